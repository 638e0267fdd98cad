/*
 * Checks where the game window opens: the size and place of a first start, the fitting of a
 * remembered placement to the monitors present, and its round trip through a key store. Each test
 * calls WindowPlacement directly with plain numbers, so no real window or monitor is involved.
 */
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public sealed class WindowPlacementTests
{
    [Theory]
    // 85 % of the height, 9:16, centred
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(1366, 768, 367, 653)]
    [InlineData(1080, 1920, 918, 1632)]
    // a narrow monitor: 95 % of its width decides
    [InlineData(800, 1600, 760, 1351)]
    // a tiny one: never under the smallest window
    [InlineData(320, 400, 270, 480)]
    public void The_first_window_is_a_portrait_fitted_to_the_monitor(int mw, int mh, int w, int h)
    {
        // The monitor starts at (100, 50), so a result that left out its origin would fail. For
        // 1920 x 1080 the height is 918, the width 918 * 9 / 16 = 516, and X is 100 + 702.
        var p = WindowPlacement.FirstStart(new ScreenArea(100, 50, mw, mh), 270, 480);
        Assert.Equal((w, h), (p.Width, p.Height));
        Assert.Equal((100 + (mw - w) / 2, 50 + (mh - h) / 2), (p.X, p.Y));
        Assert.False(p.FullScreen);
    }

    private static readonly ScreenArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData("on the second monitor: kept", 2000, 100, 540, 900, 2000, 100, 540, 900)]
    [InlineData("hanging off the right edge: pulled in", 1500, 100, 540, 900, 1380, 100, 540, 900)]
    [InlineData("mostly on the second monitor: onto that one", 1700, 100, 540, 900, 1920, 100, 540, 900)]
    [InlineData("larger than its monitor: shrunk to it", 1930, -50, 2000, 1500, 1920, 0, 1280, 1024)]
    [InlineData("on a monitor no longer there: onto the nearest", 5000, 3000, 540, 960, 2660, 64, 540, 960)]
    [InlineData("above the top: down onto it", 200, -400, 540, 960, 200, 0, 540, 960)]
    public void A_remembered_window_is_kept_on_a_monitor_that_exists(string what, int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, true).ClampTo(new[] { Left, Right }, 270, 480);
        Assert.True((ex, ey, ew, eh) == (p.X, p.Y, p.Width, p.Height), $"{what}: {p}");
        Assert.True(p.FullScreen);
    }

    [Fact]
    public void The_store_round_trip_and_what_counts_as_nothing_remembered()
    {
        var store = new MemoryStore();
        Assert.Null(WindowPlacement.Load(store));
        var p = new WindowPlacement(-10, 20, 600, 800, true);
        p.Save(store);
        Assert.Equal(p, WindowPlacement.Load(store));
        // A zero or missing width voids the whole record, even with the other keys still stored.
        store.SetInt(WindowPlacement.KeyWidth, 0);
        Assert.Null(WindowPlacement.Load(store));
        store.DeleteKey(WindowPlacement.KeyWidth);
        Assert.Null(WindowPlacement.Load(store));
    }
}
