using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The game-over screen stands its card beside its buttons in a landscape window wide enough for that to read, else in one column.</summary>
public sealed class GameOverLayoutTests
{
    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(640, 480, false)]
    [InlineData(540, 960, false)]
    [InlineData(400, 480, false)]
    public void Side_by_side_where_it_reads_whole_across_and_its_parts_never_overlap(int width, int height, bool sideBySide)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Settle(2f);
        var root = f.Game.Lost.group.Object;
        var layout = root.FindChild("Body")!.GetComponent<GameOverLayout>()!;
        Assert.Equal(sideBySide, layout.SideBySide);

        var boxes = new List<Box>
        {
            Box.Ink("title", GameFixture.Find(root, "Title")!.GetComponent<UiText>()!),
            Box.Of("card", f.Game.Lost.scorePane.GetComponent<UiRect>()!),
            Box.Of("try again", f.Game.Lost.playButton.GetComponent<UiRect>()!),
        };
        foreach (var b in new[] { f.Game.Lost.moreButton, f.Game.Lost.rateButton, f.Game.Lost.soundButton })
        {
            if (b.ActiveSelf)
                boxes.Add(Box.Of(b.Name, b.GetComponent<UiRect>()!));
        }
        LayoutChecks.NoneOverlap($"{width}x{height} game over", boxes.ToArray());
        UiChecks.AssertOnScreen(root, width, height);
        // Side by side, try again and the round buttons are in sight with the score: nothing to scroll to.
        if (sideBySide)
            LayoutChecks.AllInside(width, height, $"{width}x{height} game over", boxes.ToArray());
    }
}
