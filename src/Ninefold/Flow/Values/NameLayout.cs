using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>
/// The question for a name before the game first joins the online boards, in reference units of
/// the 1080 by 1920 layout from the card's centre (y up). Its texts are large: the card stands
/// alone over the game, and has to read in the smallest window.
/// </summary>
public static class NameLayout
{
    public const string Title = "YOUR NAME";
    public const string Line = "Shown with your scores online.";
    public const string OkLabel = "OK";
    public const string SkipLabel = "SKIP";
    public const string SkipLine = "SKIP keeps your scores here.";
    public const string Checking = "Asking the score server…";
    public const string Empty = "Type a name first.";

    /// <summary>Centred and no taller than it needs: in a low window the card grows the most for its text.</summary>
    public static readonly Vector2 CardPosition = new(0f, 0f);
    public static readonly Vector2 CardSize = new(1000f, 1040f);

    public static readonly Vector2 TitlePosition = new(0f, 420f);
    public static readonly Vector2 TitleSize = new(900f, 130f);
    public const float TitleFontSize = 96f;

    public static readonly Vector2 LinePosition = new(0f, 305f);
    public static readonly Vector2 LineSize = new(940f, 90f);
    public const float LineFontSize = 66f;

    /// <summary>The field: a dark box the name is typed in, its text in the title's size.</summary>
    public static readonly Vector2 FieldPosition = new(0f, 175f);
    public static readonly Vector2 FieldSize = new(900f, 140f);
    public const float FieldFontSize = 80f;
    public static readonly Rgba FieldColor = Rgba.Hex(0x0B0F18).WithAlpha(0.6f);

    /// <summary>The suggestion as it opens, selected: what is typed replaces it.</summary>
    public static readonly Rgba SelectedColor = Rgba.Hex(0x7FB8FF);
    public const string Caret = "|";

    /// <summary>The server's reason for refusing a name, or the wait for its answer; two lines at most.</summary>
    public static readonly Vector2 ReasonPosition = new(0f, 30f);
    public static readonly Vector2 ReasonSize = new(940f, 150f);
    public const float ReasonFontSize = 62f;
    public static readonly Rgba ReasonColor = Rgba.Hex(0xFFB4A8);

    public static readonly Vector2 OkPosition = new(0f, -130f);
    public static readonly Vector2 SkipPosition = new(0f, -320f);

    public static readonly Vector2 SkipLinePosition = new(0f, -450f);
    public static readonly Vector2 SkipLineSize = new(940f, 80f);
    public const float SkipLineFontSize = 62f;
}
