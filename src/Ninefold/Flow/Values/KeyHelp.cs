using System.Collections.Immutable;
namespace Ninefold.Flow.Values;

/// <summary>The keys of the game, as the key card and the command line's help list them.</summary>
public static class KeyHelp
{
    public const string PlayHeading = "PLAYING";
    public const string PanelHeading = "ON THE PANELS";

    public static readonly ImmutableArray<(string Keys, string Action)> Play =
    [
        ("1  2  3", "pick a piece"),
        ("TAB", "next piece"),
        ("ARROWS", "move it"),
        ("ENTER  SPACE", "drop it"),
        ("BACKSPACE", "put it back"),
        ("RIGHT CLICK", "put it back"),
        ("ESC", "put back, or pause"),
        ("P", "pause, resume"),
    ];

    public static readonly ImmutableArray<(string Keys, string Action)> Panels =
    [
        ("TAB  ARROWS", "choose a button"),
        ("ENTER  SPACE", "press it"),
        ("ESC", "close it"),
        ("R", "try again"),
        ("M  S", "music, sound"),
        ("F1", "these keys"),
        ("F11", "full screen"),
    ];

    /// <summary>The same list as plain text, for a terminal.</summary>
    public static string Text()
    {
        var text = new System.Text.StringBuilder();
        Append(text, "Keys while playing", Play);
        Append(text, "Keys on the panels (pause, game over, modes, shop, leaderboard, consent)", Panels);
        text.Append("Shift+Tab goes back through the pieces and the buttons; a held arrow repeats. Alt+Enter also switches full screen.");
        return text.ToString();
    }

    private static void Append(System.Text.StringBuilder text, string heading, ImmutableArray<(string Keys, string Action)> rows)
    {
        text.Append(heading).Append(":\n");
        foreach (var (keys, action) in rows)
            text.Append("  ").Append(Plain(keys).PadRight(18)).Append(action).Append('\n');
        text.Append('\n');
    }

    // The card spaces keys wide apart in capitals; a terminal reads them better with slashes, as words.
    private static string Plain(string keys) =>
        string.Join(" / ", keys.Split("  ", StringSplitOptions.RemoveEmptyEntries).Select(Word));

    private static string Word(string key) => key switch
    {
        "ESC" => "Escape",
        _ when key.Length == 1 || (key[0] == 'F' && char.IsDigit(key[1])) => key,
        _ => key[0] + key[1..].ToLowerInvariant(),
    };
}
