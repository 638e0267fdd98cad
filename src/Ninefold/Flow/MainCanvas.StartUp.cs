using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>Start-up and the reset that begins every game.</summary>
public sealed partial class MainCanvas
{
    /// <summary>Seconds between a fresh game's reset and its first deal; a scene value.</summary>
    public float firstDealDelay = 0.7f;

    /// <summary>The first deal of a fresh game, kept so a new reset can drop a pending one.</summary>
    public Routine? loadPattemDelayRoutine;

    /// <summary>False in scenes that show the screens without a game behind them (a showcase, a screen test).</summary>
    public bool startsGame = true;

    protected internal override void OnFirstFrame()
    {
        if (!startsGame)
            return;
        Preload();
        Reset(false);
    }

    public void Preload()
    {
        MainState.state = MainState.State.Ingame;
        CheckPreloadTutorial();
        MainObjControl.Instant.Preload();
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            OnShowTutorial();
        inGameScript.SetActive(false);
        lostScript.Preload();
        pauseScript.CheckSound();
    }

    public void CheckPreloadTutorial()
    {
        if (Settings.GetTimePlay != 0)
        {
            MainState.typePlay = MainState.TypePlay.Normal;
        }
        else
        {
            MainState.typePlay = MainState.TypePlay.Tutorial;
            Settings.SetTimePlay(1);
        }
    }

    partial void OnReset(bool isIngame)
    {
        if (isIngame)
        {
            MainState.state = MainState.State.Ingame;
            faderScript.FadeInPanel(inGameScript.group, null);
        }
        else
        {
            inGameScript.group.Alpha = 1f;
            inGameScript.SetActive(true);
        }
        inGameScript.Reset();
        lostScript.Reset();
        pauseScript.SetActive(false);
        // A restart resets while the screen is covered: hiding the cover then would cut its
        // fade-out short and snap the new game in. The fade hides the cover itself when done.
        if (!faderScript.IsCovering)
            faderScript.Reset();
        EffectGrid();
    }

    /// <summary>Restores the saved game, or deals a fresh tray a moment later; the tutorial brings its own.</summary>
    public void EffectGrid()
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        var registry = MainObjControl.Instant;
        if (Settings.GetContinue != 0 && registry.grid.LoadDataSave())
            return;
        // A stored game that could not be read leaves an empty board: it starts like any fresh game.
        OnStartAnim();
        StopRoutine(loadPattemDelayRoutine);
        loadPattemDelayRoutine = StartRoutine(loadPattemDelay());
    }

    public IEnumerator<Wait> loadPattemDelay()
    {
        yield return Wait.Seconds(firstDealDelay);
        // A scene of screens alone has no tray to deal.
        MainObjControl.Instant.nextViewerCtr?.GetNewPattems();
    }

    partial void OnClearTray()
    {
        if (!MainObjControl.Exists)
            return;
        var registry = MainObjControl.Instant;
        registry.nextViewerCtr?.SetAllBlock();
        registry.planeViewCrt?.SetAllBlock();
        registry.helpCtr?.HideAllBlock();
    }

    partial void OnGameOver(bool isGray, ref bool shown)
    {
        if (lostScript == null)
            return;
        lostScript.GameOver(isGray);
        shown = true;
    }

    /// <summary>The tutorial's part of this class lays out its first board.</summary>
    partial void OnShowTutorial();

    /// <summary>The board's opening animation for a game without a saved one.</summary>
    private static void OnStartAnim()
    {
        if (MainObjControl.Exists)
            MainObjControl.Instant.screenCtr?.StartAnim();
    }
}
