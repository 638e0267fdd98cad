using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Replay;

/// <summary>
/// One mode's game scene in an engine of its own, played without a window, game after game: the
/// real tray, board, scoring, game-over screen and try-again (<see cref="HeadlessGame"/>), and the
/// frames that pass between the moves. Nothing is drawn, nothing sounds and nothing is saved. The
/// replayer and the simulator both play on it; what a turn is for (a recorded step, a policy's
/// move) stays theirs.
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
    public HeadlessTable(GameAssets assets, GameMode mode, IRandom random, ILog log, StableRandom? gameSeeds = null,
        float frameSeconds = DefaultFrameSeconds)
    {
        FrameSeconds = frameSeconds;
        Game = new HeadlessGame(assets, mode, random, log, gameSeeds);
        Game.ResetDone += _ => resets++;
    }

    public GameMode Mode => Game.Mode;
    public float FrameSeconds { get; }
    public Engine Engine => Game.Engine;
    public HeadlessGame Game { get; }
    public long Frames { get; private set; }

    /// <summary>
    /// Begins the next game with the given deals (the first game at once, a later one through its
    /// game-over screen and try again) and runs until its first deal is in the tray. The caller
    /// has entered <see cref="Engine"/>. False when the game did not reset or deal in time.
    /// </summary>
    public bool BeginGame(long dealSeed, string? daily = null)
    {
        Game.DealNextGameFrom(dealSeed, daily);
        int before = resets;
        if (started)
        {
            Run(GameOverSeconds);
            Game.TryAgain();
        }
        started = true;
        return RunUntil(() => resets > before) && RunUntil(Game.TrayHasPiece);
    }

    /// <summary>
    /// Picks the slot's piece up with its first block held over the cell, as a drag brings it
    /// there, lets it grow and follow; true when it then stands ready to land with its first block
    /// on that cell. The drop (<see cref="HeadlessGame.Drop"/>) is the caller's.
    /// </summary>
    public bool CarryTo(int slot, int row, int col)
    {
        Game.PickUp(slot, row, col);
        do
        {
            Step();
        }
        while (Game.PieceGrowing);
        // The frame's follow finds the anchor cell; the drop is then decided on it, as on a release.
        Step();
        return Game.ReadyToLand(row, col);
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
