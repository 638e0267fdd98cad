using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>Sizes, timings and texts of the ads as the window shows them, in the screens' reference units.</summary>
public static class AdLayout
{
    /// <summary>Reference units per density-independent point: a 1080-unit-wide screen is a 360-point phone.</summary>
    public const float UnitsPerPoint = 3f;

    /// <summary>The 320 by 50 point banner.</summary>
    public static readonly Vector2 BannerSize = new(320 * UnitsPerPoint, 50 * UnitsPerPoint);

    /// <summary>Above the game's screens, so a full-window ad covers everything.</summary>
    public const int CanvasOrder = 50;

    /// <summary>The ads' canvas matches width and height half and half, as a phone's ad view keeps its points.</summary>
    public const float CanvasMatch = 0.5f;

    public const float CloseDelaySeconds = 3f;
    public const float RewardedSeconds = 15f;

    public const float HouseLoadSeconds = 1.5f;
    public const float SlowExtraSeconds = 8f;

    /// <summary>Where a creative picture may spread, leaving the close control and the countdown their room.</summary>
    public static readonly Vector2 CreativeArea = new(960f, 1400f);

    public static readonly Vector2 ClosePosition = new(-90f, -110f);
    public const float CloseSize = 120f;
    public const float CloseIconSize = 56f;
    public static readonly Vector2 BadgePosition = new(110f, -110f);
    public static readonly Vector2 BadgeSize = new(150f, 64f);
    public static readonly Vector2 CountdownPosition = new(0f, -110f);
    public static readonly Vector2 BarPosition = new(0f, 120f);
    public static readonly Vector2 BarSize = new(800f, 24f);

    public static readonly Rgba CoverColor = Rgba.Hex(0x070A12);
    public static readonly Rgba BadgeColor = Rgba.Hex(0xFFC93C);
    public static readonly Rgba BadgeTextColor = Rgba.Hex(0x3A2A00);
    public static readonly Rgba BarTrackColor = Rgba.Hex(0x26324C);
    public static readonly Rgba BarColor = Rgba.Hex(0xFFC93C);
    public static readonly Rgba BannerColor = Rgba.Hex(0x1C2640);
    public static readonly Rgba BannerAccent = Rgba.Hex(0x2FB36E);
    public const float FontSize = 40f;
    public const float TitleFontSize = 76f;
    public const float LineFontSize = 44f;
}
