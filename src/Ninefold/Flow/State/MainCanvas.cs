using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Tray;

namespace Ninefold.Flow.State;

/// <summary>
/// Registry of the screens; also runs start-up and the reset that begins every game. One per
/// game: the scene sets its four screens when it is built and checks them with <see cref="RequireWired"/>.
/// </summary>
public sealed class MainCanvas : SingleInstance<MainCanvas>, ITrayGame
{
    public InGameScript inGameScript = null!;
    public LostScript lostScript = null!;
    public PauseScript pauseScript = null!;
    public FaderControl faderScript = null!;

    /// <summary>Seconds between a fresh game's reset and its first deal; a scene value.</summary>
    public float firstDealDelay = 0.7f;

    /// <summary>The first deal of a fresh game, kept so a new reset can drop a pending one.</summary>
    public Routine? loadPattemDelayRoutine;

    /// <summary>False in scenes that show the screens without a game behind them (a showcase, a screen test).</summary>
    public bool startsGame = true;

    /// <summary>The live screen registry of the game running on this thread.</summary>
    public static MainCanvas Main => Instance ?? throw new InvalidOperationException("This game has no MainCanvas: the scene builds one with its screens.");

    /// <summary>The live registry, or null in a scene without screens.</summary>
    public static MainCanvas? mainCanvas => Instance;

    /// <summary>Raised at the end of every <see cref="Reset"/>, with its argument; for tools that follow the game from outside.</summary>
    public event Action<bool>? ResetDone;

    /// <summary>Fails the scene's build, naming what it left out.</summary>
    public void RequireWired()
    {
        Require(inGameScript, nameof(inGameScript));
        Require(lostScript, nameof(lostScript));
        Require(pauseScript, nameof(pauseScript));
        Require(faderScript, nameof(faderScript));
    }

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
            MainObjControl.Instant.tutorial?.Show();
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

    /// <summary>Begins a new game; <paramref name="isIngame"/> is false only for the first game after start-up.</summary>
    public void Reset(bool isIngame)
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
        // Seeded before anything can deal: the first deal comes a moment later, a restore overrides it.
        MainObjControl.Instance?.nextViewerCtr?.BeginGame();
        EffectGrid();
        if (isIngame)
            Engine.Log.Message("New game.");
        ResetDone?.Invoke(isIngame);
    }

    /// <summary>Restores the saved game, or deals a fresh tray a moment later; the tutorial brings its own.</summary>
    public void EffectGrid()
    {
        if (MainState.typePlay == MainState.TypePlay.Tutorial)
            return;
        var registry = MainObjControl.Instant;
        if (Settings.GetContinue != 0)
        {
            if (registry.grid.LoadDataSave())
            {
                registry.recorder?.GameRestored();
                return;
            }
            registry.recorder?.RestoreFailed();
        }
        // A stored game that could not be read leaves an empty board: it starts like any fresh game.
        registry.screenCtr?.StartAnim();
        StopRoutine(loadPattemDelayRoutine);
        loadPattemDelayRoutine = StartRoutine(loadPattemDelay());
    }

    public IEnumerator<Wait> loadPattemDelay()
    {
        yield return Wait.Seconds(firstDealDelay);
        // A scene of screens alone has no tray to deal.
        MainObjControl.Instance?.nextViewerCtr?.GetNewPattems();
    }

    /// <summary>The header's pause button.</summary>
    public void PauseFromHeader() => pauseScript.PauseGame();

    /// <summary>The tray found no piece that fits: the game-over screen takes over.</summary>
    public void GameOverFromTray(bool isGray)
    {
        Engine.Log.Message("Game over: no tray piece fits.");
        lostScript.GameOver(isGray);
    }

    /// <summary>
    /// Sends every block of the board, the tray and the dragged piece back to the pool and hides the
    /// hint: what a lost or abandoned game leaves behind.
    /// </summary>
    public void ClearPlayField()
    {
        var registry = MainObjControl.Instance;
        if (registry == null)
            return;
        registry.grid.SetAllBlock();
        registry.nextViewerCtr?.SetAllBlock();
        registry.planeViewCrt?.SetAllBlock();
        registry.helpCtr?.HideAllBlock();
    }

    bool ITrayGame.IsIngame => MainState.state == MainState.State.Ingame;
    bool ITrayGame.IsGameOver => MainState.state == MainState.State.GameOver;
    bool ITrayGame.IsTutorial => MainState.typePlay == MainState.TypePlay.Tutorial;
    bool ITrayGame.RefillsEmptySlots => PlayModeState.CURRENT_MODE == GAMEMODE.SUDOKUPLUS;
    int ITrayGame.Score => inGameScript.scoreInt;
    bool ITrayGame.FirstDealPending => loadPattemDelayRoutine is { IsRunning: true };
    void ITrayGame.DemoPlays() => lostScript.isAuto = true;
    void ITrayGame.TryAgainButton() => lostScript.TryAgainButton();
}
