using System.Numerics;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>Where a tray slot stands between turns.</summary>
public enum SlotState
{
    Empty,

    /// <summary>Its piece fits somewhere and can be picked up.</summary>
    Shown,

    /// <summary>Its piece fits nowhere on the board and stands dimmed.</summary>
    FitsNowhere,
}

/// <summary>What a drop came to, as the game's own record counted it: nothing counted is a refused drop.</summary>
public readonly record struct DropOutcome(bool Taken, int Lines, int Boxes);

/// <summary>
/// One mode's whole game scene in an engine of its own, for a program to play (the simulator, the
/// replay): a later start, so there is no tutorial; nothing saved, since nothing resumes such a
/// game; the game-over screen taking try again by itself, as in the demo. It shows what a player
/// sees between turns and makes the moves a player makes. The frames between the moves are the
/// caller's, who has entered <see cref="Engine"/> for every call.
/// </summary>
public sealed class HeadlessGame
{
    /// <summary>The coins the game gives a player at the very first start.</summary>
    public const int StartingCoins = RewardedCoin.FirstRunGrant;

    /// <summary>What a paid re-deal costs.</summary>
    public const int ReDealPrice = RewardedCoin.ReDealPrice;

    private readonly GameScene.Handles game;
    private readonly NextTicket tickets = new();

    /// <param name="gameSeeds">The deals' seeds for games begun without one; null leaves them to the engine.</param>
    public HeadlessGame(GameAssets assets, GameMode mode, IRandom random, ILog log, StableRandom? gameSeeds = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Mode = mode;
        var store = new MemoryStore();
        // A later start, so there is no tutorial, in the mode asked for (the contract's names are the game's).
        store.SetInt("timeplay", 1);
        store.SetString(GameModeDemo.ModeKey, mode.ToString());
        Engine = new Engine(new EngineServices
        {
            Store = store,
            Audio = new SilentAudioDevice(),
            Random = random,
            GameSeeds = gameSeeds,
            Log = log,
            App = new RecordingApplication(),
            LocalClock = new FixedLocalClock(new DateTime(2026, 12, 24, 12, 0, 0)),
        });
        using var scope = Engine.Enter();
        game = GameScene.Build(Engine, assets);
        // As in the demo: the game-over screen takes try again at once.
        game.Lost.isAuto = true;
        game.PlaneView.isAuto = true;
        game.Grid.savedGame = null;
        game.Recorder.tickets = tickets;
        Board = new BoardView(game.Grid);
        Shapes = new ShapeTableView(game.Tray.pattemTableObj);
    }

    public GameMode Mode { get; }
    public Engine Engine { get; }
    public IBoardView Board { get; }

    /// <summary>The table the tray deals from.</summary>
    public ShapeTableView Shapes { get; }

    /// <summary>A new game has been set up (the argument: a game was in progress); a caller's own per-game state starts here.</summary>
    public event Action<bool>? ResetDone
    {
        add => game.Canvas.ResetDone += value;
        remove => game.Canvas.ResetDone -= value;
    }

    // ---- what a player sees ----

    /// <summary>The game waits for a move.</summary>
    public bool InPlay => MainState.state == MainState.State.Ingame;

    public bool IsOver => MainState.state == MainState.State.GameOver;

    /// <summary>The game's own name for where it stands, for a message.</summary>
    public string StateName => MainState.state.ToString();

    public int Score => game.Header.scoreInt;

    public int SlotCount => game.Slots.Length;

    public SlotState StateOf(int slot) => game.Slots[slot].state switch
    {
        NextViewer.State.Null => SlotState.Empty,
        NextViewer.State.Show => SlotState.Shown,
        _ => SlotState.FitsNowhere,
    };

    /// <summary>The slot's piece as it stands (no blocks for an empty slot).</summary>
    public TrayPiece PieceIn(int slot)
    {
        var s = game.Slots[slot];
        return new TrayPiece(s.index, s.listBlock);
    }

    /// <summary>What a board cell holds: its block's colour (0 to 8), <see cref="EmptyCell"/>, or <see cref="GrayCell"/> for a block switched off.</summary>
    public int CellAt(int row, int col) => game.Grid.grid[row, col] switch
    {
        null => EmptyCell,
        { ID: CubeUnit.IdGray } => GrayCell,
        var b => b.cubeColor,
    };

    public const int EmptyCell = -1;
    public const int GrayCell = -2;

    /// <summary>The slot's blocks as (row, col) from its first block, the anchor a step names, and each block's colour; none for an empty slot.</summary>
    public IReadOnlyList<(int Row, int Col, int Color)> PieceBlocks(int slot)
    {
        var blocks = game.Slots[slot].listBlock;
        if (blocks.Count == 0)
            return Array.Empty<(int, int, int)>();
        int r0 = blocks[0].indexRow, c0 = blocks[0].indexCol;
        return blocks.Select(b => (b.indexRow - r0, b.indexCol - c0, b.cubeColor)).ToArray();
    }

    /// <summary>Whether any slot holds a piece, playable or not.</summary>
    public bool TrayHasPiece()
    {
        foreach (var slot in game.Slots)
            if (slot.state != NextViewer.State.Null) return true;
        return false;
    }

    // ---- the game's own figures ----

    /// <summary>The record the last game over wrote.</summary>
    public GameRecord? LastRecord => game.Recorder.LastRecord;

    /// <summary>Draws the last full deal took to be accepted.</summary>
    public int LastDealAttempts => game.Tray.LastDealAttempts;

    /// <summary>The level the tray deals from at the present score.</summary>
    public int DealLevel => Shapes.LevelAt(Score, Mode);

    /// <summary>The table's index of the shape last dealt into the slot.</summary>
    public int DealtShape(int slot) => Shapes.IndexOf(slot switch
    {
        0 => game.Tray.type0,
        1 => game.Tray.type1,
        _ => game.Tray.type2,
    });

    public int Coins
    {
        get => game.Wallet.coins;
        set => game.Wallet.coins = value;
    }

    // ---- the moves ----

    /// <summary>The next game deals from this seed (a daily deal of <paramref name="daily"/>), whether it starts now or after a try again.</summary>
    public void DealNextGameFrom(long dealSeed, string? daily = null) => game.Tray.DealNextGameFrom(dealSeed, daily);

    /// <summary>
    /// The next game to begin takes this ticket as a player's game takes its ticket (deals from its
    /// seed are the caller's, <see cref="DealNextGameFrom"/>) and its record carries it; null: none.
    /// </summary>
    public void TicketForNextGame(GameTicket? ticket) => tickets.Ticket = ticket;

    /// <summary>The game-over screen's try again.</summary>
    public void TryAgain() => game.Lost.TryAgainButton();

    /// <summary>
    /// Picks the slot's piece up with its first block held over the cell, as a drag brings it
    /// there. Over the frames that follow it grows (<see cref="PieceGrowing"/>) and follows the
    /// held point; then <see cref="ReadyToLand"/> tells whether a drop would put it there.
    /// </summary>
    public void PickUp(int slot, int row, int col)
    {
        var s = game.Slots[slot];
        var plane = game.PlaneView;
        s.SettleForPickUp();
        var first = (s.listBlock[0].Position - s.Pos) / s.scale;
        plane.selected = s.index;
        plane.faceMousePos = new Vector2(col - first.X, row - first.Y);
        plane.SetPattem(s.listBlock, s.Pos, s.index, s.scale);
        s.HideAllBlock();
    }

    public bool PieceGrowing => game.PlaneView.isScaling;

    /// <summary>The carried piece would land with its first block on the cell.</summary>
    public bool ReadyToLand(int row, int col)
    {
        var plane = game.PlaneView;
        return plane.groundAcepted && plane.cellAcepted.R == row && plane.cellAcepted.C == col;
    }

    /// <summary>Holds the carried piece off the board, so that it goes home as a release over a place where it does not fit.</summary>
    public void HoldOffTheBoard() => game.PlaneView.faceMousePos = new Vector2(-100f, -100f);

    /// <summary>Lets the carried piece go where it stands.</summary>
    public DropOutcome Drop()
    {
        var recorder = game.Recorder;
        int pieces = recorder.Pieces, lines = recorder.Lines, boxes = recorder.Boxes;
        game.PlaneView.PlacePattemGround();
        return new DropOutcome(recorder.Pieces > pieces, recorder.Lines - lines, recorder.Boxes - boxes);
    }

    /// <summary>Whether <see cref="Coins"/> pay for a re-deal, as the game tells before it takes one.</summary>
    public bool CoinsPayForReDeal => game.Wallet.HaveEnoughCoins();

    /// <summary>The re-deal button, paid from <see cref="Coins"/>; false when the game refused it.</summary>
    public bool BuyReDeal()
    {
        int before = game.Recorder.ReDeals;
        game.Tray.RotateBlocks();
        return game.Recorder.ReDeals > before;
    }

    /// <summary>The deal a watched rewarded video gives.</summary>
    public void TakeRewardedDeal() => game.Tray.ReSetNewPattemsForRewardedVideo();

    /// <summary>The ticket the next game takes, taken once.</summary>
    private sealed class NextTicket : IGameTickets
    {
        public GameTicket? Ticket;

        public GameTicket? Take(string mode, long seed, string? daily)
        {
            var ticket = Ticket;
            Ticket = null;
            return ticket;
        }
    }
}
