using System.Numerics;

namespace Ninefold.Assets.Art;

/// <summary>
/// The colour assist's marks: one small shape per block colour (dot, triangle, open square, plus,
/// ring, diamond, cross, two bars, two dots), so every colour is also told by its shape. Dark on the
/// light colours, white on the dark ones, half see-through so the colour still leads.
/// </summary>
public static class ColorSymbols
{
    public const int Count = 9;

    /// <summary>Half the mark's size as a share of the block's side: big enough to tell at tray size, small enough to leave the colour in front.</summary>
    public const float HalfSize = 0.2f;

    /// <summary>Above this lightness (CIELAB L) a block gets a dark mark, else a white one.</summary>
    public const double LightBlock = 60;

    public const float DarkOpacity = 0.5f;
    public const float LightOpacity = 0.75f;

    /// <summary>Signed distance in pixels (negative inside) to colour <paramref name="color"/>'s mark of half size <paramref name="s"/>, centred on 0, y down.</summary>
    public static float Distance(int color, Vector2 p, float s)
    {
        float w = 0.26f * s; // stroke half width
        return color switch
        {
            0 => Sdf.Circle(p.X, p.Y, 0.58f * s),
            1 => Sdf.Polygon(p, new Vector2(0f, -0.95f * s), new Vector2(0.95f * s, 0.75f * s), new Vector2(-0.95f * s, 0.75f * s)),
            2 => MathF.Abs(Sdf.RoundedBox(p.X, p.Y, 0.74f * s, 0.74f * s, 0.04f * s)) - w,
            3 => MathF.Min(Sdf.RoundedBox(p.X, p.Y, s, w, 0.02f * s), Sdf.RoundedBox(p.X, p.Y, w, s, 0.02f * s)),
            4 => MathF.Abs(Sdf.Circle(p.X, p.Y, 0.72f * s)) - w,
            5 => Sdf.Polygon(p, new Vector2(0f, -s), new Vector2(s, 0f), new Vector2(0f, s), new Vector2(-s, 0f)),
            6 => MathF.Min(Sdf.Capsule(p, new Vector2(-0.75f * s, -0.75f * s), new Vector2(0.75f * s, 0.75f * s), w),
                Sdf.Capsule(p, new Vector2(-0.75f * s, 0.75f * s), new Vector2(0.75f * s, -0.75f * s), w)),
            7 => MathF.Min(Sdf.RoundedBox(p.X, p.Y - 0.45f * s, s, w, 0.02f * s), Sdf.RoundedBox(p.X, p.Y + 0.45f * s, s, w, 0.02f * s)),
            8 => MathF.Min(Sdf.Circle(p.X - 0.55f * s, p.Y, 0.42f * s), Sdf.Circle(p.X + 0.55f * s, p.Y, 0.42f * s)),
            _ => throw new ArgumentOutOfRangeException(nameof(color), color, "Only the nine block colours have a mark."),
        };
    }

    /// <summary>Lays colour <paramref name="color"/>'s mark over the tile, centred, keeping each pixel's own opacity.</summary>
    public static void Mark(Platform.TextureSheet sheet, Platform.PixelRect tile, int color, bool dark)
    {
        float s = HalfSize * tile.Width;
        float centre = tile.Width / 2f;
        byte ink = dark ? (byte)0 : (byte)255;
        float opacity = dark ? DarkOpacity : LightOpacity;
        for (int y = 0; y < tile.Height; y++)
        {
            for (int x = 0; x < tile.Width; x++)
            {
                float cover = Sdf.Coverage(Distance(color, new Vector2(x + 0.5f - centre, y + 0.5f - centre), s)) * opacity;
                if (cover <= 0f)
                    continue;
                var (r, g, b, a) = sheet.GetPixel(tile.X + x, tile.Y + y);
                sheet.SetPixel(tile.X + x, tile.Y + y, Blend(r, ink, cover), Blend(g, ink, cover), Blend(b, ink, cover), a);
            }
        }
    }

    /// <summary>Whether a block of this colour takes the dark mark: its CIELAB lightness above <see cref="LightBlock"/>.</summary>
    public static bool WantsDarkMark((byte R, byte G, byte B) c)
    {
        static double Linear(byte v)
        {
            double x = v / 255.0;
            return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        double y = 0.2126729 * Linear(c.R) + 0.7151522 * Linear(c.G) + 0.0721750 * Linear(c.B);
        double l = y > 216.0 / 24389 ? 116 * Math.Cbrt(y) - 16 : 24389.0 / 27 * y;
        return l > LightBlock;
    }

    private static byte Blend(byte from, byte to, float amount) => (byte)MathF.Round(from + (to - from) * amount);
}
