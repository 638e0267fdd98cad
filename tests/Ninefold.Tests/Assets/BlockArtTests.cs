/*
 * Measures the drawn block sheet pixel by pixel: where its sprites lie, how their edges fade, how
 * they are lit, how far apart their colours look, and whether a PNG round trip keeps them. The
 * sheet is built once into static fields that the tests only read, so they can run in any order.
 * Pixel reads go through a helper that works in sprite coordinates, and a sprite's centre pixel
 * stands for its colour. The colour tests turn those centres into Lab values and search the pairs
 * for the closest, which makes them depend on the CIEDE2000 formula that is checked here against
 * published figures.
 */
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Assets;

public class BlockArtTests
{
    /// <summary>
    /// Must stay above Sprites: static initialisers run in the order they are written, and Sprites
    /// is made from this sheet.
    /// </summary>
    private static readonly TextureSheet Sheet = BlockArt.BuildSheet();
    private static readonly Sprite[] Sprites = BlockArt.Sprites(Sheet);
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this output belongs to the case that is
    /// running, while the sheet is shared.
    /// </summary>
    public BlockArtTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Reads a pixel counted from the sprite's own corner. Nothing stops x or y at the sprite's
    /// edge, so an offset of its width or more lands in the gap or in a neighbour.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(int sprite, int x, int y)
    {
        PixelRect r = Sprites[sprite].Source;
        return Sheet.GetPixel(r.X + x, r.Y + y);
    }

    /// <summary>
    /// Lab lightness, from 0 for black to 100 for white. Alpha is ignored, so the result means
    /// something only where the block is opaque.
    /// </summary>
    private static double Lightness((byte R, byte G, byte B, byte A) p) => ColorScience.Lab(p.R, p.G, p.B).L;

    /// <summary>
    /// The centre lies away from the bevel and about halfway down the gradient, so one pixel can
    /// stand for the whole block.
    /// </summary>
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
            // The right and bottom ends are exclusive, so a sprite may end exactly at the sheet's
            // width or height.
            Assert.True(s.Source.X >= 0 && s.Source.Y >= 0 && s.Source.X + s.Source.Width <= Sheet.Width
                && s.Source.Y + s.Source.Height <= Sheet.Height, $"{s.Name} outside the sheet");
        }
        for (int i = 0; i < Sprites.Length; i++)
        {
            for (int j = i + 1; j < Sprites.Length; j++)
            {
                PixelRect a = Sprites[i].Source, b = Sprites[j].Source;
                // A gap of two pixels along one axis is enough. A sprite at X 0 with width 10
                // needs its right-hand neighbour to start at X 12 or later; at 11 the pair must be
                // apart vertically instead.
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X
                    || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, $"sprites {i} and {j} touch");
            }
        }

        // Visible width: opaque run across the middle row, in world units.
        int mid = BlockArt.TileSize / 2;
        // Summing alpha as a fraction lets a half-covered edge pixel count as half. With 100
        // pixels to the unit, a sum of 94 gives 0.94 units, inside the range below.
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
            // This point already lies inside the square that the inset leaves, so a block with
            // square corners would be opaque here and fail.
            Assert.Equal(0, At(s, inset + 1, inset + 1).A);        // corner is cut round
            Assert.Contains(Enumerable.Range(0, size).Select(x => At(s, x, inset + 2).A), a => a is > 0 and < 255); // ramp on the arc
        }

        // Bilinear sampling reads one texel past a sprite's edge: the outer ring and the gaps stay clear.
        var inside = new bool[Sheet.Width, Sheet.Height];
        foreach (Sprite s in Sprites)
        {
            // Marks the sprite without its outermost ring. A sprite at X 10 with width 20 marks
            // columns 11 to 28, so columns 10 and 29 are held to the same zero alpha as the gaps.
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
            // Starting at 1 and stopping one short keeps all four neighbours on the sheet. A
            // neighbour may lie on the unmarked outer ring, so that ring needs a matching colour
            // although its alpha is zero.
            for (int x = 1; x < Sheet.Width - 1; x++)
            {
                var p = Sheet.GetPixel(x, y);
                if (p.A == 255 || !inside[x, y])
                    continue;
                foreach ((int dx, int dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var q = Sheet.GetPixel(x + dx, y + dy);
                    // The largest difference in a single channel counts, not the sum: (200, 100,
                    // 50) beside (190, 104, 50) gives 10 and passes.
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
        // Left edge minus right edge, both the same distance in, so light from the left gives a
        // positive number. With size 100 and edge 9 the two columns are 9 and 90.
        double Contrast(int s) => Lightness(At(s, edge, mid)) - Lightness(At(s, size - 1 - edge, mid));
        for (int s = 0; s < Sprites.Length; s++)
        {
            // Each sprite is compared with its own centre, so a light or dark base colour does not
            // affect the result.
            Assert.True(Lightness(At(s, edge, mid)) > Lightness(At(s, mid, mid)), $"sprite {s}: left edge not lit");
            Assert.True(Lightness(At(s, size - 1 - edge, mid)) < Lightness(At(s, mid, mid)), $"sprite {s}: right edge not shaded");
            Assert.True(Lightness(At(s, mid, size / 4)) > Lightness(At(s, mid, 3 * size / 4)), $"sprite {s}: no top-down gradient");
        }
        // If the weakest bevel among sprites 0 to 8 spans 20 in lightness, the gray one must span
        // less than 10.
        Assert.True(Contrast(BlockArt.GrayIndex) < Enumerable.Range(0, 9).Min(Contrast) / 2, "gray bevel should be low contrast");

        var (r, g, b) = Face(BlockArt.GrayIndex);
        var lab = ColorScience.Lab(r, g, b);
        Assert.InRange(lab.L, 45, 65);
        // The distance from the neutral axis is the chroma: a 3 with b 4 gives 5 and passes, while
        // 6 with 6 gives about 8.5 and fails.
        Assert.True(Math.Sqrt(lab.A * lab.A + lab.B * lab.B) < 8, "gray block must not read as a colour");
    }

    /// <summary>The 34 test pairs published with the CIEDE2000 implementation notes of Sharma, Wu and Dalal (2005): L, a, b twice, then ΔE00.</summary>
    public static readonly TheoryData<double, double, double, double, double, double, double> SharmaPairs = new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    /// <summary>
    /// The distance limits in the other tests mean nothing if this formula is off. Some rows differ
    /// only by 0.0001 yet jump, as from 7.1792 to 7.2195, because the mean hue flips to the
    /// opposite side there; a wrong branch in the hue averaging shows up in them.
    /// </summary>
    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void DeltaE2000_matches_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // The last argument rounds both sides to four decimals, the precision of the table.
        Assert.Equal(expected, ColorScience.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        // The formula is symmetric; the pairs near 180° of hue apart check both ways round.
        Assert.Equal(expected, ColorScience.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    /// <summary>The closest pair by CIEDE2000, and the smallest ΔE76 of any pair.</summary>
    private static (double E2000, int I, int J, double E76) Closest(double[,]? vision)
    {
        // The simulation is applied while converting, so both distances below are measured between
        // the colours as that viewer sees them. A null matrix stands for normal vision.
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
        // Written before the assertions, so the measured figures are there for a failing case too.
        output.WriteLine($"{vision}: smallest CIEDE2000 {closest.E2000:F1} (colours {closest.I} and {closest.J}), smallest ΔE76 {closest.E76:F1}");
        Assert.True(closest.E2000 >= min2000, $"{vision}: colours {closest.I} and {closest.J} only {closest.E2000:F1} apart");
        Assert.True(closest.E76 >= min76, $"{vision}: smallest ΔE76 {closest.E76:F1}");
    }

    /// <summary>
    /// The palette's floor for every kind of dichromacy (Machado 2009 at full severity, in linear
    /// RGB): without the colour assist, no two of the nine colours come closer than 12 in CIEDE2000.
    /// </summary>
    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void No_two_of_the_nine_colours_come_closer_than_12_under_any_simulated_colour_blindness(string vision)
    {
        // Tritanopia arrives through the last arm. It is the case this floor really decides, since
        // the other two are already held to 15.5 by the test above.
        var matrix = vision switch
        {
            "protanopia" => ColorScience.Protanopia,
            "deuteranopia" => ColorScience.Deuteranopia,
            _ => ColorScience.Tritanopia,
        };
        var closest = Closest(matrix);
        output.WriteLine($"{vision}: smallest CIEDE2000 {closest.E2000:F2} (colours {closest.I} and {closest.J})");
        Assert.True(closest.E2000 >= 12, $"{vision}: colours {closest.I} and {closest.J} only {closest.E2000:F2} apart");
    }

    [Fact]
    public void Green_sky_and_mint_step_apart_in_lightness_so_they_part_even_at_tray_size()
    {
        // At some 28 pixels a tray block's hue blurs first; lightness carries. Colours 3, 5 and 4.
        var labs = new[] { 3, 5, 4 }.Select(i => { var (r, g, b) = Face(i); return ColorScience.Lab(r, g, b); }).ToArray();
        for (int k = 0; k + 1 < labs.Length; k++)
        {
            // The step is signed, so the order of the array matters: each colour must be lighter
            // than the one before. Lightness 60, 71, 82 passes, while 60, 71, 80 fails on its
            // second step of 9.
            double step = labs[k + 1].L - labs[k].L;
            Assert.True(step >= 10, $"lightness {labs[k].L:F1} then {labs[k + 1].L:F1}: only {step:F1} apart");
        }
        Assert.True(ColorScience.DeltaE2000(labs[0], labs[2]) >= 17.5, "green and mint too close");
        Assert.True(ColorScience.DeltaE2000(labs[1], labs[2]) >= 17.5, "sky and mint too close");
    }

    [Fact]
    public void Sheet_written_as_a_png_reads_back_with_the_same_pixels()
    {
        // The random part of the name keeps runs at the same time out of each other's folder, and
        // the finally block removes it even when an assertion throws.
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "blockalias.png");
            File.WriteAllBytes(path, PngWriter.Encode(Sheet));

            var png = PngImage.Load(path);
            // Sizes are compared first because the loops run over the loaded image while the index
            // below uses the sheet's width.
            Assert.Equal((Sheet.Width, Sheet.Height), (png.Width, png.Height));
            for (int y = 0; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    // Four bytes to a pixel, row after row without padding: in a sheet 100 wide,
                    // pixel (2, 1) starts at (100 + 2) * 4 = 408.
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
