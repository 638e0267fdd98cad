using System.Collections.Immutable;
using Ninefold.Platform;
namespace Ninefold.Flow.Values;

/// <summary>The keys of the game, as the key card and the command line's help list them.</summary>
public static class KeyHelp
{
    public const string PlayHeading = "PLAYING";
    public const string PanelHeading = "ON THE PANELS";

    /// <summary>A line of the card: the keys as made, what they do, and the actions whose keys they are (none: the panels' own keys, or the mouse).</summary>
    public readonly record struct Line(string Keys, string Action, ImmutableArray<PlayAction> Bound);

    public static readonly ImmutableArray<Line> PlayLines =
    [
        new("1  2  3", "pick a piece", [PlayAction.Piece1, PlayAction.Piece2, PlayAction.Piece3]),
        new("TAB", "next piece", [PlayAction.NextPiece]),
        new("ARROWS", "move it", [PlayAction.Left, PlayAction.Right, PlayAction.Up, PlayAction.Down]),
        new("ENTER  SPACE", "drop it", [PlayAction.Drop]),
        new("BACKSPACE", "put it back", [PlayAction.TakeBack]),
        new("RIGHT CLICK", "put it back", []),
        new("ESC", "put back, or pause", []),
        new("P", "pause, resume", [PlayAction.Pause]),
    ];

    public static readonly ImmutableArray<Line> PanelLines =
    [
        new("TAB  ARROWS", "choose a button", []),
        new("ENTER  SPACE", "press it", []),
        new("ESC", "close it", []),
        new("R", "try again", [PlayAction.TryAgain]),
        new("M  S", "music, sound", [PlayAction.Music, PlayAction.Sound]),
        new("F1", "these keys", [PlayAction.KeyCard]),
        new("F11", "full screen", []),
    ];

    public static readonly ImmutableArray<(string Keys, string Action)> Play = [.. PlayLines.Select(l => (l.Keys, l.Action))];

    public static readonly ImmutableArray<(string Keys, string Action)> Panels = [.. PanelLines.Select(l => (l.Keys, l.Action))];

    /// <summary>Characters a line of keys holds at the card's size with its keys wide apart; a longer one closes up.</summary>
    public const int WideKeysUpTo = 18;

    /// <summary>
    /// The keys a line shows now: the card's own words while its actions keep the keys as made
    /// ("ARROWS"), else every key of its actions as the keys page names them.
    /// </summary>
    public static string Shown(Line line, Func<PlayAction, ImmutableArray<Key>> keysOf)
    {
        ArgumentNullException.ThrowIfNull(keysOf);
        if (line.Bound.All(a => keysOf(a).SequenceEqual(KeyBindings.Defaults[a])))
            return line.Keys;
        var names = line.Bound.SelectMany(a => keysOf(a)).Select(KeysPageLayout.KeyName).ToList();
        string wide = string.Join("  ", names);
        return wide.Length <= WideKeysUpTo ? wide : string.Join(" ", names);
    }

    /// <summary>The same list as plain text, for a terminal.</summary>
    public static string Text()
    {
        var text = new System.Text.StringBuilder();
        Append(text, "Keys while playing", Play);
        Append(text, "Keys on the panels (pause, game over, modes, shop, leaderboard, consent)", Panels);
        text.Append("Shift+Tab goes back through the pieces and the buttons; a held arrow repeats. Alt+Enter also switches full screen.\n");
        // Written before the command line is read, so without the data folder: the keys as made.
        text.Append("These are the keys as made; keys chosen on the key card's EDIT page (F1 in the game) take their place, and the card shows them.");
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
