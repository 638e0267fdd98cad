using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Assets.Art;

/// <summary>
/// White shapes with anti-aliased edges baked in, tinted by whoever draws them: a rounded square,
/// a circle and a nine-slice rounded panel.
/// </summary>
public sealed class PrimitiveArt
{
    public const int Tile = 128;
    private const int Pad = 4;
    public const int PanelBorder = 48;

    /// <summary>
    /// A rounded panel on the object: the panel sprite cut in nine, so cards, pills and bars of any
    /// size keep their corners; a corner of half the height is a full round end.
    /// </summary>
    public UiImage AddRoundedPanel(SceneObject obj, Rgba color, float corner, bool takesPointer = true)
    {
        var image = obj.AddComponent<UiImage>();
        image.Sprite = Panel;
        image.SliceBorder = PanelBorder;
        image.SliceBorderUnits = corner;
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    private PrimitiveArt(TextureSheet sheet)
    {
        Sheet = sheet;
        int cell = Tile + 2 * Pad;
        RoundedSquare = new Sprite("RoundedSquare", sheet, new PixelRect(Pad, Pad, Tile, Tile), Tile);
        Circle = new Sprite("Circle", sheet, new PixelRect(cell + Pad, Pad, Tile, Tile), Tile);
        Panel = new Sprite("Panel", sheet, new PixelRect(2 * cell + Pad, Pad, Tile, Tile), Tile);
        Glow = new Sprite("Glow", sheet, new PixelRect(3 * cell + Pad, Pad, Tile, Tile), Tile);
        Sparkle = new Sprite("Sparkle", sheet, new PixelRect(4 * cell + Pad, Pad, Tile, Tile), Tile);
        Streak = new Sprite("Streak", sheet, new PixelRect(5 * cell + Pad, Pad, Tile, Tile), Tile);
        PanelRing = new Sprite("PanelRing", sheet, new PixelRect(6 * cell + Pad, Pad, Tile, Tile), Tile);
    }

    public TextureSheet Sheet { get; }

    /// <summary>One world unit wide at scale 1.</summary>
    public Sprite RoundedSquare { get; }
    public Sprite Circle { get; }

    /// <summary>Corner radius fills the nine-slice border of <see cref="PanelBorder"/> pixels.</summary>
    public Sprite Panel { get; }

    /// <summary>A soft round light, brightest in the middle: sparks and the glow behind them.</summary>
    public Sprite Glow { get; }

    /// <summary>A four-pointed twinkle with a bright core.</summary>
    public Sprite Sparkle { get; }

    /// <summary>A band of light, soft across and crisp along: the sweep over a cleared line.</summary>
    public Sprite Streak { get; }

    /// <summary>The outline of <see cref="Panel"/> alone, sliced the same way: the keyboard's focus ring.</summary>
    public Sprite PanelRing { get; }

    public static PrimitiveArt Build()
    {
        int cell = Tile + 2 * Pad;
        var sheet = new TextureSheet("Primitives", cell * 7, cell);
        Paint(sheet, Pad, Pad, (x, y) => Sdf.RoundedBox(x, y, Tile / 2f, Tile / 2f, Tile * 0.18f));
        Paint(sheet, cell + Pad, Pad, (x, y) => Sdf.Circle(x, y, Tile / 2f - 1f));
        Paint(sheet, 2 * cell + Pad, Pad, (x, y) => Sdf.RoundedBox(x, y, Tile / 2f, Tile / 2f, PanelBorder - 2));
        PaintAlpha(sheet, 3 * cell + Pad, Pad, (x, y) =>
        {
            float r = MathF.Min(1f, MathF.Sqrt(x * x + y * y) / (Tile / 2f));
            float k = 1f - r;
            return k * k;
        });
        PaintAlpha(sheet, 4 * cell + Pad, Pad, (x, y) =>
        {
            float h = Tile / 2f - 2f;
            var p = new Vector2(x, y);
            float star = Sdf.Min(
                Sdf.Polygon(p, new Vector2(0, -h), new Vector2(h * 0.16f, 0), new Vector2(0, h), new Vector2(-h * 0.16f, 0)),
                Sdf.Polygon(p, new Vector2(-h, 0), new Vector2(0, h * 0.16f), new Vector2(h, 0), new Vector2(0, -h * 0.16f)),
                Sdf.Circle(x, y, h * 0.2f));
            float core = MathF.Max(0f, 1f - MathF.Sqrt(x * x + y * y) / (h * 0.55f));
            return MathF.Max(Sdf.Coverage(star), core * core * 0.8f);
        });
        PaintAlpha(sheet, 5 * cell + Pad, Pad, (x, y) =>
        {
            float across = x / (Tile * 0.22f);
            float soft = MathF.Exp(-across * across);
            return soft * Sdf.Coverage(MathF.Abs(y) - (Tile / 2f - 1f));
        });
        // The focus ring: the panel's outline alone, cut in nine like the panel, so it fits any button.
        Paint(sheet, 6 * cell + Pad, Pad, (x, y) => MathF.Max(
            Sdf.RoundedBox(x, y, Tile / 2f, Tile / 2f, PanelBorder - 2),
            -Sdf.RoundedBox(x, y, Tile / 2f - RingThickness, Tile / 2f - RingThickness, PanelBorder - 2 - RingThickness)));
        return new PrimitiveArt(sheet);
    }

    /// <summary>Thickness of the focus ring's line in sprite pixels: a quarter of a slice corner would be heavy.</summary>
    public const int RingThickness = 9;

    // Opacity straight from a function of the pixel's centre, for lights that have no hard edge.
    private static void PaintAlpha(TextureSheet sheet, int ox, int oy, Func<float, float, float> alpha)
    {
        for (int y = 0; y < Tile; y++)
        {
            for (int x = 0; x < Tile; x++)
            {
                float a = Math.Clamp(alpha(x + 0.5f - Tile / 2f, y + 0.5f - Tile / 2f), 0f, 1f);
                sheet.SetPixel(ox + x, oy + y, 255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
    }

    private static void Paint(TextureSheet sheet, int ox, int oy, Func<float, float, float> distance)
    {
        for (int y = 0; y < Tile; y++)
        {
            for (int x = 0; x < Tile; x++)
            {
                // Distance from the pixel centre, origin at the tile centre.
                float d = distance(x + 0.5f - Tile / 2f, y + 0.5f - Tile / 2f);
                float a = Sdf.Coverage(d);
                // Transparent pixels keep white, so bilinear filtering never darkens the edge.
                sheet.SetPixel(ox + x, oy + y, 255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
    }
}

/// <summary>Signed distances (negative inside) and the one-pixel edge ramp used by all generated art.</summary>
public static class Sdf
{
    public static float RoundedBox(float x, float y, float halfW, float halfH, float radius)
    {
        float qx = MathF.Abs(x) - (halfW - radius);
        float qy = MathF.Abs(y) - (halfH - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    public static float Circle(float x, float y, float radius) => MathF.Sqrt(x * x + y * y) - radius;

    /// <summary>Share of a pixel covered by the inside, from its signed distance.</summary>
    public static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    // Shapes placed in a picture's own pixels: the union of shapes is the smallest of their distances.

    public static float Min(params ReadOnlySpan<float> values)
    {
        float m = float.MaxValue;
        foreach (var v in values)
            m = MathF.Min(m, v);
        return m;
    }

    public static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float thickness) =>
        MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius) => RoundedBox(p.X - c.X, p.Y - c.Y, half.X, half.Y, radius);

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>Close enough to a true distance for shapes this round; the edge stays about a pixel wide.</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// A convex polygon, corners in either winding: the largest distance to its edge lines. Exact
    /// near the edges, which is all a one-pixel ramp needs; corners come out sharp.
    /// </summary>
    public static float Polygon(Vector2 p, params ReadOnlySpan<Vector2> corners)
    {
        float area = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        float side = area > 0 ? 1f : -1f;
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            // Outward normal for the polygon's winding.
            var normal = new Vector2(edge.Y, -edge.X) * side;
            d = MathF.Max(d, Vector2.Dot(p - a, normal));
        }
        return d;
    }
}
