using System.Text.Json;
using Ninefold.Board;
using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Flow.State;

/// <summary>
/// Keeps the figures of the game being played (pieces, lines, boxes, paid re-deals, the score)
/// and writes one row to the history when the game ends: at its game over, or when a restart or a
/// new mode abandons it. The tutorial's boards are not games of the history; a game in which no
/// piece was placed is not written. It also keeps the game's record (deal seed and steps), written
/// with a game that ended by its game over, for the score server to replay.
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

    private GAMEMODE mode;
    private DateTime started;
    private int pieces, lines, boxes, reDeals, score;
    private bool written;
    private bool listening;
    private bool reported;
    private readonly List<GameStep> steps = new();
    // The steps as the progress beside the saved game writes them, grown a step at a time.
    private readonly System.Text.StringBuilder encodedSteps = new();
    private readonly System.Text.StringBuilder progressText = new();
    private char[] progressChars = Array.Empty<char>();
    private long seed;
    private string? daily;
    private bool replayable;
    // Set while a game is restored, read at the game's start: the record goes on, or the game has none.
    private bool resumed, restoredWithoutRecord;

    public int Pieces => pieces;
    public int Lines => lines;
    public int Boxes => boxes;
    public int ReDeals => reDeals;

    /// <summary>The steps of the game being played so far.</summary>
    public IReadOnlyList<GameStep> Steps => steps;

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
        AddStep(new GameStep(GameStepKind.Place, slot, row, col));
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
        AddStep(new GameStep(GameStepKind.ReDeal));
    }

    public void RewardedDealGiven()
    {
        if (MainState.typePlay != MainState.TypePlay.Tutorial)
            AddStep(new GameStep(GameStepKind.RewardedDeal));
    }

    private void AddStep(GameStep step)
    {
        steps.Add(step);
        RecordProgress.AppendStep(encodedSteps, step);
    }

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
        steps.AddRange(RecordProgress.DecodeSteps(progress.Steps)!);
        encodedSteps.Clear().Append(progress.Steps);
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
            RecordProgress.FormatInto(progressText, savedGame, ModeName(PlayModeState.CURRENT_MODE), seed, daily, tray.dealRandom.State, encodedSteps);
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
            // A continued game: its record so far came with the saved game.
            resumed = false;
        }
        else
        {
            steps.Clear();
            encodedSteps.Clear();
            seed = tray.DealSeed;
            daily = tray.Daily;
            replayable = MainState.typePlay != MainState.TypePlay.Tutorial && !restoredWithoutRecord;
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
            LastRecord = new GameRecord { Mode = mode.ToString(), Seed = seed, Steps = steps.ToArray(), Score = score, Daily = daily };
            // Only the history keeps the text; a game played headless (replay, simulator) has none.
            if (history != null)
                json = JsonSerializer.Serialize(LastRecord, OnlineJson.Default.GameRecord);
        }
        history?.Record(new GameResult(mode.ToString(), score, lines, boxes, pieces, reDeals, started, Engine.LocalClock.Now, seed, reason, json));
        recorded?.Invoke();
    }
}
