using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Every timing and size the fades, pops and button feedback are built with, in one place. The
/// house look: fades take a fifth to a third of a second, things grow with about 10 % overshoot.
/// </summary>
public static class PresentationValues
{
    // ---- fades ----

    /// <summary>Panels (pause, game over) fade and cross-fade in a quarter second: long enough to read as a fade, short enough that no tap waits on it.</summary>
    public const float DurationSwich = 0.25f;

    /// <summary>Each half of the full-screen cover. A touch slower than a panel, as the whole screen changes under it; 0.6 s in all.</summary>
    public const float DurationFade = 0.3f;

    /// <summary>The darkest shade of the night background, so a covered screen reads as the backdrop rather than a black flash.</summary>
    public static readonly Rgba CoverColor = Rgba.Hex(0x121826);

    // ---- refusal ----

    /// <summary>A head-shake of a third of a second, 18 units each way at first: read as "not now", never as a fault.</summary>
    public const float RefusalSeconds = 0.35f;
    public const float RefusalAmplitude = 18f;

    // ---- touch-area buttons ----

    /// <summary>Pressed size: big enough to show past the fingertip.</summary>
    public const float ButtonScaleZoom = 1.2f;

    /// <summary>Grows quickly under the finger...</summary>
    public const float ButtonTimeZoomOut = 0.1f;

    /// <summary>...and settles back at half that speed, which reads as a soft release.</summary>
    public const float ButtonTimeZoomIn = 0.2f;

    // ---- screen buttons ----

    public static readonly Vector3 CanvasButtonScaleZoom = new(1.2f, 1.2f, 1.2f);

    /// <summary>The button's action waits for this, so it stays at three frames.</summary>
    public const float CanvasButtonTimeZoomOut = 0.05f;

    public const float CanvasButtonTimeZoomIn = 0.1f;

    /// <summary>A hovered button stands a little forward, well short of the press's 1.2.</summary>
    public const float CanvasButtonHoverScale = 1.06f;
    public const float CanvasButtonHoverSeconds = 0.08f;

    // ---- the keyboard's focus ring ----

    /// <summary>Warm gold: apart from every button fill and the dark card, and from the white icons inside.</summary>
    public static readonly Rgba FocusRingColor = Rgba.Hex(0xFFD166);

    /// <summary>Reference units between a button's edge and the ring: it circles the button, never touches it.</summary>
    public const float FocusRingPadding = 14f;
    public const float FocusRingGlideSeconds = 0.12f;
    public const float FocusRingPopSeconds = 0.2f;
    public const float FocusRingPulseSeconds = 1.6f;

    // ---- scale changes and pulses ----

    /// <summary>A nudge (a score, a coin): the house 10 % overshoot.</summary>
    public const float ChangeScaleFactor = 1.1f;

    /// <summary>Each way of the nudge; out and back in under a quarter second.</summary>
    public const float ChangeScaleDuration = 0.1f;

    /// <summary>A calling pulse (a hint, the tutorial hand): 10 % up, slow enough not to nag.</summary>
    public static readonly Vector3 PulseScale = new(1.1f, 1.1f, 1.1f);

    /// <summary>Each way of the pulse; a full breath is 1.2 s.</summary>
    public const float PulseDuration = 0.6f;

    /// <summary>Where a pop overshoots to before settling at its size.</summary>
    public static readonly Vector3 PopOutScale = new(1.1f, 1.1f, 1.1f);

    /// <summary>The whole pop, out and back: inside the third of a second things take to appear.</summary>
    public const float PopDuration = 0.3f;
}
