using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>
/// The toast that answers a switch by key ("Music off"): a small pill in the gap between the score
/// and the board, in reference units of the 1080 by 1920 layout.
/// </summary>
public static class ToastLayout
{
    /// <summary>
    /// The pill's centre this far under the score's box, whichever shape the header takes: in the
    /// gap over the board, where the eye is while playing, clear of the tray and the banner's strip.
    /// </summary>
    public const float BelowScore = 42f;
    public static readonly Vector2 Size = new(400f, 100f);
    public const float FontSize = 48f;

    /// <summary>A step lighter than the cards: it stands off the night sky, the white words on it at better than 4.5:1.</summary>
    public static readonly Rgba Color = Rgba.Hex(0x3A4A6E).WithAlpha(0.95f);
    public static readonly Rgba TextColor = Rgba.White;

    /// <summary>In, stay, out: about 1.2 s in all, long enough to read two words, gone before the next move.</summary>
    public const float FadeSeconds = 0.2f;
    public const float StaySeconds = 0.8f;
}
