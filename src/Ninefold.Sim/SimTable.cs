using Ninefold.Board;
using Ninefold.Contracts;
using Ninefold.Flow.State;
using Ninefold.Flow.Tutorials;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Tray;

namespace Ninefold.Sim;

/// <summary>What one simulated game came to.</summary>
public sealed class SimGameResult
{
    public required GAMEMODE Mode { get; init; }
    public required PolicyKind Policy { get; init; }
    public required int Seed { get; init; }
    public int Score;
    public int Turns;
    public int Lines;
    public int TurnsWithLines;
    public int TurnsWithBoxes;
    public int Boxes;
    public int FullDeals;
    public int DealsRedrawn;
    public int DealsAtBound;

    /// <summary>Shapes dealt into the tray, by level index and shape index.</summary>
    public required int[,] Dealt { get; init; }

    /// <summary>The game's record, as the game wrote it at its game over.</summary>
    public GameRecord? Record;
}

/// <summary>
/// One game scene in an engine of its own, played by a policy, game after game, through the real
/// dragged piece, tray, board, header and game-over screen. Nothing is drawn and nothing sounds.
/// The frame step is large: every wait of the game (growth, flights, the game-over choreography)
/// is over in a frame or two, and the game's outcome does not depend on it.
/// </summary>
public sealed class SimTable
{
    /// <summary>Game seconds a frame advances; a drag's growth (0.12 s) ends within one.</summary>
    public const float DefaultFrameSeconds = HeadlessTable.DefaultFrameSeconds;

    private readonly HeadlessTable table;
    private readonly SeededRandom random;
    private readonly GameScene.Handles game;
    private readonly MovePolicy policy;
    private readonly ClearTally clears;
    private readonly BoundedLog log;
    private readonly BoardView board;
    private readonly List<PieceCells> pieces = new(3);
    private readonly int levels, shapes;
    private int pendingSeed;

    public SimTable(GameAssets assets, GAMEMODE mode, PolicyKind policyKind, float frameSeconds = DefaultFrameSeconds)
    {
        policy = new MovePolicy(policyKind);
        random = new SeededRandom(1);
        log = new BoundedLog();
        // The saved game is left out by the table: nothing resumes a simulated game, and the one written
        // at every turn was half the garbage a turn left, which with eight threads held them all up.
        table = new HeadlessTable(assets, mode, random, log, frameSeconds: frameSeconds);
        game = table.Game;
        using var scope = table.Engine.Enter();
        clears = new ClearTally(game.Grid.clearCounter ?? throw new InvalidOperationException("The board has no clear counter."));
        game.Grid.clearCounter = clears;
        board = new BoardView(game.Grid);
        // Every game deals from its own seed (set before its reset); the decoration and the policy
        // start from it too, so a game is the same whatever the one before it did.
        game.Canvas.ResetDone += _ =>
        {
            random.Reseed(pendingSeed);
            policy.Reseed(pendingSeed);
        };
        levels = assets.Table.levelData.Length;
        shapes = assets.Table.listPattemsInfor.Length;
    }

    public GAMEMODE Mode => table.Mode;
    public long Frames => table.Frames;

    /// <summary>
    /// Plays one whole game from the given seed, from its reset to its game over; the deals from
    /// <paramref name="dealSeed"/> when given (a daily deal of <paramref name="daily"/>), else from the seed.
    /// A game started from a score server's <paramref name="ticket"/> deals from the ticket's seed
    /// and its record carries the ticket. <paramref name="reDeals"/> paid re-deals come right
    /// after the first deal, a frame apart, the wallet topped up first as a rewarded video would.
    /// </summary>
    public SimGameResult Play(int seed, long? dealSeed = null, string? daily = null, GameTicket? ticket = null, int reDeals = 0)
    {
        using var scope = table.Engine.Enter();
        pendingSeed = seed;
        if (!table.BeginGame(ticket?.Seed ?? dealSeed ?? seed, daily, ticket))
            throw new TimeoutException($"Waited {HeadlessTable.WaitLimitSeconds} game seconds for the game to reset and deal; the game said: {LastWords()}");
        for (int i = 0; i < reDeals; i++)
        {
            game.Wallet.coins = Math.Max(game.Wallet.coins, ReplayRules.ReDealPrice);
            int before = game.Recorder.ReDeals;
            game.Tray.RotateBlocks();
            if (game.Recorder.ReDeals == before)
                throw new InvalidOperationException($"The re-deal {i + 1} was refused.");
            table.Step();
        }
        var result = new SimGameResult { Mode = Mode, Policy = policy.Kind, Seed = seed, Dealt = new int[levels, shapes] };
        RecordDeal(result, NewPieces(all: true), fullDeal: Mode != GAMEMODE.SUDOKUPLUS);

        while (MainState.state != MainState.State.GameOver)
        {
            if (MainState.state != MainState.State.Ingame)
                throw new InvalidOperationException($"The game stands in state {MainState.state} between turns.");
            var move = ChooseMove() ?? throw new InvalidOperationException("No piece fits, yet the game is not over.");
            Turn(move, result);
        }
        result.Score = game.Header.scoreInt;
        result.Record = game.Recorder.LastRecord;
        return result;
    }

    private Move? ChooseMove()
    {
        pieces.Clear();
        foreach (var slot in game.Slots)
        {
            if (slot.state == NextViewer.State.Show && slot.listBlock.Count > 0)
                pieces.Add(new PieceCells(slot.index, slot.listBlock));
        }
        return policy.Choose(board, pieces);
    }

    /// <summary>Picks the piece up with the held point where its first block lands on the cell, lets it grow, drops it.</summary>
    private void Turn(Move move, SimGameResult result)
    {
        var plane = game.PlaneView;
        var slot = game.Slots[move.Slot];
        Span<bool> wasEmpty = stackalloc bool[3];
        for (int i = 0; i < 3; i++)
            wasEmpty[i] = game.Slots[i].state == NextViewer.State.Null || i == move.Slot;

        if (!table.CarryTo(slot, move.Row, move.Col))
            throw new InvalidOperationException($"The piece of slot {move.Slot} did not come to rest on ({move.Row}, {move.Col}).");

        clears.BeginTurn();
        long noDeals = log.NoDealWarnings;
        plane.PlacePattemGround();
        if (!clears.Heard)
            throw new InvalidOperationException($"The drop of slot {move.Slot} on ({move.Row}, {move.Col}) was refused.");

        result.Turns++;
        result.Lines += clears.Lines;
        result.Boxes += clears.Boxes;
        if (clears.Lines > 0) result.TurnsWithLines++;
        if (clears.Boxes > 0) result.TurnsWithBoxes++;

        var dealt = NewPieces(wasEmpty);
        if (dealt.Count == 0)
            return;
        bool fullDeal = Mode != GAMEMODE.SUDOKUPLUS;
        RecordDeal(result, dealt, fullDeal);
        if (fullDeal && log.NoDealWarnings > noDeals)
            result.DealsAtBound++;
    }

    private readonly List<int> newPieces = new(3);

    private List<int> NewPieces(bool all) => NewPieces(stackalloc bool[3] { all, all, all });

    private List<int> NewPieces(ReadOnlySpan<bool> wasEmpty)
    {
        newPieces.Clear();
        for (int i = 0; i < 3; i++)
        {
            if (wasEmpty[i] && game.Slots[i].state != NextViewer.State.Null)
                newPieces.Add(i);
        }
        return newPieces;
    }

    private void RecordDeal(SimGameResult result, List<int> slots, bool fullDeal)
    {
        var table = game.Tray.pattemTableObj;
        int input = NextViewerControl.LevelInput(game.Header.scoreInt, Mode == GAMEMODE.SUDOKUPLUS);
        int level = Array.IndexOf(table.levelData, ShapeChoice.ChooseLevel(table, input));
        foreach (int i in slots)
        {
            var type = i switch { 0 => game.Tray.type0, 1 => game.Tray.type1, _ => game.Tray.type2 };
            result.Dealt[level, ShapeIndex(table, type)]++;
        }
        if (fullDeal)
        {
            result.FullDeals++;
            if (game.Tray.LastDealAttempts > 1)
                result.DealsRedrawn++;
        }
    }

    private static int ShapeIndex(PattemTableObj table, Types type)
    {
        var list = table.listPattemsInfor;
        for (int i = 0; i < list.Length; i++)
            if (list[i].type == type) return i;
        return 0;
    }

    private string LastWords() => string.Join(" | ", log.Last.Select(l => l.Text));

    /// <summary>The lines and boxes of each drop on their way to the game's history; the board tells every drop it takes, so silence is a refused drop.</summary>
    private sealed class ClearTally : IClearCounter
    {
        private readonly IClearCounter inner;

        public ClearTally(IClearCounter inner) => this.inner = inner;

        public bool Heard { get; private set; }
        public int Lines { get; private set; }
        public int Boxes { get; private set; }

        public void BeginTurn()
        {
            Heard = false;
            Lines = Boxes = 0;
        }

        public void Cleared(int lines, int boxes)
        {
            Heard = true;
            Lines = lines;
            Boxes = boxes;
            inner.Cleared(lines, boxes);
        }
    }
}
