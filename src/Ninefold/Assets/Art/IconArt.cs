using Ninefold.Platform;

namespace Ninefold.Assets.Art;

/// <summary>
/// The window's icon: the loader's 3 × 3 logo, nine rounded blocks in the block colours, on a
/// rounded tile of the night sky, so it reads on light and dark task bars alike.
/// </summary>
public static class IconArt
{
    public static readonly (byte R, byte G, byte B) TileColor = (0x1F, 0x2B, 0x45);

    /// <summary>A square icon <paramref name="size"/> pixels wide (at least 16).</summary>
    public static TextureSheet Logo(int size, IReadOnlyList<int>? colors = null)
    {
        if (size < 16)
            throw new ArgumentOutOfRangeException(nameof(size), $"An icon needs at least 16 pixels, got {size}.");
        colors ??= new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        var sheet = new TextureSheet("Icon", size, size);
        float half = size / 2f;
        float tileRadius = size * 0.2f;
        // Nine cells with gaps between them and a margin inside the tile.
        float margin = size * 0.1f, gap = size * 0.045f;
        float cell = (size - 2f * margin - 2f * gap) / 3f;
        float blockRadius = cell * 0.2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float tile = Sdf.Coverage(Sdf.RoundedBox(px - half, py - half, half, half, tileRadius));
                var (r, g, b) = TileColor;
                int col = (int)((px - margin) / (cell + gap)), row = (int)((py - margin) / (cell + gap));
                if (col is >= 0 and < 3 && row is >= 0 and < 3)
                {
                    float cx = margin + col * (cell + gap) + cell / 2f, cy = margin + row * (cell + gap) + cell / 2f;
                    float block = Sdf.Coverage(Sdf.RoundedBox(px - cx, py - cy, cell / 2f, cell / 2f, blockRadius));
                    var c = BlockArt.Colors[colors[row * 3 + col] % BlockArt.Colors.Length];
                    r = Blend(r, c.R, block);
                    g = Blend(g, c.G, block);
                    b = Blend(b, c.B, block);
                }
                sheet.SetPixel(x, y, r, g, b, (byte)MathF.Round(tile * 255f));
            }
        }
        sheet.MarkChanged();
        return sheet;
    }

    private static byte Blend(byte from, byte to, float k) => (byte)MathF.Round(from + (to - from) * k);
}
