/*
 * Checks the bands of light that sweep along board rows and columns: their delay, direction, reuse
 * and absence under reduced motion. A band is a child object of the sweep, active while it runs
 * and inactive in the pool, so the tests count active children after stepping a headless host.
 */
using Ninefold.Assets.Art;
using Ninefold.Platform;
using Ninefold.Scenes;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class LineSweepTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the pool and the ReducedMotion flag do not
    /// carry over.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.02f);

    private LineSweep NewSweep()
    {
        var sweep = LineSweep.Build(host.Engine.CreateObject("BoardSpace"), PrimitiveArt.Build().Streak);
        host.Step();
        return sweep;
    }

    private static SpriteRenderer[] Shown(LineSweep sweep) =>
        sweep.Object.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<SpriteRenderer>()!).ToArray();

    [Fact]
    public void A_row_sweep_waits_for_the_blocks_runs_left_to_right_and_goes_back_to_its_pool()
    {
        var sweep = NewSweep();
        sweep.SweepRow(4, 0.1f);
        Assert.Empty(Shown(sweep));
        // Six frames of 0.02 s take the clock just past the 0.1 s delay.
        host.RunSeconds(0.12f);
        var band = Assert.Single(Shown(sweep));
        Assert.Equal(4f, band.Object.LocalPosition.Y);
        float x = band.Object.LocalPosition.X;
        host.RunSeconds(0.1f);
        Assert.True(band.Object.LocalPosition.X > x, "the band did not move right");
        host.RunSeconds(0.4f);
        Assert.Empty(Shown(sweep));

        // A column next: the same band, turned upright, no new object.
        sweep.SweepColumn(2, 0f);
        host.Step();
        Assert.Same(band, Assert.Single(Shown(sweep)));
        Assert.Equal(90f, band.Object.LocalAngles.Z);
        Assert.Equal(2f, band.Object.LocalPosition.X);
        // Counts inactive children too, so a second pooled band would show up here.
        Assert.Single(sweep.Object.Children);
    }

    [Fact]
    public void Three_lines_at_once_take_three_bands_and_calm_mode_takes_none()
    {
        var sweep = NewSweep();
        for (int r = 0; r < 3; r++)
            sweep.SweepRow(r, 0f);
        host.Step();
        Assert.Equal(3, Shown(sweep).Length);
        // The three bands must be back in the pool first, or the empty check below would fail on
        // them.
        host.RunSeconds(1f);

        host.Engine.ReducedMotion = true;
        sweep.SweepRow(5, 0f);
        host.Step();
        Assert.Empty(Shown(sweep));
    }
}
