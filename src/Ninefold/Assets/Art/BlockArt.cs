using System.Collections.Immutable;
using Ninefold.Platform;

namespace Ninefold.Assets.Art;

/// <summary>
/// The block sprite sheet "BlockAlias": sprites 0 to 8 are the nine piece colours, 9 the gray
/// "switched off" block. Drawn in code: rounded square, soft vertical gradient, bevel lit from the
/// top left, anti-aliased edge.
/// </summary>
public static class BlockArt
{
    public const string SheetName = "BlockAlias";
    public const int SpriteCount = 10;
    public const int GrayIndex = 9;

    /// <summary>Side of one sprite in pixels.</summary>
    public const int TileSize = 128;

    /// <summary>Transparent border around every sprite so bilinear sampling never reaches a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>Transparent margin inside the sprite, so the anti-aliasing ramp ends within it.</summary>
    public const int Inset = 2;

    /// <summary>World size of the visible block; the rest of the 1-unit board cell is the gap.</summary>
    public const float BlockWorldSize = 0.94f;

    public const int Columns = 5;
    public const int Rows = 2;
    private const int CellSize = TileSize + 2 * Padding;

    public static float PixelsPerUnit => (TileSize - 2 * Inset) / BlockWorldSize;

    /// <summary>
    /// Piece colours, chosen for lightness steps as well as hue so that they stay apart under
    /// red-green colour blindness: red/green and orange/green differ by 20+ in lightness. Green,
    /// sky and mint, close in hue, stand a dozen lightness steps apart (about 67, 82 and 94), which
    /// still tells them apart when a tray block is only some 28 pixels wide. For a player without
    /// blue-yellow vision (tritanopia) sky and mint would be one colour but for lightness: the mint
    /// leans to a pale green and the blue to periwinkle, so that every pair stays apart for all
    /// three kinds of colour blindness.
    /// </summary>
    public static readonly ImmutableArray<(byte R, byte G, byte B)> Colors =
    [
        (0xD1, 0x19, 0x31), // 0 red
        (0xF7, 0x74, 0x00), // 1 orange
        (0xF9, 0xE8, 0x52), // 2 yellow
        (0x46, 0xB6, 0x7C), // 3 green
        (0xC3, 0xFB, 0xD1), // 4 aqua (mint)
        (0x5C, 0xDC, 0xEF), // 5 sky
        (0x80, 0x98, 0xFD), // 6 blue
        (0x87, 0x39, 0xF3), // 7 violet
        (0xC0, 0x3D, 0x7C), // 8 raspberry
    ];

    /// <summary>Mid gray with a hint of the background's blue.</summary>
    public static readonly (byte R, byte G, byte B) Gray = (0x7E, 0x84, 0x8E);

    private readonly record struct Look(double TopLight, double BottomShade, double EdgeLight, double EdgeShade);

    private static readonly Look ColorLook = new(0.10, 0.10, 0.32, 0.26);
    private static readonly Look GrayLook = new(0.04, 0.04, 0.12, 0.10);

    /// <summary>Source rectangle of sprite <paramref name="index"/> in the sheet.</summary>
    public static PixelRect SourceRect(int index)
    {
        int cx = index % Columns, cy = index / Columns;
        return new PixelRect(cx * CellSize + Padding, cy * CellSize + Padding, TileSize, TileSize);
    }

    /// <summary>The sheet of the colour assist: the same blocks, each colour with its mark (the gray block has none).</summary>
    public const string AssistSheetName = "BlockAliasMarked";

    /// <param name="marked">With the colour assist's marks (<see cref="ColorSymbols"/>).</param>
    public static TextureSheet BuildSheet(bool marked = false)
    {
        var sheet = new TextureSheet(marked ? AssistSheetName : SheetName, Columns * CellSize, Rows * CellSize);
        for (int i = 0; i < SpriteCount; i++)
        {
            (byte R, byte G, byte B) baseColor = i == GrayIndex ? Gray : Colors[i];
            DrawCell(sheet, i, baseColor, i == GrayIndex ? GrayLook : ColorLook);
            if (marked && i != GrayIndex)
                ColorSymbols.Mark(sheet, SourceRect(i), i, ColorSymbols.WantsDarkMark(baseColor));
        }
        sheet.MarkChanged();
        return sheet;
    }

    /// <summary>The ten sprites of a sheet from <see cref="BuildSheet"/>, in sheet order.</summary>
    public static Sprite[] Sprites(TextureSheet sheet)
    {
        var sprites = new Sprite[SpriteCount];
        for (int i = 0; i < SpriteCount; i++)
            sprites[i] = new Sprite($"{sheet.Name}_{i}", sheet, SourceRect(i), PixelsPerUnit);
        return sprites;
    }

    private static void DrawCell(TextureSheet sheet, int index, (byte R, byte G, byte B) c, Look look)
    {
        PixelRect tile = SourceRect(index);
        double half = (TileSize - 2 * Inset) / 2.0;
        double radius = 0.18 * 2 * half;
        double bevel = 0.075 * 2 * half;
        double centre = TileSize / 2.0;
        // Shading works on sRGB values: equal steps there look like equal steps of lightness.
        double r0 = c.R / 255.0, g0 = c.G / 255.0, b0 = c.B / 255.0;
        (double R, double G, double B) top = (r0, g0, b0), bottom = (r0, g0, b0);
        Mix(ref top.R, ref top.G, ref top.B, 1, look.TopLight);
        Mix(ref bottom.R, ref bottom.G, ref bottom.B, 0, look.BottomShade);

        // Every pixel of the cell gets the colour of the nearest block surface, also where it is
        // fully transparent, so filtering at the edge never pulls in black.
        for (int y = tile.Y - Padding; y < tile.Y + TileSize + Padding; y++)
        {
            for (int x = tile.X - Padding; x < tile.X + TileSize + Padding; x++)
            {
                double px = x - tile.X + 0.5 - centre;
                double py = y - tile.Y + 0.5 - centre;
                (double d, double nx, double ny) = RoundedSquare(px, py, half, radius);

                double alpha = Math.Clamp(0.5 - d, 0, 1);

                double t = Math.Clamp((py + half) / (2 * half), 0, 1); // 0 top, 1 bottom
                // Quadratic through top, base and bottom: smooth, and the middle of the face is the
                // listed colour itself, which is what the colour-blindness checks measure.
                double wt = (1 - t) * (1 - 2 * t), wm = 4 * t * (1 - t), wb = t * (2 * t - 1);
                double r = top.R * wt + r0 * wm + bottom.R * wb;
                double g = top.G * wt + g0 * wm + bottom.G * wb;
                double b = top.B * wt + b0 * wm + bottom.B * wb;

                double inside = Math.Max(0, -d);
                double edge = 1 - SmoothStep(0.5 * bevel, 1.2 * bevel, inside);
                // Screen y grows downward, so the light from the top left is (-1, -1).
                double light = (-nx - ny) * Math.Sqrt(0.5);
                if (light > 0)
                    Mix(ref r, ref g, ref b, 1, edge * light * look.EdgeLight);
                else
                    Mix(ref r, ref g, ref b, 0, edge * -light * look.EdgeShade);

                sheet.SetPixel(x, y, ToByte(r), ToByte(g), ToByte(b), (byte)Math.Round(alpha * 255));
            }
        }
    }

    /// <summary>Signed distance to a rounded square centred on 0 (negative inside) and its outward normal.</summary>
    private static (double D, double Nx, double Ny) RoundedSquare(double px, double py, double half, double radius)
    {
        double inner = half - radius;
        double qx = Math.Abs(px) - inner, qy = Math.Abs(py) - inner;
        double sx = px < 0 ? -1 : 1, sy = py < 0 ? -1 : 1;
        if (qx > 0 && qy > 0)
        {
            double len = Math.Sqrt(qx * qx + qy * qy);
            return (len - radius, sx * qx / len, sy * qy / len);
        }
        return qx > qy ? (qx - radius, sx, 0) : (qy - radius, 0, sy);
    }

    private static void Mix(ref double r, ref double g, ref double b, double target, double amount)
    {
        amount = Math.Clamp(amount, 0, 1);
        r += (target - r) * amount;
        g += (target - g) * amount;
        b += (target - b) * amount;
    }

    private static double SmoothStep(double e0, double e1, double x)
    {
        double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
