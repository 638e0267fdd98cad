using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>A rectangle on the screen in pixels, y down.</summary>
public readonly record struct Box(string Name, float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;

    public bool Inside(int width, int height, float slack = 0.5f) =>
        X >= -slack && Y >= -slack && Right <= width + slack && Bottom <= height + slack;

    public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public Vector2 Centre => new(X + W / 2f, Y + H / 2f);

    public static Box Of(string name, UiRect rect)
    {
        var (x, y, w, h) = rect.ScreenRect;
        return new Box(name, x, y, w, h);
    }

    /// <summary>
    /// What a text's letters cover rather than its whole box: bold capitals and digits of the
    /// game's font measure at most 0.6 of the size wide on the screenshots (0.66 keeps a margin)
    /// and 0.75 of it tall.
    /// </summary>
    public static Box Ink(string name, UiText text)
    {
        var rect = text.Object.GetComponent<UiRect>()!;
        var (x, y, w, h) = rect.ScreenRect;
        float f = rect.Canvas!.ScaleFactor * rect.WorldScale;
        float inkW = MathF.Min(w, text.Text.Length * 0.66f * text.FontSize * f);
        float inkH = MathF.Min(h, 0.75f * text.FontSize * f);
        float left = text.Align switch
        {
            TextAlign.Left => x,
            TextAlign.Right => x + w - inkW,
            _ => x + (w - inkW) / 2f,
        };
        return new Box(name, left, y + (h - inkH) / 2f, inkW, inkH);
    }

    /// <summary>A world rectangle seen through the camera.</summary>
    public static Box World(string name, Camera cam, Vector2 min, Vector2 max)
    {
        var a = cam.WorldToScreen(min);
        var b = cam.WorldToScreen(max);
        return new Box(name, MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The blocks' bounds in the world, each block a 0.94 wide tile at its scale.</summary>
    public static Box Blocks(string name, Camera cam, IReadOnlyList<CubeUnit> blocks)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var b in blocks)
        {
            var p = b.Object.Position2;
            float half = 0.47f * b.Object.WorldScale.X;
            min = Vector2.Min(min, p - new Vector2(half));
            max = Vector2.Max(max, p + new Vector2(half));
        }
        return World(name, cam, min, max);
    }
}

public static class LayoutChecks
{
    public static void AllInside(int width, int height, string where, params Box[] boxes)
    {
        foreach (var b in boxes)
            Assert.True(b.Inside(width, height), $"{where}: {b} leaves the {width}x{height} window");
    }

    public static void NoneOverlap(string where, params Box[] boxes)
    {
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{where}: {boxes[i]} overlaps {boxes[j]}");
    }
}
