using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Modes;

/// <summary>What the board draws under its blocks; it shows the boxes only in the modes where they clear.</summary>
public interface IModeBackground
{
    void ApplyMode(GAMEMODE mode);
}

/// <summary>
/// The mode selector: loads the last mode at start-up, stores it when the application is paused,
/// keeps the board's background and the coin objects in step with the mode, and runs the home
/// panel whose three buttons start a new game in a mode. One instance for the whole run.
/// </summary>
public sealed class GameModeDemo : SingleInstance<GameModeDemo>
{
    public const string ModeKey = "GAMEMODE";

    /// <summary>The panel with the three mode buttons; its panel group is faded in and out.</summary>
    public SceneObject? homePanel;

    /// <summary>The board background, switched between the box look and the plain CLASSIC look.</summary>
    public IModeBackground? bgGrid;

    /// <summary>The paid re-deal button, the coin counter and the coin-bonus label: only where coins count.</summary>
    public SceneObject? rotateButton;
    public SceneObject? coinText;
    public SceneObject? plusCoinText;

    /// <summary>Seconds of the home panel's fade in and out.</summary>
    public float durationPanel = PresentationValues.DurationSwich;

    // A pause before the first frame must not store the start value over the player's mode.
    private bool loaded;
    private Routine? panelFade;

    protected internal override void OnFirstFrame()
    {
        LoadGameMode();
        SetGridBackground();
        ShowOrHideSudokuCoins();
    }

    protected internal override void OnAppPause(bool paused)
    {
        if (!paused || !loaded)
            return;
        Settings.Store.SetString(ModeKey, PlayModeState.CURRENT_MODE.ToString());
    }

    /// <summary>Exactly "CLASSIC" or "SUDOKUPLUS" choose those modes; any other text, none included, is SUDOKU.</summary>
    public void LoadGameMode()
    {
        PlayModeState.CURRENT_MODE = ParseMode(Settings.Store.GetString(ModeKey, ""));
        loaded = true;
    }

    public static GAMEMODE ParseMode(string text) => text switch
    {
        "SUDOKUPLUS" => GAMEMODE.SUDOKUPLUS,
        "CLASSIC" => GAMEMODE.CLASSIC,
        _ => GAMEMODE.SUDOKU,
    };

    public void SetGridBackground() => bgGrid?.ApplyMode(PlayModeState.CURRENT_MODE);

    public void PlayClassicMode() => OnPlayMode(GAMEMODE.CLASSIC);

    public void PlaySudoku() => OnPlayMode(GAMEMODE.SUDOKU);

    public void PlaySudokuPlus() => OnPlayMode(GAMEMODE.SUDOKUPLUS);

    /// <summary>Switches to a mode and starts a new game in it; the mode is stored at the next pause, not here.</summary>
    public void OnPlayMode(GAMEMODE gameMode)
    {
        var canvas = MainCanvas.mainCanvas;
        // A second button pressed while the first one's restart covers the screen would start a third game.
        if (canvas != null && canvas.faderScript.IsCovering)
            return;
        PlayModeState.CURRENT_MODE = gameMode;
        SetGridBackground();
        ShowOrHideSudokuCoins();
        HideHomePanel();
        canvas?.pauseScript.Restart();
    }

    /// <summary>Asks before a game with points is given up; the game scene always sets it, a look-only scene has none.</summary>
    public LeaveQuestion? leaveQuestion;

    /// <summary>A mode card of the home panel: a game with points is given up only once the player says so.</summary>
    public void ChooseMode(GAMEMODE gameMode)
    {
        if (leaveQuestion != null)
            leaveQuestion.Ask(() => OnPlayMode(gameMode));
        else
            OnPlayMode(gameMode);
    }

    public void ShowHomePanel()
    {
        if (homePanel == null)
            return;
        var group = homePanel.GetComponent<PanelGroup>();
        StopRoutine(panelFade);
        bool wasShown = homePanel.ActiveSelf;
        if (group != null)
        {
            group.Interactable = true;
            if (!wasShown)
                group.Alpha = 0f;
        }
        homePanel.SetActive(true);
        if (group != null)
            panelFade = StartRoutine(FadePanel(group, group.Alpha, 1f, hideAtEnd: false));
    }

    public void HideHomePanel()
    {
        if (homePanel == null || !homePanel.ActiveSelf)
            return;
        var group = homePanel.GetComponent<PanelGroup>();
        StopRoutine(panelFade);
        if (group == null)
        {
            homePanel.SetActive(false);
            return;
        }
        // Taps on a panel on its way out would choose again.
        group.Interactable = false;
        panelFade = StartRoutine(FadePanel(group, group.Alpha, 0f, hideAtEnd: true));
    }

    public bool HomePanelShowing => homePanel != null && homePanel.ActiveSelf && (homePanel.GetComponent<PanelGroup>()?.Interactable ?? true);

    /// <summary>The coin counter, the bonus label and the re-deal button show in CLASSIC and SUDOKUPLUS, not in SUDOKU.</summary>
    public void ShowOrHideSudokuCoins()
    {
        bool show = PlayModeState.CURRENT_MODE != GAMEMODE.SUDOKU;
        coinText?.SetActive(show);
        plusCoinText?.SetActive(show);
        rotateButton?.SetActive(show);
    }

    private IEnumerator<Wait> FadePanel(PanelGroup group, float from, float to, bool hideAtEnd)
    {
        foreach (var wait in TweenLoop.Run(Time, durationPanel, realTime: true, p => group.Alpha = from + (to - from) * p))
            yield return wait;
        group.Alpha = to;
        if (hideAtEnd)
        {
            group.Object.SetActive(false);
            group.Alpha = 1f;
            group.Interactable = true;
        }
    }
}
