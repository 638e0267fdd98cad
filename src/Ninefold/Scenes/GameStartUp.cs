using Ninefold.Flow;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Scenes;

/// <summary>
/// Starts the game scene's one game: the game components are preloaded, the game is on, the
/// score header shows, the stored sound switches apply, and the first tray is dealt a moment
/// later. Stands in for the screen registry's own start-up and reset (saved game, tutorial,
/// screens), and is the one place to drop when that arrives.
/// </summary>
public sealed class GameStartUp : Component
{
    public float dealDelay = SceneValues.firstDealDelay;

    /// <summary>The first deal's timed sequence; null until the first frame.</summary>
    public Routine? loadPattemDelay;

    protected internal override void OnFirstFrame()
    {
        MainState.state = MainState.State.Ingame;
        MainState.typePlay = MainState.TypePlay.Normal;
        var registry = MainObjControl.Instant;
        registry.Preload();

        var header = MainCanvas.Main.inGameScript;
        header.group.Alpha = 1f;
        header.SetActive(true);
        header.Reset();

        if (MainAudio.Exists)
        {
            var audio = MainAudio.Main;
            if (Settings.GetSound != 0) audio.SoundOn(); else audio.SoundOff();
            if (Settings.GetBGSound != 0) audio.SoundBgOn(); else audio.SoundBgOff();
        }

        loadPattemDelay = StartRoutine(DealAfterDelay());
    }

    private IEnumerator<Wait> DealAfterDelay()
    {
        yield return Wait.Seconds(dealDelay);
        MainObjControl.Instant.nextViewerCtr.GetNewPattems();
    }
}
