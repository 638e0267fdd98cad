using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Assets;

public class BlockArtTests
{
    private static readonly TextureSheet Sheet = BlockArt.BuildSheet();
    private static readonly Sprite[] Sprites = BlockArt.Sprites(Sheet);
    private readonly ITestOutputHelper output;

    public BlockArtTests(ITestOutputHelper output) => this.output = output;

    private static (byte R, byte G, byte B, byte A) At(int sprite, int x, int y)
    {
        PixelRect r = Sprites[sprite].Source;
        return Sheet.GetPixel(r.X + x, r.Y + y);
    }

    private static double Lightness((byte R, byte G, byte B, byte A) p) => ColorScience.Lab(p.R, p.G, p.B).L;

    private static (byte R, byte G, byte B) Face(int sprite)
    {
        var p = At(sprite, BlockArt.TileSize / 2, BlockArt.TileSize / 2);
        return (p.R, p.G, p.B);
    }

    [Fact]
    public void Sheet_holds_ten_separate_sprites_of_one_board_cell_minus_a_gap()
    {
        Assert.Equal("BlockAlias", Sheet.Name);
        Assert.Equal(10, Sprites.Length);
        foreach (Sprite s in Sprites)
        {
            Assert.Same(Sheet, s.Sheet);
            Assert.True(s.Source.X >= 0 && s.Source.Y >= 0 && s.Source.X + s.Source.Width <= Sheet.Width
                && s.Source.Y + s.Source.Height <= Sheet.Height, $"{s.Name} outside the sheet");
        }
        for (int i = 0; i < Sprites.Length; i++)
        {
            for (int j = i + 1; j < Sprites.Length; j++)
            {
                PixelRect a = Sprites[i].Source, b = Sprites[j].Source;
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X
                    || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, $"sprites {i} and {j} touch");
            }
        }

        // Visible width: opaque run across the middle row, in world units.
        int mid = BlockArt.TileSize / 2;
        double opaque = Enumerable.Range(0, BlockArt.TileSize).Sum(x => At(0, x, mid).A / 255.0);
        Assert.InRange(opaque / Sprites[0].PixelsPerUnit, 0.93, 0.95);
    }

    [Fact]
    public void Edges_are_antialiased_rounded_and_carry_the_tile_colour()
    {
        int size = BlockArt.TileSize, inset = BlockArt.Inset;
        for (int s = 0; s < Sprites.Length; s++)
        {
            Assert.Equal(255, At(s, size / 2, size / 2).A);
            Assert.Equal(255, At(s, inset, size / 2).A);           // straight side reaches the inset
            Assert.Equal(0, At(s, inset + 1, inset + 1).A);        // corner is cut round
            Assert.Contains(Enumerable.Range(0, size).Select(x => At(s, x, inset + 2).A), a => a is > 0 and < 255); // ramp on the arc
        }

        // Bilinear sampling reads one texel past a sprite's edge: the outer ring and the gaps stay clear.
        var inside = new bool[Sheet.Width, Sheet.Height];
        foreach (Sprite s in Sprites)
        {
            for (int y = s.Source.Y + 1; y < s.Source.Y + s.Source.Height - 1; y++)
                for (int x = s.Source.X + 1; x < s.Source.X + s.Source.Width - 1; x++)
                    inside[x, y] = true;
        }
        for (int y = 0; y < Sheet.Height; y++)
            for (int x = 0; x < Sheet.Width; x++)
                if (!inside[x, y])
                    Assert.True(Sheet.GetPixel(x, y).A == 0, $"pixel ({x},{y}) not clear");

        // Clear and half-clear pixels carry their neighbours' colour, so filtering shows no dark fringe.
        for (int y = 1; y < Sheet.Height - 1; y++)
        {
            for (int x = 1; x < Sheet.Width - 1; x++)
            {
                var p = Sheet.GetPixel(x, y);
                if (p.A == 255 || !inside[x, y])
                    continue;
                foreach ((int dx, int dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var q = Sheet.GetPixel(x + dx, y + dy);
                    int diff = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    Assert.True(diff <= 12, $"pixel ({x},{y}) differs by {diff} from ({x + dx},{y + dy})");
                }
            }
        }
    }

    [Fact]
    public void Light_falls_from_the_top_left_and_the_gray_block_is_flatter()
    {
        int size = BlockArt.TileSize, edge = BlockArt.Inset + 3, mid = size / 2;
        double Contrast(int s) => Lightness(At(s, edge, mid)) - Lightness(At(s, size - 1 - edge, mid));
        for (int s = 0; s < Sprites.Length; s++)
        {
            Assert.True(Lightness(At(s, edge, mid)) > Lightness(At(s, mid, mid)), $"sprite {s}: left edge not lit");
            Assert.True(Lightness(At(s, size - 1 - edge, mid)) < Lightness(At(s, mid, mid)), $"sprite {s}: right edge not shaded");
            Assert.True(Lightness(At(s, mid, size / 4)) > Lightness(At(s, mid, 3 * size / 4)), $"sprite {s}: no top-down gradient");
        }
        Assert.True(Contrast(BlockArt.GrayIndex) < Enumerable.Range(0, 9).Min(Contrast) / 2, "gray bevel should be low contrast");

        var (r, g, b) = Face(BlockArt.GrayIndex);
        var lab = ColorScience.Lab(r, g, b);
        Assert.InRange(lab.L, 45, 65);
        Assert.True(Math.Sqrt(lab.A * lab.A + lab.B * lab.B) < 8, "gray block must not read as a colour");
    }

    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void DeltaE2000_matches_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColorScience.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
    }

    /// <summary>The closest pair by CIEDE2000, and the smallest ΔE76 of any pair.</summary>
    private static (double E2000, int I, int J, double E76) Closest(double[,]? vision)
    {
        var labs = Enumerable.Range(0, 9).Select(i => { var (r, g, b) = Face(i); return ColorScience.Lab(r, g, b, vision); }).ToArray();
        (double E2000, int I, int J, double E76) best = (double.MaxValue, -1, -1, double.MaxValue);
        for (int i = 0; i < 9; i++)
        {
            for (int j = i + 1; j < 9; j++)
            {
                double e = ColorScience.DeltaE2000(labs[i], labs[j]);
                if (e < best.E2000)
                    best = (e, i, j, best.E76);
                best.E76 = Math.Min(best.E76, ColorScience.DeltaE76(labs[i], labs[j]));
            }
        }
        return best;
    }

    [Theory]
    [InlineData("normal", 16.5, 27)]
    [InlineData("deuteranopia", 15.5, 22)]
    [InlineData("protanopia", 15.5, 27)]
    public void Nine_colours_stay_apart_also_for_red_green_colour_blindness(string vision, double min2000, double min76)
    {
        double[,]? matrix = vision switch
        {
            "deuteranopia" => ColorScience.Deuteranopia,
            "protanopia" => ColorScience.Protanopia,
            _ => null,
        };
        var closest = Closest(matrix);
        output.WriteLine($"{vision}: smallest CIEDE2000 {closest.E2000:F1} (colours {closest.I} and {closest.J}), smallest ΔE76 {closest.E76:F1}");
        Assert.True(closest.E2000 >= min2000, $"{vision}: colours {closest.I} and {closest.J} only {closest.E2000:F1} apart");
        Assert.True(closest.E76 >= min76, $"{vision}: smallest ΔE76 {closest.E76:F1}");
    }

    [Fact]
    public void Green_sky_and_mint_step_apart_in_lightness_so_they_part_even_at_tray_size()
    {
        // At some 28 pixels a tray block's hue blurs first; lightness carries. Colours 3, 5 and 4.
        var labs = new[] { 3, 5, 4 }.Select(i => { var (r, g, b) = Face(i); return ColorScience.Lab(r, g, b); }).ToArray();
        for (int k = 0; k + 1 < labs.Length; k++)
        {
            double step = labs[k + 1].L - labs[k].L;
            Assert.True(step >= 10, $"lightness {labs[k].L:F1} then {labs[k + 1].L:F1}: only {step:F1} apart");
        }
        Assert.True(ColorScience.DeltaE2000(labs[0], labs[2]) >= 17.5, "green and mint too close");
        Assert.True(ColorScience.DeltaE2000(labs[1], labs[2]) >= 17.5, "sky and mint too close");
    }

    [Fact]
    public void Sheet_written_as_a_png_reads_back_with_the_same_pixels()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "blockalias.png");
            File.WriteAllBytes(path, PngWriter.Encode(Sheet));

            var png = PngImage.Load(path);
            Assert.Equal((Sheet.Width, Sheet.Height), (png.Width, png.Height));
            for (int y = 0; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    int i = (y * Sheet.Width + x) * 4;
                    var expected = (Sheet.Pixels[i], Sheet.Pixels[i + 1], Sheet.Pixels[i + 2], Sheet.Pixels[i + 3]);
                    if (png[x, y] != expected)
                        Assert.Fail($"pixel ({x}, {y}): {png[x, y]}, drawn {expected}");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
