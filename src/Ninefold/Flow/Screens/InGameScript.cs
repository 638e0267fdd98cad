using System.Globalization;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The score header: the game's score, the best score and the pause button. The score itself is
/// always the final value; the display counts up to it after every turn, and a new best is stored
/// only when a count-up that passed it reaches its end.
/// </summary>
public sealed class InGameScript : Component
{
    // The count-up: a short pause so the eye finds the number, then about a dozen steps.
    private const float FirstWait = 0.2f;
    private const float StepWait = 0.08f;
    private const int StepCount = 12;

    public UiRect? rec;
    public SceneObject? cup;
    public UiText scoreTxt = null!;
    public UiText bestTxt = null!;
    public int scoreInt;
    public int bestInt;
    public int lastBest;
    public PanelGroup group = null!;

    /// <summary>The pause button's "not now" during the guided boards; a header without it stays still.</summary>
    public RefusalShake? pauseRefusal;
    public SceneObject? bgGrid;
    public bool isOverBest;

    /// <summary>True from the start of a count-up until one reaches its end; a stopped one leaves it true.</summary>
    public bool scoreRuning;
    public Routine? scoreUp;

    public void UpScoreTxt(int value)
    {
        if (value < 1)
            return;
        int old = scoreInt;
        scoreInt = old + value;
        if (scoreRuning)
        {
            StopRoutine(scoreUp);
            ShowScore(scoreInt);
        }
        var countUp = scoreUpAnim ??= new ScoreUpAnim(this);
        countUp.FromScore = old;
        scoreUp = Play(countUp);
    }

    public void SetNewScore(int scoreFillLine, int numberUnit) => UpScoreTxt(scoreFillLine + numberUnit);

    /// <summary>A restored game's score, shown at once; the best score is left alone.</summary>
    public void SetScoreContinue(int value)
    {
        scoreInt = value;
        ShowScore(value);
    }

    public void Reset()
    {
        ResetScore();
        bestInt = lastBest = Settings.GetBest;
        ShowBest(bestInt);
        isOverBest = false;
        scoreInt = 0;
    }

    public void ResetScore()
    {
        if (scoreRuning)
            StopRoutine(scoreUp);
        scoreInt = 0;
        scoreTxt.Text = "0";
    }

    public void ResetBest()
    {
        bestInt = 0;
        Settings.SetBest(0);
        // What the header shows is the best it holds: a best of the guided boards must not linger.
        ShowBest(bestInt);
    }

    public void SetActive(bool isActive) => Object.SetActive(isActive);

    public void Preload() => SetActive(false);

    /// <summary>The header's pause button: handed to the pause screen through the screen registry.</summary>
    public void Pause()
    {
        // The guided boards keep the pause idle; the button says so instead of doing nothing.
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            pauseRefusal?.Play();
        MainCanvas.mainCanvas?.PauseFromHeader();
    }

    // The header counts up after every turn: one count-up, played again each time.
    private ScoreUpAnim? scoreUpAnim;

    protected internal override void OnCopied(Component original) => scoreUpAnim = null;

    /// <summary>The count-up from the score before the turn to the total, stepping the best along.</summary>
    private sealed class ScoreUpAnim(InGameScript header) : ReusableSteps
    {
        public int FromScore;
        private int step, displayed;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    header.scoreRuning = true;
                    step = Math.Max(1, (header.scoreInt - FromScore) / StepCount);
                    displayed = FromScore;
                    Step = 1;
                    Current = Wait.Seconds(FirstWait);
                    return true;
                case 1:
                    // The total is read afresh at every step, so the display never passes it.
                    if (displayed < header.scoreInt)
                    {
                        Step = 2;
                        Current = Wait.Seconds(StepWait);
                        return true;
                    }
                    header.Finish();
                    Step = 3;
                    return false;
                case 2:
                    displayed = Math.Min(header.scoreInt, displayed + step);
                    header.ShowScore(displayed);
                    if (displayed > header.bestInt)
                    {
                        header.bestInt = displayed;
                        // The same number as the score: the same text, not a second copy of it.
                        header.bestTxt.Text = header.scoreTxt.Text;
                    }
                    Step = 1;
                    goto case 1;
                default:
                    return false;
            }
        }
    }

    private void Finish()
    {
        ShowScore(scoreInt);
        if (bestInt > lastBest)
        {
            Settings.SetBest(bestInt);
            lastBest = bestInt;
            isOverBest = true;
        }
        scoreRuning = false;
    }

    private void ShowScore(int value) => scoreTxt.Text = value.ToString(CultureInfo.InvariantCulture);

    private void ShowBest(int value) => bestTxt.Text = value.ToString(CultureInfo.InvariantCulture);
}
