/*
 * Draws the logo at 256 pixels and compares it pixel by pixel with the packaged PNG, so a change
 * to the drawing fails until that file is regenerated with the command in the failure message.
 */
using Ninefold.Assets.Art;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Assets;

public class IconArtTests
{
    [Fact]
    public void The_shipped_desktop_icon_is_the_window_s_own_logo()
    {
        var icon = IconArt.Logo(256);
        var shipped = PngImage.Load(Path.Combine(RealWindow.RepoRoot, "packaging", "linux", "com.ninefold.game.png"));
        // Checked first, because the loops below index both images up to 255.
        Assert.Equal((256, 256), (shipped.Width, shipped.Height));
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                Assert.True(icon.GetPixel(x, y) == shipped[x, y],
                    $"packaging/linux/com.ninefold.game.png is stale at ({x}, {y}): `dotnet run --project src/Ninefold.Desktop -- icon packaging/linux/com.ninefold.game.png`");
            }
        }
        // Round corners, an opaque middle.
        Assert.Equal(0, shipped[0, 0].A);
        Assert.Equal(255, shipped[128, 128].A);
    }
}
