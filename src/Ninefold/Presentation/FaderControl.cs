using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Fades whole panels in and out, cross-fades two panels and covers the screen. Every sequence
/// runs on this component, so the cover image must not sit on this object or above it: hiding the
/// cover would stop its own fade.
/// </summary>
public sealed class FaderControl : Component
{
    /// <summary>The full-screen cover used by <see cref="Fade"/>; its colour's alpha is animated.</summary>
    public UiImage? image;

    /// <summary>Length of each half of <see cref="Fade"/>, in real seconds.</summary>
    public float durationFade = PresentationValues.DurationFade;

    /// <summary>Length of every panel fade and cross-fade, in game seconds.</summary>
    public float durationSwich = PresentationValues.DurationSwich;

    /// <summary>Builds a hidden full-screen cover under <paramref name="parent"/> (best the last child of the topmost canvas) and uses it.</summary>
    public UiImage CreateCover(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = Engine.CreateObject("FadeCover", parent);
        obj.AddComponent<UiRect>().Stretch();
        var cover = obj.AddComponent<UiImage>();
        cover.Color = PresentationValues.CoverColor.WithAlpha(0f);
        // Takes the pointer while it covers, so nothing under it is pressed mid-fade.
        cover.RaycastTarget = true;
        obj.SetActive(false);
        image = cover;
        return cover;
    }

    /// <summary>Fades the group in; <paramref name="fn"/> runs at the start.</summary>
    public void FadeInPanel(PanelGroup group, Action? fn) => StartRoutine(StartFadeInPanel(group, fn));

    /// <summary>Fades the group in; <paramref name="fn"/> runs at the end.</summary>
    public void FadeInPanelFix(PanelGroup group, Action? fn) => StartRoutine(StartFadeInPanelFix(group, fn));

    /// <summary>Fades the group out and hides it; <paramref name="fn"/> runs at the start.</summary>
    public void FadeOutPanel(PanelGroup group, Action? fn) => StartRoutine(StartFadeOutPanel(group, fn));

    /// <summary>Fades the group out and hides it; <paramref name="fn"/> runs at the end.</summary>
    public void FadeOutPanelFix(PanelGroup group, Action? fn) => StartRoutine(StartFadeOutPanelFix(group, fn));

    /// <summary>Cross-fades from <paramref name="group1"/> to <paramref name="group2"/>; <paramref name="fn"/> runs at the start.</summary>
    public void SwichPanel(PanelGroup group1, PanelGroup group2, Action? fn) => StartRoutine(StartSwichPanel(group1, group2, fn));

    /// <summary>Cross-fades from <paramref name="group1"/> to <paramref name="group2"/>; <paramref name="fn"/> runs at the end.</summary>
    public void SwichPanelFix(PanelGroup group1, PanelGroup group2, Action? fn) => StartRoutine(StartSwichPanelFix(group1, group2, fn));

    /// <summary>Covers the screen, runs <paramref name="fn"/> under the cover, uncovers; in real time, so it also runs while the game is frozen.</summary>
    public void Fade(Action? fn) => StartRoutine(StartFade(fn));

    /// <summary>Shows or hides the cover's object; nothing to do without a cover.</summary>
    public void SetActive(bool isActive) => image?.Object.SetActive(isActive);

    public void Reset() => SetActive(false);

    public IEnumerator<Wait> StartFadeInPanel(PanelGroup group, Action? fn) => FadeIn(Checked(group), fn, fnAtStart: true);

    public IEnumerator<Wait> StartFadeInPanelFix(PanelGroup group, Action? fn) => FadeIn(Checked(group), fn, fnAtStart: false);

    public IEnumerator<Wait> StartFadeOutPanel(PanelGroup group, Action? fn) => FadeOut(Checked(group), fn, fnAtStart: true);

    public IEnumerator<Wait> StartFadeOutPanelFix(PanelGroup group, Action? fn) => FadeOut(Checked(group), fn, fnAtStart: false);

    public IEnumerator<Wait> StartSwichPanel(PanelGroup group1, PanelGroup group2, Action? fn) =>
        Swich(Checked(group1), Checked(group2), fn, fnAtStart: true);

    public IEnumerator<Wait> StartSwichPanelFix(PanelGroup group1, PanelGroup group2, Action? fn) =>
        Swich(Checked(group1), Checked(group2), fn, fnAtStart: false);

    public IEnumerator<Wait> StartFade(Action? fn)
    {
        var cover = image ?? throw new InvalidOperationException($"The fader on \"{Object.Name}\" has no cover image to fade with.");
        return FadeSteps(cover, fn);
    }

    private IEnumerator<Wait> FadeIn(PanelGroup group, Action? fn, bool fnAtStart)
    {
        group.Alpha = 0f;
        group.Object.SetActive(true);
        if (fnAtStart)
            fn?.Invoke();
        foreach (var wait in TweenLoop.Run(Time, durationSwich, realTime: false, p => group.Alpha = p))
            yield return wait;
        if (!fnAtStart)
            fn?.Invoke();
        group.Alpha = 1f;
    }

    private IEnumerator<Wait> FadeOut(PanelGroup group, Action? fn, bool fnAtStart)
    {
        group.Alpha = 1f;
        if (fnAtStart)
            fn?.Invoke();
        foreach (var wait in TweenLoop.Run(Time, durationSwich, realTime: false, p => group.Alpha = 1f - p))
            yield return wait;
        if (!fnAtStart)
            fn?.Invoke();
        group.Object.SetActive(false);
        // Ready for the next show.
        group.Alpha = 1f;
    }

    private IEnumerator<Wait> Swich(PanelGroup group1, PanelGroup group2, Action? fn, bool fnAtStart)
    {
        group1.Alpha = 1f;
        group2.Alpha = 0f;
        group2.Object.SetActive(true);
        if (fnAtStart)
            fn?.Invoke();
        foreach (var wait in TweenLoop.Run(Time, durationSwich, realTime: false, p =>
                 {
                     group1.Alpha = 1f - p;
                     group2.Alpha = p;
                 }))
            yield return wait;
        if (!fnAtStart)
            fn?.Invoke();
        group1.Object.SetActive(false);
        group1.Alpha = 1f;
    }

    /// <summary>A full-screen cover is fading in or out.</summary>
    public bool IsCovering { get; private set; }

    private IEnumerator<Wait> FadeSteps(UiImage cover, Action? fn)
    {
        IsCovering = true;
        cover.Object.SetActive(true);
        var color = cover.Color;
        cover.Color = color.WithAlpha(0f);
        foreach (var wait in TweenLoop.Run(Time, durationFade, realTime: true, p => cover.Color = color.WithAlpha(p)))
            yield return wait;
        cover.Color = color.WithAlpha(1f);
        fn?.Invoke();
        foreach (var wait in TweenLoop.Run(Time, durationFade, realTime: true, p => cover.Color = color.WithAlpha(1f - p)))
            yield return wait;
        cover.Color = color.WithAlpha(0f);
        cover.Object.SetActive(false);
        IsCovering = false;
    }

    private static PanelGroup Checked(PanelGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.ObjectOrNull == null)
            throw new ArgumentException("The panel group is not on an object.", nameof(group));
        return group;
    }
}
