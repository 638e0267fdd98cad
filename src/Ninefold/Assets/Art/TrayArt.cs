using Ninefold.Platform;

namespace Ninefold.Assets.Art;

/// <summary>
/// Sprites of the drag: the landing shadow as flat rounded squares in the nine block colours (no
/// bevel, so it reads as a mark on the board rather than a block), and the hint block's white
/// outline. Same size and corner radius as the blocks, so both line up with the cells.
/// </summary>
public sealed class TrayArt
{
    private const int Tile = BlockArt.TileSize;
    private const int Pad = BlockArt.Padding;
    private const int Cell = Tile + 2 * Pad;

    /// <summary>Outline width of the hint in sprite pixels: about 7 % of a block, thick enough to see at 540 by 960.</summary>
    public const float OutlinePixels = 9f;

    /// <summary>Share of white mixed into a shadow's colour, so dark pieces still leave a plain mark on the dark board.</summary>
    public const float ShadowLift = 0.55f;

    private TrayArt(TextureSheet sheet, Sprite[] shadows, Sprite[] markedShadows, Sprite outline)
    {
        Sheet = sheet;
        Shadows = shadows;
        MarkedShadows = markedShadows;
        Outline = outline;
    }

    public TextureSheet Sheet { get; }

    /// <summary>Colour index 0 to 8 the block colours, 9 the gray.</summary>
    public Sprite[] Shadows { get; }

    /// <summary>The same with the colour assist's marks (the gray one is the plain gray).</summary>
    public Sprite[] MarkedShadows { get; }

    public Sprite Outline { get; }

    public static TrayArt Build()
    {
        // The shadows, the outline, then the nine marked shadows.
        int count = BlockArt.SpriteCount + 1 + ColorSymbols.Count;
        var sheet = new TextureSheet("TrayArt", count * Cell, Cell);
        float half = (Tile - 2 * BlockArt.Inset) / 2f;
        float radius = 0.18f * 2f * half;
        var shadows = new Sprite[BlockArt.SpriteCount];
        for (int i = 0; i < BlockArt.SpriteCount; i++)
        {
            var c = i == BlockArt.GrayIndex ? BlockArt.Gray : Lift(BlockArt.Colors[i]);
            Paint(sheet, i, c.R, c.G, c.B, (x, y) => Sdf.RoundedBox(x, y, half, half, radius));
            shadows[i] = new Sprite($"Shadow_{i}", sheet, Rect(i), BlockArt.PixelsPerUnit);
        }
        int o = BlockArt.SpriteCount;
        // A ring: inside the outer edge and outside the inner one.
        Paint(sheet, o, 255, 255, 255, (x, y) =>
        {
            float d = Sdf.RoundedBox(x, y, half, half, radius);
            return MathF.Max(d, -d - OutlinePixels);
        });
        var outline = new Sprite("HintOutline", sheet, Rect(o), BlockArt.PixelsPerUnit);
        var marked = new Sprite[BlockArt.SpriteCount];
        marked[BlockArt.GrayIndex] = shadows[BlockArt.GrayIndex];
        for (int i = 0; i < ColorSymbols.Count; i++)
        {
            var c = Lift(BlockArt.Colors[i]);
            int cell = o + 1 + i;
            Paint(sheet, cell, c.R, c.G, c.B, (x, y) => Sdf.RoundedBox(x, y, half, half, radius));
            // The lifted shadows are all light: every mark is dark.
            ColorSymbols.Mark(sheet, Rect(cell), i, dark: true);
            marked[i] = new Sprite($"MarkedShadow_{i}", sheet, Rect(cell), BlockArt.PixelsPerUnit);
        }
        sheet.MarkChanged();
        return new TrayArt(sheet, shadows, marked, outline);
    }

    public static (byte R, byte G, byte B) Lift((byte R, byte G, byte B) c)
    {
        static byte Up(byte v) => (byte)MathF.Round(v + (255 - v) * ShadowLift);
        return (Up(c.R), Up(c.G), Up(c.B));
    }

    private static PixelRect Rect(int index) => new(index * Cell + Pad, Pad, Tile, Tile);

    private static void Paint(TextureSheet sheet, int index, byte r, byte g, byte b, Func<float, float, float> distance)
    {
        var rect = Rect(index);
        for (int y = -Pad; y < Tile + Pad; y++)
        {
            for (int x = -Pad; x < Tile + Pad; x++)
            {
                float d = distance(x + 0.5f - Tile / 2f, y + 0.5f - Tile / 2f);
                // Transparent pixels keep the colour, so filtering at the edge never pulls in black.
                sheet.SetPixel(rect.X + x, rect.Y + y, r, g, b, (byte)MathF.Round(Sdf.Coverage(d) * 255f));
            }
        }
    }
}
