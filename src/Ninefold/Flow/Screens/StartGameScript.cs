using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;

namespace Ninefold.Flow.Screens;

/// <summary>
/// A tap-to-start title panel. A press anywhere but on a control, while the game is still at
/// Home, starts play: a click, state Ingame, and a cross-fade from this panel to the score header.
/// The game's start-up sets Ingame at once, so in the game scene it would never react; it is kept
/// for a scene that starts at a title.
/// </summary>
public sealed class StartGameScript : Component
{
    public PanelGroup group = null!;
    public FaderControl? faderScript;
    public InGameScript? inGameScript;

    protected internal override void OnFrame()
    {
        if (!Input.PointerPressed || MainState.state != MainState.State.Home || Input.IsPointerOverUi)
            return;
        MainAudio.Instance?.PlaySound(TypeAudio.SoundClick);
        MainState.SetState(MainState.State.Ingame);
        if (faderScript != null && inGameScript != null)
            faderScript.SwichPanel(group, inGameScript.group, null);
    }

    public void Reset() => SetActive(false);

    public void SetActive(bool isActive) => Object.SetActive(isActive);

    public void MoreClick()
    {
        if (StoreLinks.DeveloperPage is { } page)
            Engine.App.OpenUrl(page);
    }

    /// <summary>Kept for the panel's social button; it has no page to open.</summary>
    public void FbClick()
    {
    }

    /// <summary>Kept for the panel's rate button; the pause panel is where the game is rated.</summary>
    public void RateClick()
    {
    }
}
