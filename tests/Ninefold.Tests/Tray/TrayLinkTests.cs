using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

public class TrayLinkTests
{
    // The tray is built before the screens, so its view of the game's state is set later than the
    // rest of its wiring: one left out must fail on first use, naming itself, not read as some state.
    [Theory]
    [InlineData("NextViewer")]
    [InlineData("NextViewerControl")]
    [InlineData("PlaneView")]
    public void A_tray_part_left_without_the_games_state_fails_naming_it(string part)
    {
        using var f = new GameFixture(waitForDeal: false);
        var registry = f.Game.Registry;
        Action use = part switch
        {
            "NextViewer" => () => new NextViewer { registry = registry, state = NextViewer.State.Show }.OnTouchDown(),
            "NextViewerControl" => () => new NextViewerControl { registry = registry, wallet = f.Game.Wallet }.RotateBlocks(),
            _ => () => new PlaneView { registry = registry }.CheckPlaceInTuto(),
        };

        var error = Assert.Throws<InvalidOperationException>(use);
        Assert.Equal($"The scene's {part} has no game: the scene must set it when it is built.", error.Message);
    }
}
