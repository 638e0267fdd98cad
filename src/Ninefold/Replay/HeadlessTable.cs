using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tray;

namespace Ninefold.Replay;

/// <summary>
/// One mode's game scene in an engine of its own, played without a window, game after game: the
/// real tray, board, scoring, game-over screen and try-again. Nothing is drawn, nothing sounds and
/// nothing is saved (nothing resumes a game played here). The replayer and the simulator both play
/// on it; what a turn is for (a recorded step, a policy's move) stays theirs.
/// </summary>
public sealed class HeadlessTable
{
    /// <summary>Game seconds a frame advances; every wait of the game (growth, flights, the game-over choreography) is over in a frame or two.</summary>
    public const float DefaultFrameSeconds = 0.5f;

    // The demo's own pause on the game-over screen, long enough for its whole choreography.
    private const float GameOverSeconds = 2.2f + 8.5f;

    /// <summary>The longest a game is waited for to reset or deal, in game seconds.</summary>
    public const float WaitLimitSeconds = 30f;

    private int resets;
    private bool started;

    /// <param name="gameSeeds">The deals' seeds for games begun without one; null leaves them to the engine.</param>
    public HeadlessTable(GameAssets assets, GAMEMODE mode, IRandom random, ILog log, StableRandom? gameSeeds = null,
        float frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Mode = mode;
        FrameSeconds = frameSeconds;
        var store = new MemoryStore();
        // A later start, so there is no tutorial, in the mode asked for.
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
        Game = GameScene.Build(Engine, assets);
        // As in the demo: the game-over screen takes try again at once.
        Game.Lost.isAuto = true;
        Game.PlaneView.isAuto = true;
        Game.Grid.savedGame = null;
        Game.Canvas.ResetDone += _ => resets++;
    }

    public GAMEMODE Mode { get; }
    public float FrameSeconds { get; }
    public Engine Engine { get; }
    public GameScene.Handles Game { get; }
    public long Frames { get; private set; }

    /// <summary>
    /// Begins the next game with the given deals (the first game at once, a later one through its
    /// game-over screen and try again) and runs until its first deal is in the tray. The caller
    /// has entered <see cref="Engine"/>. False when the game did not reset or deal in time.
    /// </summary>
    public bool BeginGame(long dealSeed, string? daily = null)
    {
        Game.Tray.DealNextGameFrom(dealSeed, daily);
        int before = resets;
        if (started)
        {
            Run(GameOverSeconds);
            Game.Lost.TryAgainButton();
        }
        started = true;
        return RunUntil(() => resets > before) && RunUntil(TrayHasPiece);
    }

    public bool TrayHasPiece()
    {
        foreach (var slot in Game.Slots)
            if (slot.state != NextViewer.State.Null) return true;
        return false;
    }

    /// <summary>
    /// Picks the slot's piece up with its first block held over the cell, as a drag brings it
    /// there, lets it grow and follow; true when it then stands ready to land with its first block
    /// on that cell. The drop (<see cref="PlaneView.PlacePattemGround"/>) is the caller's.
    /// </summary>
    public bool CarryTo(NextViewer slot, int row, int col)
    {
        var plane = Game.PlaneView;
        slot.SettleForPickUp();
        var first = (slot.listBlock[0].Position - slot.Pos) / slot.scale;
        plane.selected = slot.index;
        plane.faceMousePos = new Vector2(col - first.X, row - first.Y);
        plane.SetPattem(slot.listBlock, slot.Pos, slot.index, slot.scale);
        slot.HideAllBlock();
        do
        {
            Step();
        }
        while (plane.isScaling);
        // The frame's follow finds the anchor cell; the drop is then decided on it, as on a release.
        Step();
        return plane.groundAcepted && plane.cellAcepted.R == row && plane.cellAcepted.C == col;
    }

    public void Step()
    {
        Engine.RunFrame(FrameSeconds);
        Frames++;
    }

    public void Run(float seconds)
    {
        double end = Engine.Clock.TimePrecise + seconds;
        while (Engine.Clock.TimePrecise < end - 1e-6)
            Step();
    }

    /// <summary>Steps until the condition holds; false when <see cref="WaitLimitSeconds"/> of game time went by first.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        double end = Engine.Clock.TimePrecise + WaitLimitSeconds;
        while (!condition())
        {
            if (Engine.Clock.TimePrecise > end)
                return false;
            Step();
        }
        return true;
    }
}
