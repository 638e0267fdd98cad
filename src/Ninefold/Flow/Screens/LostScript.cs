using System.Globalization;
using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The game-over screen. A fixed choreography: the board grays out with the losing sound, the
/// header cross-fades into this screen, the final score counts up, the best score and its trophy
/// pop in, a badge marks a new best, four buttons follow. Try again is taken only once all that has
/// ended; it plays the choreography backwards and starts the next game.
/// </summary>
public sealed class LostScript : Component
{
    // The choreography's beats, in game seconds.
    private const float GrayWait = 1.0f;
    private const float AfterGrayWait = 1.6f;
    private const float NoGrayWait = 0.3f;
    private const float CountStepWait = 0.05f;
    private const float BadgeWait = 0.15f;

    private static readonly Vector2 TopIn = new(0f, -200f);
    private static readonly Vector2 TopOut = new(0f, 200f);
    private static readonly Vector3 ButtonOvershoot = new(1.3f, 1.3f, 1.3f);
    private static readonly Vector3 CupOvershoot = new(1.7f, 1.7f, 1.7f);

    public UiText scoreText = null!;
    public UiText bestText = null!;
    public PanelGroup group = null!;

    /// <summary>Where the interstitial is asked for at every game over.</summary>
    public IInterstitialAds ads = null!;

    /// <summary>Set by the self-playing demo: try again is taken at once.</summary>
    public bool isAuto;

    public SceneObject scorePane = null!;
    public SceneObject bestPanel = null!;
    public SceneObject cup = null!;
    public SceneObject playButton = null!;
    public SceneObject moreButton = null!;
    public SceneObject rateButton = null!;
    public SceneObject soundButton = null!;
    public SceneObject newObj = null!;
    public UiRect topRect = null!;
    public SceneObject centerBG = null!;
    public int score;
    public bool pressed;
    public Vector3 startScale = new(0.1f, 1f, 1f);
    public UiRect cupRect = null!;

    // The looping count-up sound must not outlive a count-up cut short by a reset.
    private bool counting;

    /// <summary>Where more games, rate and sound stand in the screen's present arrangement (<see cref="GameOverLayout"/>).</summary>
    public Vector2[] sidePlaces = (Vector2[])ScreenLayout.SideButtonPositions.Clone();

    // More games and rate show only with an address to lead to; decided as the screen comes up.
    private bool moreShown = true, rateShown = true;

    public void Preload()
    {
        SetActive(false);
        startScale = new Vector3(0.1f, 1f, 1f);
    }

    public void Reset()
    {
        scoreText.Text = "0";
        SetActive(false);
        pressed = false;
        MainAudio.Instance?.DuckMusic(false);
        if (counting)
        {
            counting = false;
            StopScoreSound();
        }
        foreach (var button in Buttons())
        {
            button.LocalScale = startScale;
            button.SetActive(false);
        }
        scorePane.LocalScale = Vector3.Zero;
        bestPanel.LocalScale = Vector3.Zero;
        cup.LocalScale = Vector3.Zero;
        topRect.AnchoredPosition = TopOut;
        newObj.SetActive(false);
        // The screen is hidden now, so no sequence can start on it; this one has a single step.
        RunAtOnce(EffectControl.FadeInCanvasNow(centerBG));
    }

    /// <summary>The tray found nothing that fits.</summary>
    public void GameOver(bool isGray)
    {
        Settings.SetContinue(0);
        SetActive(true);
        group.Alpha = 0f;
        // The music steps back for the end of the game and its sounds.
        MainAudio.Instance?.DuckMusic(true);
        MainState.state = isAuto ? MainState.State.GameOver : MainState.State.Waiting;
        score = MainCanvas.Main.inGameScript.scoreInt;
        MainObjControl.Instance?.recorder?.GameOver(score);
        OfferLinks();
        StartRoutine(WaitSwitch(isGray));
    }

    /// <summary>The try-again button, the back key on this screen, and the demo.</summary>
    public void TryAgainButton()
    {
        if (MainState.state != MainState.State.GameOver || pressed)
            return;
        pressed = true;
        StartRoutine(AnimOut());
    }

    public void Next() => MainCanvas.Main.Reset(true);

    public void SetActive(bool isActive) => Object.SetActive(isActive);

    public void SetScore(int value) => scoreText.Text = value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the better of the stored best and this game's score, the trophy just left of it.</summary>
    public void SetBestScore()
    {
        var header = MainCanvas.Main.inGameScript;
        int best = Math.Max(header.bestInt, score);
        bestText.Text = best.ToString(CultureInfo.InvariantCulture);
        float x = TrophyX(bestText.Text.Length, header.isOverBest);
        cupRect.AnchoredPosition = new Vector2(x, cupRect.AnchoredPosition.Y);
    }

    /// <summary>The trophy's x beside a best score of <paramref name="digits"/> characters; it moves 20 units in without a new best.</summary>
    public static float TrophyX(int digits, bool isOverBest)
    {
        float x = digits switch
        {
            <= 2 => -200f,
            3 => -240f,
            4 => -290f,
            5 => -330f,
            6 => -370f,
            7 => -410f,
            _ => -450f,
        };
        return isOverBest ? x : x + 20f;
    }

    /// <summary>The count-up's step for a final score: about 30 steps, never fewer than 3 points a step.</summary>
    public static int CountUpStep(int finalScore)
    {
        int step = Math.Max(3, finalScore / 30);
        // Steps of 15, 10 and 5 would land on round numbers all the way up; one less keeps the digits moving.
        return step switch
        {
            15 => 14,
            10 => 9,
            5 => 4,
            _ => step,
        };
    }

    public void AnimScore() => StartRoutine(ScoreUpAnim());

    public IEnumerator<Wait> WaitSwitch(bool isGray)
    {
        if (isGray)
        {
            yield return Wait.Seconds(GrayWait);
            PlaySound(TypeAudio.SoundLose);
            MainObjControl.Instance?.grid.GrayScaleMap(true);
            yield return Wait.Seconds(AfterGrayWait);
        }
        else
        {
            yield return Wait.Seconds(NoGrayWait);
        }
        SetBestScore();
        StartRoutine(WaitState());
        var canvas = MainCanvas.Main;
        canvas.faderScript.SwichPanelFix(canvas.inGameScript.group, group, null);
        ads.showAds();
        RewardedCoin.Instance?.AddPlusCoin();
    }

    /// <summary>The entry: 1.05 seconds from the cross-fade to taking try again.</summary>
    public IEnumerator<Wait> WaitState()
    {
        yield return Wait.Seconds(0.25f);
        StartRoutine(EffectControl.MoveAnchor(topRect, TopIn, 0.25f, null));
        yield return Wait.Seconds(0.1f);
        StartRoutine(EffectControl.Scale(scorePane, Vector3.One, 0.45f, null));
        yield return Wait.Seconds(0.1f);
        AnimScore();
        yield return Wait.Seconds(0.2f);
        StartRoutine(EffectControl.Scale(bestPanel, Vector3.One, 0.3f, null));
        StartRoutine(EffectControl.ScaleInOut(cup, Vector3.One, CupOvershoot, 0.5f));
        yield return Wait.Seconds(0.2f);
        foreach (var button in Buttons())
        {
            // A button left out keeps its beat, so the screen takes try again at the same moment.
            if (Shown(button))
            {
                button.SetActive(true);
                StartRoutine(EffectControl.ScaleInOut(button, Vector3.One, ButtonOvershoot, 0.3f));
            }
            yield return Wait.Seconds(0.05f);
        }
        MainState.state = MainState.State.GameOver;
    }

    public IEnumerator<Wait> ScoreUpAnim()
    {
        int shown = 0;
        int step = CountUpStep(score);
        counting = true;
        PlaySound(TypeAudio.SoundScore);
        while (shown < score)
        {
            yield return Wait.Seconds(CountStepWait);
            // Widened so a score near the top of the range cannot wrap past it.
            shown = (int)Math.Min(score, (long)shown + step);
            SetScore(shown);
        }
        counting = false;
        StopScoreSound();
        SetScore(score);
        if (MainCanvas.Main.inGameScript.isOverBest)
        {
            yield return Wait.Seconds(BadgeWait);
            PlaySound(TypeAudio.SoundOverBest);
            newObj.SetActive(true);
        }
    }

    /// <summary>The exit: 1.05 seconds of the entry backwards, then the screen fades and the next game begins.</summary>
    public IEnumerator<Wait> AnimOut()
    {
        MainCanvas.Main.ClearPlayField();
        foreach (var (button, wait) in new[] { (soundButton, 0.05f), (rateButton, 0.05f), (moreButton, 0.05f), (playButton, 0.1f) })
        {
            if (Shown(button))
            {
                button.SetActive(true);
                StartRoutine(EffectControl.Scale(button, Vector3.Zero, 0.3f, null));
            }
            yield return Wait.Seconds(wait);
        }
        StartRoutine(EffectControl.Scale(cup, Vector3.Zero, 0.3f, null));
        yield return Wait.Seconds(0.05f);
        StartRoutine(EffectControl.Scale(bestPanel, Vector3.Zero, 0.3f, null));
        yield return Wait.Seconds(0.05f);
        StartRoutine(EffectControl.Scale(scorePane, Vector3.Zero, 0.3f, null));
        counting = false;
        StopScoreSound();
        yield return Wait.Seconds(0.4f);
        StartRoutine(EffectControl.MoveAnchor(topRect, TopOut, 0.15f, null));
        StartRoutine(EffectControl.FadeOutCanvas(centerBG, 0.2f));
        yield return Wait.Seconds(0.3f);
        MainCanvas.Main.faderScript.FadeOutPanelFix(group, Next);
    }

    private SceneObject[] Buttons() => new[] { playButton, moreButton, rateButton, soundButton };

    private bool Shown(SceneObject button) => button == moreButton ? moreShown : button != rateButton || rateShown;

    private void OfferLinks()
    {
        moreShown = StoreLinks.DeveloperPage != null;
        rateShown = StoreLinks.AppPage(Engine.App.PackageIdentifier) != null;
        PlaceSideButtons();
    }

    /// <summary>The row closed up around the buttons left out, at the row's present places.</summary>
    public void PlaceSideButtons()
    {
        var buttons = new[] { moreButton, rateButton, soundButton };
        for (int i = 0; i < buttons.Length; i++)
        {
            var rect = buttons[i].GetComponent<UiRect>()!;
            rect.AnchoredPosition = sidePlaces[i];
        }
        ScreenWidgets.CloseUpRow(buttons, sidePlaces, new[] { moreShown, rateShown, true });
    }

    private static void PlaySound(TypeAudio type) => MainAudio.Instance?.PlaySound(type);

    private static void StopScoreSound() => MainAudio.Instance?.StopSound(TypeAudio.SoundScore);

    private static void RunAtOnce(IEnumerator<Wait> steps)
    {
        while (steps.MoveNext())
        {
        }
    }
}

/// <summary>
/// The game-over screen's arrangement for the window's shape: the title, the score card and the
/// buttons one under the other, or, in a landscape window wide enough for it to read whole, the
/// card on the left and the buttons on the right, so nothing has to scroll.
/// </summary>
public sealed class GameOverLayout : Component
{
    public required LostScript lost;
    public required UiRect body;
    public required UiRect card;
    public required UiRect play;

    /// <summary>Whether the card and the buttons stand side by side now; null before the first layout.</summary>
    public bool? SideBySide { get; private set; }

    protected internal override void OnFrame()
    {
        var canvas = body.Canvas;
        if (canvas == null || canvas.ScaleFactor <= 0f)
            return;
        // Side by side in a landscape window wide enough for that block to read; else the column.
        float need = canvas.MinTextPixels / (ScreenLayout.ScoreCardLabelFontSize * canvas.ScaleFactor);
        bool wide = canvas.Size.X > canvas.Size.Y && canvas.Size.X >= ScreenLayout.GameOverWideFit.X * MathF.Max(1f, need);
        if (wide != SideBySide)
            Arrange(wide);
    }

    public void Arrange(bool wide)
    {
        SideBySide = wide;
        body.SizeDelta = wide ? ScreenLayout.GameOverWideSize : ScreenLayout.GameOverBodySize;
        body.FitSize = wide ? ScreenLayout.GameOverWideFit : ScreenLayout.GameOverBodyFit;
        card.AnchoredPosition = wide ? ScreenLayout.WideScoreCardPosition : ScreenLayout.ScoreCardPosition;
        play.AnchoredPosition = wide ? ScreenLayout.WideTryAgainPosition : ScreenLayout.TryAgainPosition;
        var places = wide ? ScreenLayout.WideSideButtonPositions : ScreenLayout.SideButtonPositions;
        places.CopyTo(lost.sidePlaces, 0);
        lost.PlaceSideButtons();
    }
}
