using System.Collections.Immutable;
using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Values;

/// <summary>The key card's page where the player chooses the keys, and the colour assist's switch beside them.</summary>
public static class KeysPageLayout
{
    public const string Title = "YOUR KEYS";

    /// <summary>The words of each action, in the order of the page.</summary>
    public static readonly ImmutableArray<(PlayAction Action, string Words)> Rows =
    [
        (PlayAction.Piece1, "piece 1"),
        (PlayAction.Piece2, "piece 2"),
        (PlayAction.Piece3, "piece 3"),
        (PlayAction.NextPiece, "next piece"),
        (PlayAction.Drop, "drop it"),
        (PlayAction.Left, "move left"),
        (PlayAction.Right, "move right"),
        (PlayAction.Up, "move up"),
        (PlayAction.Down, "move down"),
        (PlayAction.TakeBack, "put it back"),
        (PlayAction.Pause, "pause"),
        (PlayAction.TryAgain, "try again"),
        (PlayAction.Music, "music"),
        (PlayAction.Sound, "sound"),
        (PlayAction.KeyCard, "these keys"),
    ];

    /// <summary>Five actions a page, so the lines stay large in the smallest window (the text floor: 70 units is 12 px capitals at 400 by 480).</summary>
    public const int RowsPerPage = 5;

    public static int PageCount => (Rows.Length + RowsPerPage - 1) / RowsPerPage;

    public static readonly Vector2 CardPosition = new(0f, 40f);
    public static readonly Vector2 CardSize = new(1040f, 1300f);
    public static readonly Vector2 TitlePosition = new(0f, 530f);
    public static readonly Vector2 TitleSize = new(560f, 130f);
    public static readonly Vector2 ClosePosition = new(420f, 550f);

    public const float FirstRowY = 380f;
    public const float RowStep = 116f;
    public static readonly Vector2 RowSize = new(980f, 104f);
    public const float FontSize = 70f;

    public static readonly Vector2 StatusPosition = new(0f, -240f);
    public static readonly Vector2 StatusSize = new(980f, 170f);
    public const float StatusFontSize = 70f;

    public static readonly Vector2 MorePosition = new(-250f, -400f);
    public static readonly Vector2 ResetPosition = new(250f, -400f);
    public static readonly Vector2 SmallPillSize = new(440f, 108f);
    public static readonly Vector2 MarksPosition = new(0f, -540f);
    public static readonly Vector2 MarksSize = new(980f, 108f);
    public const float PillFontSize = 70f;

    /// <summary>The key card's "EDIT" pill, from the card's top-left corner (the cross mirrors it at the top-right).</summary>
    public static readonly Vector2 OpenFromTopLeft = new(130f, -95f);
    public static readonly Vector2 OpenSize = new(220f, 100f);
    public const string OpenLabel = "EDIT";

    public static readonly Rgba RowColor = Rgba.Hex(0x2A3550);
    public static readonly Rgba ChoosingColor = Rgba.Hex(0x4A5A86);
    public static readonly Rgba RefusedColor = Rgba.Hex(0xFF8A80);

    public const string MoreLabel = "MORE";
    public const string ResetLabel = "RESET";
    public const string MarksOn = "COLOUR MARKS: ON";
    public const string MarksOff = "COLOUR MARKS: OFF";
    public const string Hint = "Click an action, then press its new key";
    public const string PressKey = "PRESS A KEY";

    public static string Choosing(string words) => $"New key for \"{words}\"";

    public static string Taken(Key key, string owner) => $"{KeyName(key)} is taken: {owner}";

    public static string NotAllowed(Key key) => $"{KeyName(key)} can't be chosen";

    /// <summary>A key as the page writes it.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Digit0 => "0",
        Key.Digit1 => "1",
        Key.Digit2 => "2",
        Key.Digit3 => "3",
        >= Key.Digit4 and <= Key.Digit9 => (key - Key.Digit4 + 4).ToString(System.Globalization.CultureInfo.InvariantCulture),
        // The long names short, so that a row holds two keys at the floor's size.
        Key.Backspace => "BKSP",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.Insert => "INS",
        Key.Delete => "DEL",
        _ => key.ToString().ToUpperInvariant(),
    };

    public static string Words(PlayAction action)
    {
        foreach (var (a, words) in Rows)
        {
            if (a == action)
                return words;
        }
        return action.ToString();
    }
}
