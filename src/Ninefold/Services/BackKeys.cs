using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The back key where the game has no state of its own to answer it (the loader): the game leaves.
/// Down and up both count, so one press acts on both frames; leaving twice is the same as once.
/// </summary>
public sealed class BackButton : Component
{
    /// <summary>A scene loading behind this one: once it is open, its own back key takes over and this one stops.</summary>
    public SceneLoad? until;

    protected internal override void OnFrame()
    {
        if (until is { IsActivated: true })
            return;
        if (Input.BackUp || Input.BackDown)
            Engine.App.Quit();
    }
}

/// <summary>The back key in the game: what it means follows the game's state.</summary>
public sealed class ListenBackButton : Component
{
    /// <summary>Presses this close after the last handled one are taken as a bounce and ignored.</summary>
    public const float Guard = 0.2f;

    /// <summary>Game-clock seconds of the last handled press; -1 so the first press of a run is always handled.</summary>
    public float time = -1f;

    /// <summary>
    /// Asked first, before the game's state: true when something in front took the press (the key
    /// card closing, a held piece put back), and the state then leaves it alone.
    /// </summary>
    public Func<bool>? takenFirst;

    protected internal override void OnFrame()
    {
        if (!Input.BackDown)
            return;
        float now = Time.Time;
        if (now - time <= Guard)
            return;
        if (takenFirst != null && takenFirst())
        {
            time = now;
            return;
        }
        var canvas = MainCanvas.mainCanvas;
        switch (MainState.state)
        {
            case MainState.State.Home:
                HomeBack();
                break;
            case MainState.State.Ingame:
                canvas?.pauseScript.PauseGame();
                break;
            case MainState.State.GameOver:
                canvas?.lostScript.TryAgainButton();
                break;
            case MainState.State.Pause:
                canvas?.pauseScript.UnPause();
                break;
        }
        time = now;
    }

    /// <summary>For a control of the home screen: the game leaves.</summary>
    public void HomeBack() => Engine.App.Quit();
}

/// <summary>
/// An overlay that holds the game in the state Exit for <see cref="duration"/> seconds, then returns
/// it to the home screen or to the game-over screen.
/// </summary>
public sealed class Exit : Component
{
    public float duration;

    /// <summary>The overlay's object; this component's own when none is set.</summary>
    public SceneObject? overlay;

    private SceneObject Overlay => overlay ?? Object;

    public void Reset(bool isActive) => SetActive(isActive);

    public void SetActive(bool isActive) => Overlay.SetActive(isActive);

    public void StartWait(bool isHome)
    {
        SetActive(true);
        StartRoutine(Wait(isHome));
    }

    private IEnumerator<Wait> Wait(bool isHome)
    {
        MainState.SetState(MainState.State.Exit);
        yield return Platform.Wait.Seconds(duration);
        MainState.SetState(isHome ? MainState.State.Home : MainState.State.GameOver);
        SetActive(false);
    }
}
