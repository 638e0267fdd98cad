/*
 * Computes contrast ratios from the colours the screens are set up with and holds them to minimum
 * values. One test looks up fill and label for each named button; the other blends the landing
 * shadow over an empty cell and keeps the worst case. Translucent colours have to be blended
 * first, because the ratio ignores alpha.
 */
using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Scenes;
using Xunit;

namespace Ninefold.Tests.Assets;

/// <summary>WCAG 2 contrast: relative luminance of linear sRGB, (lighter + 0.05) / (darker + 0.05).</summary>
public class ContrastTests
{
    /// <summary>
    /// Takes channels from 0 to 1. The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(double r, double g, double b) =>
        0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>
    /// The order of the arguments does not matter. White with black gives 1.05 / 0.05 = 21, and two
    /// equal colours give 1.
    /// </summary>
    private static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a.R, a.G, a.B), lb = Luminance(b.R, b.G, b.B);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Each name is a key into the switch of the test below and must match it exactly; an unknown
    /// one throws there instead of passing unchecked.
    /// </summary>
    public static TheoryData<string, double> Buttons() => new()
    {
        // Labels of 24 px and more need 3:1, smaller ones 4.5:1; every pill label here is held to 4.5.
        { "try again / resume", 4.5 },
        { "restart", 4.5 },
        { "modes", 4.5 },
        { "quit", 4.5 },
        { "switches", 4.5 },
        { "mode CLASSIC", 4.5 },
        { "mode SUDOKU", 4.5 },
        { "mode SUDOKU PLUS", 4.5 },
        { "re-deal icon", 3.0 },
        { "new-best badge", 4.5 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Text_on_a_coloured_button_stands_out_from_its_fill(string button, double least)
    {
        var (fill, label) = button switch
        {
            "try again / resume" => (ScreenLayout.PrimaryColor, ScreenLayout.IconColor),
            "restart" => (ScreenLayout.RestartColor, ScreenLayout.IconColor),
            "modes" => (ScreenLayout.ModesColor, ScreenLayout.IconColor),
            "quit" => (ScreenLayout.QuitColor, ScreenLayout.IconColor),
            "switches" => (ScreenLayout.SecondaryColor, ScreenLayout.IconColor),
            "mode CLASSIC" => (ModeLayout.ClassicColor, ModeLayout.ModeTextColor),
            "mode SUDOKU" => (ModeLayout.SudokuColor, ModeLayout.ModeTextColor),
            "mode SUDOKU PLUS" => (ModeLayout.SudokuPlusColor, ModeLayout.ModeTextColor),
            "re-deal icon" => (ModeLayout.ReDealColor, Rgba.White),
            "new-best badge" => (ScreenLayout.BadgeColor, ScreenLayout.BadgeTextColor),
            _ => throw new ArgumentException(button),
        };
        double ratio = Ratio(fill, label);
        Assert.True(ratio >= least, $"{button}: {ratio:F2}:1, wants {least}:1");
    }

    [Fact]
    public void The_landing_shadow_of_every_colour_shows_at_3_to_1_on_an_empty_cell_of_either_box_shade()
    {
        // Starts at the largest value so that the first pair replaces it. Asserting once after the
        // loops reports the weakest combination, not the first to fall short.
        var worst = (Ratio: double.MaxValue, Colour: -1, Box: "");
        foreach (var (name, box) in new[] { ("A", SceneValues.boxShadeA), ("B", SceneValues.boxShadeB) })
        {
            // The empty cell: the box shade under the cell well.
            var cell = Over(box, SceneValues.cellWell);
            for (int i = 0; i < BlockArt.Colors.Length; i++)
            {
                var (r, g, b) = TrayArt.Lift(BlockArt.Colors[i]);
                // The alpha is rounded to a byte before blending, so 0.5 becomes 128 of 255.
                var shadow = Over(cell, Rgba.FromBytes(r, g, b, (byte)Math.Round(SceneValues.shadowAlpha * 255)));
                double ratio = Ratio(shadow, cell);
                if (ratio < worst.Ratio)
                    worst = (ratio, i, name);
            }
        }
        Assert.True(worst.Ratio >= 3.0, $"colour {worst.Colour} on box shade {worst.Box}: {worst.Ratio:F2}:1");
    }

    /// <summary>
    /// Blends on the stored channel values, not on linear light, and treats the lower colour as
    /// opaque: 0.2 under 0.8 at alpha 0.25 gives 0.35.
    /// </summary>
    private static Rgba Over(Rgba under, Rgba top) => new(
        under.R + (top.R - under.R) * top.A,
        under.G + (top.G - under.G) * top.A,
        under.B + (top.B - under.B) * top.A);
}
