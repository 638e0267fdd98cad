using System.Collections.Immutable;

namespace Ninefold.Flow.Values;

/// <summary>The key card's lines for a gamepad, shown instead of the keys' when a pad was used last.</summary>
public static class PadHelp
{
    public const string PlayHeading = "PLAYING WITH A PAD";
    public const string PanelHeading = "ON THE PANELS";

    public static readonly ImmutableArray<(string Keys, string Action)> Play =
    [
        ("LB  RB", "pick a piece"),
        ("D-PAD  STICK", "move it"),
        ("A", "drop it"),
        ("B", "put back, or pause"),
        ("START", "pause, resume"),
    ];

    public static readonly ImmutableArray<(string Keys, string Action)> Panels =
    [
        ("D-PAD  STICK", "choose a button"),
        ("A", "press it"),
        ("B", "close it"),
        ("SELECT", "these keys"),
    ];
}
