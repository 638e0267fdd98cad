using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Services.Desktop;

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
    /// What stands in front of the game's states: a full-window ad, which keeps the key, and the
    /// panels and the held piece that take a press before the state hears it.
    /// </summary>
    public required BackKeyFront front;

    protected internal override void OnFrame()
    {
        if (!Input.BackDown)
            return;
        // Under a full-window ad the press is nobody's: only the ad's own close ends it, and the
        // game-over screen behind it must not be skipped unseen.
        if (front.KeepsKey)
            return;
        float now = Time.Time;
        if (now - time <= Guard)
            return;
        if (front.TakeFirst())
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
/// What the back key meets before the game's state: a full-window ad keeps it from everything;
/// otherwise the first of the takers (the panels over the game, topmost first, then the held piece)
/// that has something to close closes it, and nothing else happens.
/// </summary>
public sealed class BackKeyFront
{
    /// <summary>Where the full-window ads show.</summary>
    public required AdScreen ads;

    private readonly List<Func<bool>> takers = new();

    /// <summary>True while an interstitial or a rewarded video covers the window.</summary>
    public bool KeepsKey => ads.IsShowingFullScreen;

    /// <summary>A panel the key closes while it shows; add them topmost first.</summary>
    public BackKeyFront Panel(Func<bool> showing, Action close)
    {
        ArgumentNullException.ThrowIfNull(showing);
        ArgumentNullException.ThrowIfNull(close);
        return Taker(() =>
        {
            if (!showing())
                return false;
            close();
            return true;
        });
    }

    /// <summary>Anything else that answers a press before the state: true when it took it.</summary>
    public BackKeyFront Taker(Func<bool> take)
    {
        ArgumentNullException.ThrowIfNull(take);
        takers.Add(take);
        return this;
    }

    /// <summary>Offers the press to each taker in order; true when one took it.</summary>
    public bool TakeFirst()
    {
        foreach (var take in takers)
        {
            if (take())
                return true;
        }
        return false;
    }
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
