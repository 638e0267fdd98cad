using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Replay;
using Ninefold.Scenes;

namespace Ninefold.Sim;

/// <summary>What one simulated game came to.</summary>
public sealed class SimGameResult
{
    public required GameMode Mode { get; init; }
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
    private readonly HeadlessGame game;
    private readonly MovePolicy policy;
    private readonly BoundedLog log;
    private readonly List<TrayPiece> pieces = new(3);
    private readonly int levels, shapes;
    private int pendingSeed;

    public SimTable(GameAssets assets, GameMode mode, PolicyKind policyKind, float frameSeconds = DefaultFrameSeconds)
    {
        policy = new MovePolicy(policyKind);
        random = new SeededRandom(1);
        log = new BoundedLog();
        // The saved game is left out by the table: nothing resumes a simulated game, and the one written
        // at every turn was half the garbage a turn left, which with eight threads held them all up.
        table = new HeadlessTable(assets, mode, random, log, frameSeconds: frameSeconds);
        game = table.Game;
        // Every game deals from its own seed (set before its reset); the decoration and the policy
        // start from it too, so a game is the same whatever the one before it did.
        game.ResetDone += _ =>
        {
            random.Reseed(pendingSeed);
            policy.Reseed(pendingSeed);
        };
        levels = game.Shapes.Levels;
        shapes = game.Shapes.Shapes;
    }

    public GameMode Mode => table.Mode;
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
            game.Coins = Math.Max(game.Coins, ReplayRules.ReDealPrice);
            if (!game.BuyReDeal())
                throw new InvalidOperationException($"The re-deal {i + 1} was refused.");
            table.Step();
        }
        var result = new SimGameResult { Mode = Mode, Policy = policy.Kind, Seed = seed, Dealt = new int[levels, shapes] };
        RecordDeal(result, NewPieces(all: true), fullDeal: Mode != GameMode.SUDOKUPLUS);

        while (!game.IsOver)
        {
            if (!game.InPlay)
                throw new InvalidOperationException($"The game stands in state {game.StateName} between turns.");
            var move = ChooseMove() ?? throw new InvalidOperationException("No piece fits, yet the game is not over.");
            Turn(move, result);
        }
        result.Score = game.Score;
        result.Record = game.LastRecord;
        return result;
    }

    private Move? ChooseMove()
    {
        pieces.Clear();
        for (int i = 0; i < game.SlotCount; i++)
        {
            var piece = game.PieceIn(i);
            if (game.StateOf(i) == SlotState.Shown && piece.BlockCount > 0)
                pieces.Add(piece);
        }
        return policy.Choose(game.Board, pieces);
    }

    /// <summary>Picks the piece up with the held point where its first block lands on the cell, lets it grow, drops it.</summary>
    private void Turn(Move move, SimGameResult result)
    {
        Span<bool> wasEmpty = stackalloc bool[3];
        for (int i = 0; i < 3; i++)
            wasEmpty[i] = game.StateOf(i) == SlotState.Empty || i == move.Slot;

        if (!table.CarryTo(move.Slot, move.Row, move.Col))
            throw new InvalidOperationException($"The piece of slot {move.Slot} did not come to rest on ({move.Row}, {move.Col}).");

        long noDeals = log.NoDealWarnings;
        var drop = game.Drop();
        if (!drop.Taken)
            throw new InvalidOperationException($"The drop of slot {move.Slot} on ({move.Row}, {move.Col}) was refused.");

        result.Turns++;
        result.Lines += drop.Lines;
        result.Boxes += drop.Boxes;
        if (drop.Lines > 0) result.TurnsWithLines++;
        if (drop.Boxes > 0) result.TurnsWithBoxes++;

        var dealt = NewPieces(wasEmpty);
        if (dealt.Count == 0)
            return;
        bool fullDeal = Mode != GameMode.SUDOKUPLUS;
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
            if (wasEmpty[i] && game.StateOf(i) != SlotState.Empty)
                newPieces.Add(i);
        }
        return newPieces;
    }

    private void RecordDeal(SimGameResult result, List<int> slots, bool fullDeal)
    {
        int level = game.DealLevel;
        foreach (int i in slots)
            result.Dealt[level, game.DealtShape(i)]++;
        if (fullDeal)
        {
            result.FullDeals++;
            if (game.LastDealAttempts > 1)
                result.DealsRedrawn++;
        }
    }

    private string LastWords() => string.Join(" | ", log.Last.Select(l => l.Text));
}
