/*
 * Drives the pause and game-over cards through a simulated host and checks what the round buttons
 * tell the player. The tests open a card, let it settle, then move the pointer or press Tab and
 * read the tip now shown from the game's Tips object. Geometry is compared as screen rectangles
 * (x, y, width, height), with half a pixel allowed for rounding. The last test leaves the tips
 * aside and measures the words under the pause row.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The round buttons of the pause and game-over cards say what they do: a tooltip on hover, and a word under each where it fits.</summary>
public sealed class TooltipTests
{
    private static Vector2 Middle(SceneObject obj)
    {
        // ScreenRect gives one corner and the size, so half the size is added: a rectangle at
        // (100, 40) sized 60 by 60 yields (130, 70), a point well inside the button.
        var (x, y, w, h) = obj.GetComponent<UiRect>()!.ScreenRect;
        return new Vector2(x + w / 2f, y + h / 2f);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from x
    /// 0 to 10 and one from x 10 to 20 pass as clear of each other.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Width and height of the window, one run of the theory for each pair, from a small, nearly
    /// square window to a wide one.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 400, 480 }, { 540, 960 }, { 800, 600 }, { 1366, 768 }, { 1920, 1080 } };

    private static SceneObject[] PauseRow(GameFixture f) => f.Game.Pause.buttonRow;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Resting_the_mouse_on_each_round_button_of_the_pause_card_names_it_inside_the_window_clear_of_the_button(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        f.Game.Pause.PauseGame();
        f.Settle();
        f.Host.PointerHovers = true;
        // Runs parallel to the button row: the tip at index i belongs to the button at index i, so
        // a change to the row's order has to be made here too.
        var expected = new[] { TipLayout.Sound, TipLayout.Music, TipLayout.Motion, TipLayout.Rate, TipLayout.MoreGames, TipLayout.Keys };
        var row = PauseRow(f);
        for (int i = 0; i < row.Length; i++)
        {
            // Hidden buttons are passed over inside the loop, not filtered out beforehand, so that
            // i still points at the matching entry of the expected tips.
            if (!row[i].ActiveSelf)
                continue;
            var face = row[i].FindChild("Face")!;
            f.Host.PointerMove(Middle(face));
            // Two frames are enough for the move to be noticed but should stay short of the hover
            // delay, so no tip may be up yet, not even the previous button's.
            f.Host.Step(2);
            // A pointer passing over the row shows nothing yet.
            Assert.Null(f.Game.Tips.Shown);
            // The extra tenth of a second carries the wait past the threshold, whatever rounding
            // the frame steps bring.
            f.Host.RunSeconds(TipLayout.HoverSeconds + 0.1f);
            Assert.Equal(expected[i], f.Game.Tips.Shown);
            var pill = f.Game.Tips.pill;
            var (x, y, w, h) = pill.ScreenRect;
            Assert.True(x >= -0.5f && y >= -0.5f && x + w <= width + 0.5f && y + h <= height + 0.5f, $"the tip {pill.ScreenRect} leaves the window");
            Assert.False(Overlap(pill.ScreenRect, face.GetComponent<UiRect>()!.ScreenRect), "the tip covers its own button");
            Assert.True(TextFloorTests.Caps(f.Game.Tips.text) >= TextFloorTests.FloorPixels - 0.01f, $"the tip is drawn at {TextFloorTests.Caps(f.Game.Tips.text)} px caps");
        }
        // Off the buttons, the tip goes at once.
        f.Host.PointerMove(new Vector2(2f, 2f));
        // No hover delay is waited out here: two frames after leaving, the tip must already be
        // gone.
        f.Host.Step(2);
        Assert.Null(f.Game.Tips.Shown);
    }

    [Fact]
    public void The_keys_show_the_tip_of_the_button_they_reach_at_once_and_the_game_over_buttons_have_theirs()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Game.Pause.PauseGame();
        // Index 1 is the music switch, the same place it has in the list of expected tips above.
        f.Settle();
        // Tab through the card until the keys rest on the music switch.
        var music = PauseRow(f)[1].FindChild("Face");
        // The limit of 20 presses ends the loop if the focus never reaches the switch; the
        // assertion after it then reports the failure instead of the test hanging.
        for (int i = 0; i < 20 && f.Game.Focus.Focused != music; i++)
        {
            f.Host.PressKey(Key.Tab);
            f.Host.Step(2);
        }
        // No time is run between this check and the next, so the tip has to come with the focus
        // and not after the hover delay.
        Assert.Same(music, f.Game.Focus.Focused);
        Assert.Equal(TipLayout.Music, f.Game.Tips.Shown);
        f.Game.Pause.UnPause();
        f.Settle();

        f.Game.Lost.GameOver(true);
        // The game-over state is reached some frames after the call, so the test waits for it,
        // then lets the card come to rest before measuring button positions.
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Settle(2f);
        f.Host.PointerHovers = true;
        foreach (var (button, tip) in new[] { (f.Game.Lost.moreButton, TipLayout.MoreGames), (f.Game.Lost.rateButton, TipLayout.Rate), (f.Game.Lost.soundButton, TipLayout.Sound) })
        {
            if (!button.ActiveSelf)
                continue;
            f.Host.PointerMove(Middle(button.FindChild("Face")!));
            f.Host.RunSeconds(TipLayout.HoverSeconds + 0.1f);
            Assert.Equal(tip, f.Game.Tips.Shown);
        }
    }

    /// <summary>Where the words show, at which sizes, is in the report of the change; here: shown ones read and stand clear.</summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, true)]
    [InlineData(540, 960, false)]
    [InlineData(400, 480, false)]
    public void The_words_under_the_pause_row_show_only_where_they_read_and_never_touch_a_neighbour(int width, int height, bool shown)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        f.Game.Pause.PauseGame();
        f.Settle();
        var words = PauseRow(f).Where(b => b.ActiveSelf).Select(b => b.FindChild("Word")!).ToList();
        Assert.All(words, w => Assert.Equal(shown, w.ActiveSelf));
        // With the words hidden there is nothing to measure; the size and overlap checks apply
        // only to the large windows.
        if (!shown)
            return;
        var rects = words.Select(w => w.GetComponent<UiRect>()!.ScreenRect).ToList();
        foreach (var w in words)
            Assert.True(TextFloorTests.Caps(w.GetComponent<UiText>()!) >= TextFloorTests.FloorPixels - 0.01f);
        // The word's box is the step between buttons, so neighbours' boxes just meet; the words are narrower.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].X >= rects[i - 1].X + rects[i - 1].W - 0.5f, $"{words[i].Parent!.Name}'s word overlaps its neighbour's");
        // Whichever of the two wide buttons is active counts as an obstacle; a hidden one takes no
        // room and is left out.
        var pills = new[] { "ResumeButton", "DailyButton" }.Select(n => GameFixture.Find(f.Game.Pause.group.Object, n)!)
            .Where(p => p.ActiveSelf).Select(p => p.GetComponent<UiRect>()!.ScreenRect);
        foreach (var pill in pills)
            Assert.All(rects, r => Assert.False(Overlap(r, pill), "a word lies on a pill"));
    }
}
