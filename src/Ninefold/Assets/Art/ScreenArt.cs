namespace Ninefold.Assets.Art;

/// <summary>Everything the pause and game-over screens draw with: button faces and cards, their icons, the trophy.</summary>
public sealed class ScreenArt
{
    public required PrimitiveArt Primitives { get; init; }
    public required ScreenIcons Icons { get; init; }
    public required HeaderIcons HeaderIcons { get; init; }

    /// <summary>Pass the header's icons to share its sheet (and its trophy) with the score header.</summary>
    public static ScreenArt Build(HeaderIcons? headerIcons = null) => new()
    {
        Primitives = PrimitiveArt.Build(),
        Icons = ScreenIcons.Build(),
        HeaderIcons = headerIcons ?? HeaderIcons.Build(),
    };
}
