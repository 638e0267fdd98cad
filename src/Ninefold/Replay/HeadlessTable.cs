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
    private bool gameOverSeen;
    private double began;

    /// <param name="gameSeeds">The deals' seeds for games begun without one; null leaves them to the engine.</param>
    public HeadlessTable(GameAssets assets, GameMode mode, IRandom random, ILog log, StableRandom? gameSeeds = null,
        float frameSeconds = DefaultFrameSeconds)
    {
        FrameSeconds = frameSeconds;
        Game = new HeadlessGame(assets, mode, random, log, gameSeeds);
        Game.ResetDone += _ =>
        {
            resets++;
            // The recorder's clock starts here too: a record's times and this table's game time agree.
            began = Engine.Clock.TimePrecise;
        };
    }

    public GameMode Mode => Game.Mode;
    public float FrameSeconds { get; }
    public Engine Engine => Game.Engine;
    public HeadlessGame Game { get; }
    public long Frames { get; private set; }

    /// <summary>Game seconds since the game being played began (its reset).</summary>
    public double GameTime => Engine.Clock.TimePrecise - began;

    /// <summary>
    /// A frame of the game as a player's screen runs it, at the frame rate the game asks its host
    /// for: waits measured in these end when they would on the player's screen.
    /// </summary>
    public float GameFrameSeconds => Engine.App.TargetFrameRate > 0
        ? 1f / Engine.App.TargetFrameRate
        : throw new InvalidOperationException("The game scene has not asked for a frame rate yet.");

    /// <summary>
    /// Begins the next game with the given deals (the first game at once, a later one through its
    /// game-over screen and try again) and runs until its first deal is in the tray, in frames of
    /// <paramref name="frameSeconds"/> once the game has reset (the table's own when not given).
    /// The game takes <paramref name="ticket"/> as a player's game takes its ticket. The caller has
    /// entered <see cref="Engine"/>. False when the game did not reset or deal in time.
    /// </summary>
    public bool BeginGame(long dealSeed, string? daily = null, GameTicket? ticket = null, float? frameSeconds = null)
    {
        Game.DealNextGameFrom(dealSeed, daily);
        Game.TicketForNextGame(ticket);
        int before = resets;
        if (started)
        {
            SeeGameOver();
            Game.TryAgain();
        }
        started = true;
        gameOverSeen = false;
        bool dealt = RunUntil(() => resets > before) && RunUntil(Game.TrayHasPiece, frameSeconds);
        Game.TicketForNextGame(null);
        return dealt;
    }

    /// <summary>Runs the game-over screen through its choreography (its coin bonus included), once per game.</summary>
    public void SeeGameOver()
    {
        if (gameOverSeen)
            return;
        gameOverSeen = true;
        Run(GameOverSeconds);
    }

    /// <summary>
    /// Picks the slot's piece up with its first block held over the cell, as a drag brings it
    /// there, lets it grow and follow, in frames of <paramref name="frameSeconds"/> (the table's own
    /// when not given); true when it then stands ready to land with its first block on that cell.
    /// The drop (<see cref="HeadlessGame.Drop"/>) is the caller's.
    /// </summary>
    public bool CarryTo(int slot, int row, int col, float? frameSeconds = null)
    {
        Game.PickUp(slot, row, col);
        float frame = frameSeconds ?? FrameSeconds;
        do
        {
            Step(frame);
        }
        while (Game.PieceGrowing);
        // The frame's follow finds the anchor cell; the drop is then decided on it, as on a release.
        Step(frame);
        return Game.ReadyToLand(row, col);
    }

    public void Step() => Step(FrameSeconds);

    public void Step(float frameSeconds)
    {
        Engine.RunFrame(frameSeconds);
        Frames++;
    }

    public void Run(float seconds)
    {
        double end = Engine.Clock.TimePrecise + seconds;
        while (Engine.Clock.TimePrecise < end - 1e-6)
            Step();
    }

    /// <summary>
    /// Runs until <see cref="GameTime"/> is <paramref name="gameTime"/>, or less than a frame past it:
    /// the last frame is one of <paramref name="lastFrame"/>, so what a player does next meets the
    /// game as a frame of that length left it. A long wait (a player thinking, a game left open)
    /// goes in longer frames, halving what is left, so a record cannot make its replay run for
    /// ever; only the last few seconds go in the table's own frames. Nothing runs when the game
    /// stands there already.
    /// </summary>
    public void AdvanceTo(double gameTime, float lastFrame)
    {
        while (true)
        {
            double left = gameTime - lastFrame - GameTime;
            if (left < 1e-6)
                break;
            Step((float)(left > 8 * FrameSeconds ? left / 2 : Math.Min(left, FrameSeconds)));
        }
        if (GameTime < gameTime - 1e-6)
            Step(lastFrame);
    }

    /// <summary>Steps until the condition holds; false when <see cref="WaitLimitSeconds"/> of game time went by first.</summary>
    public bool RunUntil(Func<bool> condition, float? frameSeconds = null)
    {
        double end = Engine.Clock.TimePrecise + WaitLimitSeconds;
        float frame = frameSeconds ?? FrameSeconds;
        while (!condition())
        {
            if (Engine.Clock.TimePrecise > end)
                return false;
            Step(frame);
        }
        return true;
    }
}
