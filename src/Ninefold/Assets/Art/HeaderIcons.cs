using System.Numerics;
using Ninefold.Platform;
using static Ninefold.Assets.Art.Sdf;

namespace Ninefold.Assets.Art;

/// <summary>
/// The score header's pictures, drawn white on a transparent sheet so a screen can tint them:
/// a round button face, the pause bars and a trophy. Shapes are distance fields, so every edge is
/// anti-aliased over about one pixel at any size they are drawn.
/// </summary>
public sealed class HeaderIcons
{
    /// <summary>Pixels per icon cell; large enough that the icons stay crisp at 1080 by 1920.</summary>
    public const int Cell = 128;

    private HeaderIcons(TextureSheet sheet)
    {
        Sheet = sheet;
        Circle = new Sprite("ButtonCircle", sheet, new PixelRect(0, 0, Cell, Cell), Cell);
        Pause = new Sprite("IconPause", sheet, new PixelRect(Cell, 0, Cell, Cell), Cell);
        Trophy = new Sprite("IconTrophy", sheet, new PixelRect(2 * Cell, 0, Cell, Cell), Cell);
    }

    public TextureSheet Sheet { get; }
    public Sprite Circle { get; }
    public Sprite Pause { get; }
    public Sprite Trophy { get; }

    public static HeaderIcons Build()
    {
        var sheet = new TextureSheet("HeaderIcons", 3 * Cell, Cell);
        Draw(sheet, 0, CircleShape);
        Draw(sheet, 1, PauseShape);
        Draw(sheet, 2, TrophyShape);
        sheet.MarkChanged();
        return new HeaderIcons(sheet);
    }

    // Shapes in cell pixels, y downwards, distance < 0 inside.

    private static float CircleShape(Vector2 p) => Disc(p, new Vector2(64, 64), 62);

    private static float PauseShape(Vector2 p) =>
        MathF.Min(
            Box(p, new Vector2(47, 64), new Vector2(11, 34), 6),
            Box(p, new Vector2(81, 64), new Vector2(11, 34), 6));

    private static float TrophyShape(Vector2 p)
    {
        // Bowl: the lower half of an ellipse under a rounded rim.
        float bowl = MathF.Max(Ellipse(p, new Vector2(64, 24), new Vector2(38, 48)), 24 - p.Y);
        float rim = Box(p, new Vector2(64, 22), new Vector2(42, 6), 4);
        // Handles: rings on both sides, cut where the bowl covers them.
        float left = MathF.Max(Ring(p, new Vector2(28, 42), 15, 8), p.X - 38);
        float right = MathF.Max(Ring(p, new Vector2(100, 42), 15, 8), 90 - p.X);
        float stem = Box(p, new Vector2(64, 80), new Vector2(7, 12), 2);
        float plinth = Box(p, new Vector2(64, 94), new Vector2(17, 5), 2);
        float foot = Box(p, new Vector2(64, 106), new Vector2(29, 8), 5);
        return Min(bowl, rim, left, right, stem, plinth, foot);
    }

    private static void Draw(TextureSheet sheet, int cell, Func<Vector2, float> shape)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Coverage of the pixel from the distance at its centre: a one-pixel soft edge.
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                float a = Sdf.Coverage(d);
                sheet.SetPixel(cell * Cell + x, y, 255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
    }

    // Close enough to a true distance for shapes this round; the edge stays about a pixel wide.
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }
}
