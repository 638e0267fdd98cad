using System.Text.Json;
using Ninefold.Board;
using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Flow.State;

/// <summary>Hands out the score server's tickets as games begin; the online scores keep a stock of them.</summary>
public interface IGameTickets
{
    /// <summary>
    /// The ticket for a game beginning now in <paramref name="mode"/>; for a daily deal
    /// (<paramref name="daily"/> its day) the one it was dealt from, <paramref name="seed"/>.
    /// Null when there is none: the game is played all the same and counts on this computer only.
    /// </summary>
    GameTicket? Take(string mode, long seed, string? daily);
}

/// <summary>
/// Keeps the figures of the game being played (pieces, lines, boxes, paid re-deals, the score)
/// and writes one row to the history when the game ends: at its game over, or when a restart or a
/// new mode abandons it. The tutorial's boards are not games of the history; a game in which no
/// piece was placed is not written. It also keeps the game's record (deal seed and steps), written
/// with a game that ended by its game over, for the score server to replay: every step with the
/// game clock's time since the game began, and the score server's ticket the game began from.
/// </summary>
public sealed class GameRecorder : Component, IClearCounter
{
    public const string ByGameOver = "game over";
    public const string ByRestart = "restart";
    public const string ByNewMode = "new mode";

    /// <summary>Where finished games go; none keeps the figures and the record only.</summary>
    public IGameHistory? history;

    /// <summary>Tells the player once when the history cannot be kept.</summary>
    public Notice? notice;

    /// <summary>Told after a game was handed to the history (the score server sends its record).</summary>
    public Action? recorded;

    /// <summary>Its resets begin each game; its header holds the score.</summary>
    public required MainCanvas canvas;

    /// <summary>Deals the game's pieces: the record's seed and deals come from it.</summary>
    public required NextViewerControl tray;

    /// <summary>Where a game that is to count online gets its ticket; none leaves every game local.</summary>
    public IGameTickets? tickets;

    private GAMEMODE mode;
    private DateTime started;
    private int pieces, lines, boxes, reDeals, score;
    private bool written;
    private bool listening;
    private bool reported;
    private readonly List<GameStep> steps = new();
    // The steps as the progress beside the saved game writes them, grown a step at a time.
    private readonly System.Text.StringBuilder encodedSteps = new();
    private readonly System.Text.StringBuilder encodedTimes = new();
    private readonly System.Text.StringBuilder progressText = new();
    private char[] progressChars = Array.Empty<char>();
    private long seed;
    private string? daily;
    private bool replayable;
    // The game clock when the game began (less the time it had run before it was restored), and
    // whether every step has its time: a game continued from progress written before steps had
    // times has none for its first steps, and its record is of the first version.
    private double began;
    private bool timed;
    private int lastAt;
    private long resumedElapsed;
    private string? ticket;
    // Set while a game is restored, read at the game's start: the record goes on, or the game has none.
    private bool resumed, restoredWithoutRecord;

    public int Pieces => pieces;
    public int Lines => lines;
    public int Boxes => boxes;
    public int ReDeals => reDeals;

    /// <summary>The steps of the game being played so far.</summary>
    public IReadOnlyList<GameStep> Steps => steps;

    /// <summary>The ticket the game being played began from, or null (it counts on this computer only).</summary>
    public string? Ticket => ticket;

    /// <summary>The record of the last game written with one; for tools that follow the game from outside.</summary>
    public GameRecord? LastRecord { get; private set; }

    protected internal override void OnFirstFrame() => Listen();

    // Games the history could not write yet go beside the saved game, so a close keeps them.
    protected internal override void OnFrame() => history?.KeepWaiting(Engine.Store);

    // Asked at the game's edges, not every frame: a history that failed to open is known at the
    // first game, and one that fails while writing is told at the next game's start.
    private void ReportProblemOnce()
    {
        if (reported || history?.Problem == null)
            return;
        reported = true;
        notice?.Show("The game history can't be kept.", "Play goes on; finished games wait to be listed.");
    }

    protected internal override void OnRemoved()
    {
        if (listening)
            canvas.ResetDone -= OnReset;
        listening = false;
    }

    private void Listen()
    {
        if (listening)
            return;
        canvas.ResetDone += OnReset;
        listening = true;
        // The first game's reset ran in the screen registry's first frame, before this one listened.
        Begin();
    }

    /// <summary>A tray piece came to rest with its first block on (row, col); the board has scored it.</summary>
    public void PiecePlaced(int slot, int row, int col)
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        pieces++;
        AddStep(GameStepKind.Place, slot, row, col);
        score = canvas.inGameScript.scoreInt;
    }

    public void Cleared(int lineCount, int boxCount)
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        lines += lineCount;
        boxes += boxCount;
    }

    public void ReDealBought()
    {
        reDeals++;
        AddStep(GameStepKind.ReDeal);
    }

    public void RewardedDealGiven()
    {
        if (MainState.typePlay != MainState.TypePlay.Tutorial)
            AddStep(GameStepKind.RewardedDeal);
    }

    private void AddStep(GameStepKind kind, int slot = 0, int row = 0, int col = 0)
    {
        int? at = null;
        if (timed)
        {
            // Never before the step ahead of it, whatever a restored game's clock makes of it.
            int now = Math.Max(lastAt, Milliseconds(Engine.Clock.TimePrecise - began));
            RecordProgress.AppendTime(encodedTimes, now - lastAt);
            lastAt = now;
            at = now;
        }
        var step = new GameStep(kind, slot, row, col, at);
        steps.Add(step);
        RecordProgress.AppendStep(encodedSteps, step);
    }

    private static int Milliseconds(double seconds) => (int)Math.Clamp(Math.Round(seconds * 1000.0), 0, int.MaxValue);

    /// <summary>
    /// The saved game is being read: the record kept with it, when it belongs to that very save,
    /// takes the game's record and its deals on from where they stood.
    /// </summary>
    public void SavedGameRead(string savedGame)
    {
        resumed = false;
        var progress = RecordProgress.TryParse(Engine.Store.GetString(RecordProgress.Key, ""));
        if (progress == null || progress.Saved != RecordProgress.HashOf(savedGame)
            || progress.Mode != PlayModeState.CURRENT_MODE.ToString())
            return;
        tray.ResumeGame(progress.Seed, (progress.State[0], progress.State[1], progress.State[2], progress.State[3]), progress.Daily);
        steps.Clear();
        steps.AddRange(RecordProgress.DecodeSteps(progress.Steps, progress.Times)!);
        encodedSteps.Clear().Append(progress.Steps);
        encodedTimes.Clear().Append(progress.Times);
        timed = progress.Times != null;
        lastAt = timed && steps.Count > 0 ? steps[^1].At!.Value : 0;
        resumedElapsed = Math.Max(progress.Elapsed, lastAt);
        // A ticket counts only with a record that has every step's time.
        ticket = timed ? progress.Ticket : null;
        seed = progress.Seed;
        daily = progress.Daily;
        replayable = true;
        resumed = true;
    }

    /// <summary>The game was restored from a save; without the record that went with it, it has none.</summary>
    public void GameRestored() => restoredWithoutRecord = !resumed;

    /// <summary>The saved game could not be restored: a fresh game begins, with deals of its own.</summary>
    public void RestoreFailed()
    {
        if (!resumed)
            return;
        resumed = false;
        tray.BeginGame();
    }

    /// <summary>The game is being saved: its record so far goes beside it.</summary>
    public void SavedGameWritten(ReadOnlySpan<char> savedGame)
    {
        // A game too long to keep beside the saved game goes on without a record after a restore.
        if (replayable && MainState.typePlay != MainState.TypePlay.Tutorial && encodedSteps.Length < RecordProgress.MaxChars - 200)
        {
            long elapsed = Math.Max(lastAt, Milliseconds(Engine.Clock.TimePrecise - began));
            RecordProgress.FormatInto(progressText, savedGame, ModeName(PlayModeState.CURRENT_MODE), seed, daily, tray.dealRandom.State, encodedSteps,
                timed ? encodedTimes : null, elapsed, ticket);
            // Copied into characters kept here, so the store can keep its own copy without a string a turn.
            if (progressChars.Length < progressText.Length)
                progressChars = new char[Math.Max(progressText.Length + 256, progressChars.Length * 2)];
            progressText.CopyTo(0, progressChars, progressText.Length);
            Engine.Store.SetText(RecordProgress.Key, progressChars.AsSpan(0, progressText.Length));
        }
        else
            Engine.Store.SetString(RecordProgress.Key, "");
    }

    // Enum names are made anew by every ToString.
    private static string ModeName(GAMEMODE m) => m switch
    {
        GAMEMODE.CLASSIC => "CLASSIC",
        GAMEMODE.SUDOKUPLUS => "SUDOKUPLUS",
        _ => "SUDOKU",
    };

    /// <summary>The saved game is gone (consumed by a restore, or the game ended).</summary>
    public void SavedGameCleared()
    {
        if (Engine.Store.TextLength(RecordProgress.Key) > 0)
            Engine.Store.SetString(RecordProgress.Key, "");
    }

    public void GameOver(int finalScore)
    {
        score = finalScore;
        Write(ByGameOver);
    }

    // A new game: the one before it ends here unless its game over wrote it already.
    private void OnReset(bool isIngame)
    {
        if (isIngame)
            Write(PlayModeState.CURRENT_MODE != mode ? ByNewMode : ByRestart);
        Begin();
    }

    private void Begin()
    {
        ReportProblemOnce();
        mode = PlayModeState.CURRENT_MODE;
        started = Engine.LocalClock.Now;
        pieces = lines = boxes = reDeals = 0;
        if (resumed)
        {
            // A continued game: its record so far came with the saved game, and its clock goes on from there.
            resumed = false;
            began = Engine.Clock.TimePrecise - resumedElapsed / 1000.0;
        }
        else
        {
            steps.Clear();
            encodedSteps.Clear();
            encodedTimes.Clear();
            replayable = MainState.typePlay != MainState.TypePlay.Tutorial && !restoredWithoutRecord;
            ticket = null;
            if (replayable && tickets?.Take(ModeName(mode), tray.DealSeed, tray.Daily) is GameTicket t)
            {
                // The server's seed, not one of this computer's: the first deal is still to come, so the game deals from it.
                if (t.Seed != tray.DealSeed)
                    tray.dealRandom.Reseed(t.Seed);
                ticket = t.Id;
            }
            seed = tray.DealSeed;
            daily = tray.Daily;
            began = Engine.Clock.TimePrecise;
            timed = true;
            lastAt = 0;
        }
        restoredWithoutRecord = false;
        // A restored game brings its score along.
        score = canvas.inGameScript.scoreInt;
        written = false;
    }

    private void Write(string reason)
    {
        if (written || pieces == 0)
            return;
        written = true;
        string? json = null;
        if (reason == ByGameOver && replayable)
        {
            LastRecord = new GameRecord
            {
                Version = timed ? GameRecord.CurrentVersion : GameRecord.UntimedVersion,
                Mode = mode.ToString(), Seed = seed, Steps = steps.ToArray(), Score = score, Daily = daily, Ticket = timed ? ticket : null,
            };
            // Only the history keeps the text; a game played headless (replay, simulator) has none.
            if (history != null)
                json = JsonSerializer.Serialize(LastRecord, OnlineJson.Default.GameRecord);
        }
        history?.Record(new GameResult(mode.ToString(), score, lines, boxes, pieces, reDeals, started, Engine.LocalClock.Now, seed, reason, json));
        recorded?.Invoke();
    }
}
