/*
 * Checks the marks in two ways: as pure shapes, sampled from their distance function into pixel
 * masks, and as drawn, by comparing marked art with plain art pixel by pixel. The masks show that
 * the shapes differ from one another and stay on the block's face. The comparisons show that the
 * drawn marks change only colour on the blocks, keep to their place, and have the same shape on
 * the tray shadows.
 */
using System.Numerics;
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Assets;

/// <summary>The colour assist's marks: nine shapes told apart by shape alone, drawn on the blocks and the shadows, plain where they are not.</summary>
public class ColorMarkTests
{
    /// <summary>
    /// Both sheets are read at the same rectangles, so marking must not move a sprite.
    /// </summary>
    private static readonly TextureSheet Plain = BlockArt.BuildSheet();
    private static readonly TextureSheet Marked = BlockArt.BuildSheet(marked: true);

    /// <summary>The mark's pixels on a grid of the given size, half size a fifth of it (as on a block).</summary>
    private static bool[] Mask(int color, int size = 96)
    {
        var mask = new bool[size * size];
        float s = ColorSymbols.HalfSize * size;
        // Samples at pixel centres measured from the middle of the grid: with size 96, column 0 is
        // at -47.5 and column 95 at 47.5. A negative distance is inside the shape; a point exactly
        // on the outline is left out.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                mask[y * size + x] = ColorSymbols.Distance(color, new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f), s) < 0f;
        return mask;
    }

    [Fact]
    public void Every_two_marks_differ_in_at_least_a_quarter_of_what_either_covers()
    {
        var masks = Enumerable.Range(0, ColorSymbols.Count).Select(i => Mask(i)).ToArray();
        for (int i = 0; i < masks.Length; i++)
        {
            // Each is a shape to see, not a speck: at least 4 % of the block.
            Assert.True(masks[i].Count(b => b) > 0.04 * masks[i].Length, $"mark {i} too small");
            for (int j = i + 1; j < masks.Length; j++)
            {
                // Two marks of 100 pixels that share 60 cover 140 together and differ in 80, well
                // over the 35 required.
                int union = 0, differ = 0;
                for (int k = 0; k < masks[i].Length; k++)
                {
                    union += masks[i][k] || masks[j][k] ? 1 : 0;
                    differ += masks[i][k] != masks[j][k] ? 1 : 0;
                }
                Assert.True(differ >= 0.25 * union, $"marks {i} and {j} differ in only {differ} of {union} pixels");
            }
        }
    }

    [Fact]
    public void A_mark_stays_inside_the_blocks_face_clear_of_its_bevel()
    {
        int size = BlockArt.TileSize;
        // Half the tile, less a bevel of 7.5 % and the clear inset. With size 100 and inset 3 that
        // leaves 50 - 7.5 - 3 = 39.5 pixels each way from the centre.
        float limit = size / 2f - 0.075f * size - BlockArt.Inset;
        for (int i = 0; i < ColorSymbols.Count; i++)
        {
            var mask = Mask(i, size);
            for (int k = 0; k < mask.Length; k++)
            {
                if (!mask[k])
                    continue;
                // Turns the index back into the centred coordinates that Mask sampled: the
                // remainder is the column, the whole quotient the row.
                float x = k % size + 0.5f - size / 2f, y = k / size + 0.5f - size / 2f;
                Assert.True(MathF.Abs(x) < limit && MathF.Abs(y) < limit, $"mark {i} reaches ({x}, {y})");
            }
        }
    }

    [Fact]
    public void The_marked_sheet_is_the_plain_one_with_a_plain_mark_on_each_colour_and_none_on_the_gray()
    {
        for (int i = 0; i < BlockArt.SpriteCount; i++)
        {
            var rect = BlockArt.SourceRect(i);
            int changed = 0;
            double strongest = 0;
            // Taken from the plain sheet, because on the marked one the centre may be covered by
            // the mark.
            var face = Plain.GetPixel(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var faceLab = ColorScience.Lab(face.R, face.G, face.B);
            for (int y = 0; y < rect.Height; y++)
            {
                for (int x = 0; x < rect.Width; x++)
                {
                    var p = Plain.GetPixel(rect.X + x, rect.Y + y);
                    var m = Marked.GetPixel(rect.X + x, rect.Y + y);
                    // Opacity is the block's own: the mark never changes the outline.
                    Assert.Equal(p.A, m.A);
                    if (p == m)
                        continue;
                    changed++;
                    float dx = x + 0.5f - rect.Width / 2f, dy = y + 0.5f - rect.Height / 2f;
                    // A change may reach one pixel past the mark's half size, which leaves room
                    // for a softened edge.
                    Assert.True(MathF.Abs(dx) <= ColorSymbols.HalfSize * rect.Width + 1 && MathF.Abs(dy) <= ColorSymbols.HalfSize * rect.Width + 1,
                        $"sprite {i} changed at ({dx}, {dy})");
                    // Keeps the single strongest pixel, so faint pixels along the mark's edge do
                    // not pull the result down.
                    strongest = Math.Max(strongest, ColorScience.DeltaE2000(faceLab, ColorScience.Lab(m.R, m.G, m.B)));
                }
            }
            // The gray sprite leaves here, since the minimums below would fail a block without a
            // mark.
            if (i == BlockArt.GrayIndex)
            {
                Assert.Equal(0, changed);
                continue;
            }
            Assert.True(changed > 200, $"sprite {i}: {changed} pixels marked");
            // The mark stands out from its block's colour plainly, for any colour vision (it differs in lightness).
            Assert.True(strongest >= 20, $"sprite {i}: mark only {strongest:F1} from its face");
        }
    }

    [Fact]
    public void The_marked_shadows_carry_the_same_marks_and_the_gray_shadow_is_the_plain_one()
    {
        var art = TrayArt.Build();
        // The same sprite object is expected, not just equal pixels.
        Assert.Same(art.Shadows[BlockArt.GrayIndex], art.MarkedShadows[BlockArt.GrayIndex]);
        for (int i = 0; i < ColorSymbols.Count; i++)
        {
            // Plain and marked shadows lie in different places on one sheet, so pixels are matched
            // by their offset from each sprite's corner.
            var plain = art.Shadows[i].Source;
            var marked = art.MarkedShadows[i].Source;
            int changed = 0;
            for (int y = 0; y < plain.Height; y++)
                for (int x = 0; x < plain.Width; x++)
                    changed += art.Sheet.GetPixel(plain.X + x, plain.Y + y) != art.Sheet.GetPixel(marked.X + x, marked.Y + y) ? 1 : 0;
            Assert.True(changed > 200, $"shadow {i}: {changed} pixels marked");
            // The same shape as on the block: the mask's pixels are the changed ones.
            var mask = Mask(i, plain.Width);
            int agree = 0, inMask = 0;
            for (int k = 0; k < mask.Length; k++)
            {
                if (!mask[k])
                    continue;
                inMask++;
                int x = k % plain.Width, y = k / plain.Width;
                agree += art.Sheet.GetPixel(plain.X + x, plain.Y + y) != art.Sheet.GetPixel(marked.X + x, marked.Y + y) ? 1 : 0;
            }
            // Every pixel inside the shape must have changed. Changed pixels outside it are not
            // counted, so a soft edge around the mark passes.
            Assert.Equal(inMask, agree);
        }
    }
}
