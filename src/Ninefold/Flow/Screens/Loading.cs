using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The loader, the first thing on screen: it builds the game scene in the background while its bar
/// fills, and opens the game when both the bar's time and the work are done. The bar never runs
/// ahead of the work, so what it shows is real.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Seconds before the bar starts, so the title is seen first.</summary>
    public float delayStart = 0.25f;

    /// <summary>Seconds the bar takes to fill when the work keeps up.</summary>
    public float duration = 1.2f;

    /// <summary>Seconds the full bar stays before the game opens.</summary>
    public float delay = 0.3f;

    /// <summary>Seconds of a frame the build may use, so the loader's own frames stay smooth.</summary>
    public double stepBudget = 0.006;

    /// <summary>Seconds of the loader's fade over the opened game, in real time.</summary>
    public float fadeOut = PresentationValues.DurationSwich;

    public UiImage progress = null!;

    /// <summary>The game scene, "MainScene", built a step a frame.</summary>
    public SceneLoad sceneLoad = null!;

    /// <summary>The loader's own screen, faded out over the game and then removed.</summary>
    public PanelGroup? group;

    public float timer;

    // The bar is empty from the first picture on.
    protected internal override void OnCreated()
    {
        progress.FillAmount = 0f;
    }

    protected internal override void OnFirstFrame()
    {
        progress.FillAmount = 0f;
        StartRoutine(StartLight());
    }

    public IEnumerator<Wait> StartLight()
    {
        StartRoutine(LoadInBackground());
        yield return Wait.Seconds(delayStart);
        timer = 0f;
        while (timer < duration || !sceneLoad.IsDone)
        {
            timer += Time.DeltaTime;
            float byTime = duration > 0f ? Math.Min(1f, timer / duration) : 1f;
            progress.FillAmount = Math.Min(byTime, sceneLoad.Progress);
            yield return Wait.Frame;
        }
        progress.FillAmount = 1f;
        yield return Wait.Seconds(delay);
        sceneLoad.Activate();
        Engine.Log.Message($"The scene \"{sceneLoad.Name}\" is open.");
        if (group != null)
        {
            // The game takes taps from its first frame; the fading loader only shows.
            group.BlocksRaycasts = false;
            foreach (var wait in TweenLoop.Run(Time, fadeOut, realTime: true, p => group.Alpha = 1f - p))
                yield return wait;
        }
        Object.Remove();
    }

    private IEnumerator<Wait> LoadInBackground()
    {
        // The loader's own picture is drawn first; then as much of the game a frame as its budget allows.
        do
        {
            yield return Wait.Frame;
        }
        while (sceneLoad.Advance(stepBudget));
    }
}
