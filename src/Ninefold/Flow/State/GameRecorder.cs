using Ninefold.Board;
using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>
/// Keeps the figures of the game being played (pieces, lines, boxes, paid re-deals, the score)
/// and writes one row to the history when the game ends: at its game over, or when a restart or a
/// new mode abandons it. The tutorial's boards are not games of the history; a game in which no
/// piece was placed is not written.
/// </summary>
public sealed class GameRecorder : Component, IClearCounter
{
    public const string ByGameOver = "game over";
    public const string ByRestart = "restart";
    public const string ByNewMode = "new mode";

    public IGameHistory history = null!;

    /// <summary>Tells the player once when the history cannot be kept.</summary>
    public Notice? notice;

    private GAMEMODE mode;
    private DateTime started;
    private int pieces, lines, boxes, reDeals, score;
    private bool written;
    private bool listening;
    private bool reported;

    public int Pieces => pieces;
    public int Lines => lines;
    public int Boxes => boxes;
    public int ReDeals => reDeals;

    protected internal override void OnFirstFrame() => Listen();

    // Asked at the game's edges, not every frame: a history that failed to open is known at the
    // first game, and one that fails while writing is told at the next game's start.
    private void ReportProblemOnce()
    {
        if (reported || history.Problem == null)
            return;
        reported = true;
        notice?.Show("The game history can't be kept.", "Play goes on; finished games are not listed.");
    }

    protected internal override void OnRemoved()
    {
        if (listening && MainCanvas.mainCanvas is MainCanvas canvas)
            canvas.ResetDone -= OnReset;
        listening = false;
    }

    private void Listen()
    {
        if (listening || MainCanvas.mainCanvas is not MainCanvas canvas)
            return;
        canvas.ResetDone += OnReset;
        listening = true;
        // The first game's reset ran in the screen registry's first frame, before this one listened.
        Begin();
    }

    public void PiecePlaced()
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        pieces++;
        score = MainCanvas.mainCanvas?.inGameScript.scoreInt ?? score;
    }

    public void Cleared(int lineCount, int boxCount)
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        lines += lineCount;
        boxes += boxCount;
    }

    public void ReDealBought() => reDeals++;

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
        // A restored game brings its score along.
        score = MainCanvas.mainCanvas?.inGameScript.scoreInt ?? 0;
        written = false;
    }

    private void Write(string reason)
    {
        if (written || pieces == 0)
            return;
        written = true;
        history.Record(new GameResult(mode.ToString(), score, lines, boxes, pieces, reDeals, started, Engine.LocalClock.Now, 0, reason));
    }
}
