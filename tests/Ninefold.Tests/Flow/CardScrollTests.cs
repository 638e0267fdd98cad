/*
 * Opens the key card and the game-over screen in windows of chosen sizes and checks how they
 * scroll by wheel, drag and Tab. Input goes in through the fixture's host, and a few steps must
 * pass before Scroll, ScrollRange and ScreenRect are read. ScrollRange is how far a card can move,
 * zero when it fits, and Scroll runs from 0 at the top to that range. Tests that need a tall card
 * first assert a positive range, since their checks would otherwise prove nothing.
 */
using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>A card that keeps its text readable in a window too short for it stands taller than the window and scrolls.</summary>
public sealed class CardScrollTests
{
    /// <summary>
    /// Shows the card and lets it settle before handing out its rectangle, so that callers measure
    /// it at rest.
    /// </summary>
    private static UiRect KeyCard(GameFixture f)
    {
        f.Game.KeyCard.Show();
        f.Settle();
        return f.Game.KeyCard.panel.FindChild("Card")!.GetComponent<UiRect>()!;
    }

    [Theory]
    [InlineData(400, 480)]
    [InlineData(540, 960)]
    public void The_key_card_in_a_short_window_starts_at_its_top_and_the_wheel_and_a_drag_bring_its_bottom_in(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        var card = KeyCard(f);
        Assert.True(card.ScrollRange > 0f, "the key card fits this window: the case shows nothing");
        // Its top and title are on screen, the close cross with them.
        Assert.InRange(card.ScreenRect.Y, -0.5f, height * 0.1f);
        var close = card.Object.FindChild("CloseButton")!.GetComponent<UiRect>()!;
        Assert.True(close.ScreenRect.Y >= 0f);

        f.Host.TurnWheel(-1f);
        f.Host.Step(2);
        // One notch moves the card by WheelStep, or by the whole range where that is shorter.
        Assert.Equal(MathF.Min(CardScroll.WheelStep, card.ScrollRange), card.Scroll, 0.01f);
        // Scrolled past its end, it stops with its bottom in the window.
        f.Host.TurnWheel(-100f);
        f.Host.Step(2);
        Assert.Equal(card.ScrollRange, card.Scroll, 0.01f);
        // The card's bottom edge must lie in the last tenth of the window, with half a pixel
        // allowed for rounding: 432 to 480.5 at a height of 480.
        var (_, y, _, h) = card.ScreenRect;
        Assert.InRange(y + h, height * 0.9f, height + 0.5f);

        // A drag downwards brings the top back, and no further.
        var middle = new Vector2(width / 2f, height / 2f);
        f.Host.PointerDown(middle);
        f.Host.Step();
        // Pulls down a quarter of the window per frame, to five window heights in the end, far
        // more than the card can scroll. At a height of 480 that is 120 pixels a step and 2400 in
        // all.
        for (int i = 1; i <= 20; i++)
        {
            f.Host.PointerMove(middle + new Vector2(0f, i * height / 4f));
            f.Host.Step();
        }
        f.Host.PointerUp();
        f.Host.Step(2);
        Assert.Equal(0f, card.Scroll, 0.01f);
        Assert.True(f.Game.KeyCard.IsShowing, "the drag closed the card");
    }

    [Fact]
    public void A_card_that_fits_does_not_move_with_the_wheel_and_comes_back_to_its_top_when_shown_again()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: 1920, height: 1080);
        var card = KeyCard(f);
        Assert.Equal(0f, card.ScrollRange);
        // The whole rectangle is compared, so a shift that Scroll does not report would be noticed
        // too.
        var before = card.ScreenRect;
        f.Host.TurnWheel(-3f);
        f.Host.Step(2);
        Assert.Equal(before, card.ScreenRect);

        using var small = new GameFixture(GAMEMODE.CLASSIC, width: 400, height: 480);
        var tall = KeyCard(small);
        small.Host.TurnWheel(-2f);
        small.Host.Step(2);
        Assert.True(tall.Scroll > 0f);
        // The card was left scrolled, so only a reset on hiding or showing can bring it back to
        // exactly 0.
        small.Game.KeyCard.Hide();
        small.Host.Step(2);
        small.Game.KeyCard.Show();
        small.Host.Step(2);
        Assert.Equal(0f, tall.Scroll);
    }

    [Fact]
    public void The_keys_bring_the_button_they_reach_into_view_on_the_game_over_screen_of_a_small_window()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: 400, height: 480);
        f.Game.Lost.GameOver(true);
        // The state changes some frames after the call, and the screen then needs time to settle
        // before it is measured.
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Settle(2f);
        var body = f.Game.Lost.group.Object.FindChild("Body")!.GetComponent<UiRect>()!;
        Assert.True(body.ScrollRange > 0f, "the game-over screen fits this window: the case shows nothing");
        var seen = new HashSet<SceneObject>();
        // Twelve presses may go round the buttons more than once. Presses that focus nothing, or
        // an object already seen, are skipped, and each new object must lie wholly inside the 480
        // pixels.
        for (int i = 0; i < 12; i++)
        {
            f.Host.PressKey(Ninefold.Platform.Key.Tab);
            f.Host.Step(3);
            var focused = f.Game.Focus.Focused;
            if (focused == null || !seen.Add(focused))
                continue;
            var (_, y, _, h) = focused.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(y >= -0.5f && y + h <= 480.5f, $"{focused.Parent?.Name} is focused off the screen at {y}..{y + h}");
        }
        // With fewer than two focused objects the loop would have shown nothing about moving
        // between them.
        Assert.True(seen.Count >= 2);
    }

    [Fact]
    public void The_more_below_word_shows_while_there_is_more_and_never_over_a_button()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: 400, height: 480);
        var card = KeyCard(f);
        var hint = f.Game.KeyCard.panel.FindChild("ScrollHint")!;
        Assert.True(hint.ActiveSelf);
        Assert.True(TextFloorTests.Caps(hint.GetComponentInChildren<UiText>()!) >= TextFloorTests.FloorPixels - 0.01f);
        f.Host.TurnWheel(-100f);
        f.Host.Step(2);
        Assert.False(hint.ActiveSelf, "the word stays at the card's end");
        f.Game.KeyCard.Hide();

        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Settle(2f);
        var root = f.Game.Lost.group.Object;
        var word = root.FindChild("Body")!.Parent!.FindChild("ScrollHint")!;
        var play = f.Game.Lost.playButton.GetComponentInChildren<UiRect>()!;
        // Half a notch at a time, so the word is compared with the button at several scroll
        // positions and not just at the ends.
        for (int i = 0; i < 8; i++)
        {
            if (word.ActiveSelf)
            {
                var (x, y, w, h) = word.GetComponent<UiRect>()!.ScreenRect;
                var (bx, by, bw, bh) = play.ScreenRect;
                // Two rectangles overlap only if they do so both across and down; edges that
                // merely touch do not count.
                Assert.False(x < bx + bw && bx < x + w && y < by + bh && by < y + h, "the word lies over try again");
            }
            f.Host.TurnWheel(-0.5f);
            f.Host.Step(2);
        }
        Assert.True(card.ScrollRange > 0f);
    }
}
