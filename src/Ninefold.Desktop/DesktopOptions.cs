namespace Ninefold.Desktop;

public sealed class DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Verbose { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string Scene { get; init; } = "loading";

    public static bool TryParseWindow(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 200 and <= 8000 && height is >= 200 and <= 8000;
    }
}
