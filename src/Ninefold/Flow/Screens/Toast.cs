using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Two words that answer a key with nothing else on screen ("Music off"): a pill that fades in,
/// stays a moment and fades out. A second message replaces the first and starts its time anew.
/// </summary>
public sealed class Toast : Component
{
    public PanelGroup group = null!;
    public UiText text = null!;
    public UiRect pill = null!;

    /// <summary>The score's box, which the header moves with the window's shape: the pill stands under it.</summary>
    public required UiRect score;

    private Routine? showing;

    /// <summary>The text on show, or null once the pill is gone; for tools and tests.</summary>
    public string? Shown => IsShowing ? text.Text : null;

    public bool IsShowing => group.Object.ActiveSelf;

    public void Show(string message)
    {
        text.Text = message;
        // The score's box hangs from the header's top edge, as the header from the screen's.
        float headerY = score.Object.Parent?.GetComponent<UiRect>()?.AnchoredPosition.Y ?? 0f;
        float y = headerY + score.AnchoredPosition.Y - score.SizeDelta.Y * score.Pivot.Y - ToastLayout.BelowScore;
        pill.AnchoredPosition = new System.Numerics.Vector2(score.AnchoredPosition.X, y);
        // In a small window the pill grows about its place until its words read.
        var canvas = score.Canvas;
        float k = canvas == null || canvas.ScaleFactor <= 0f ? 1f : MathF.Max(1f, canvas.MinTextPixels / (text.FontSize * canvas.ScaleFactor));
        pill.Object.LocalScale = new System.Numerics.Vector3(k, k, k);
        StopRoutine(showing);
        group.Object.SetActive(true);
        showing = StartRoutine(PanelFade.InHoldOut(Time, group, ToastLayout.FadeSeconds, ToastLayout.StaySeconds));
    }
}

/// <summary>Builds the toast: a dark pill with one white line, taking no pointer.</summary>
public static class ToastBuilder
{
    /// <summary>
    /// The pill goes on <paramref name="canvas"/>'s top edge, under <paramref name="score"/>; its
    /// sequence runs on <paramref name="owner"/>, which stays shown.
    /// </summary>
    public static Toast Build(SceneObject canvas, ScreenArt art, SceneObject owner, UiRect score)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(owner);
        var pill = canvas.Engine.CreateObject("Toast", canvas);
        var rect = Place(pill, Top, System.Numerics.Vector2.Zero, ToastLayout.Size);
        var group = pill.AddComponent<PanelGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        art.Primitives.AddRoundedPanel(pill, ToastLayout.Color, ToastLayout.Size.Y / 2f, takesPointer: false);
        var text = Text(pill, "Text", "", System.Numerics.Vector2.Zero, ToastLayout.Size, ToastLayout.FontSize, ToastLayout.TextColor);
        pill.SetActive(false);
        return owner.AddComponent(new Toast { group = group, text = text, pill = rect, score = score });
    }
}
