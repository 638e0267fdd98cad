using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The text size on the pause panel: 100, 125 and 150 %, drawn at once, kept, and every panel still whole at 150 %.</summary>
public class TextSizeTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 400, 480 }, { 540, 960 }, { 1366, 768 }, { 1920, 1080 } };

    private static Dictionary<UiText, float> CapsOf(GameFixture f, SceneObject root) =>
        TextFloorTests.Shown(f.Host.Engine, root).ToDictionary(t => t, TextFloorTests.Caps);

    private static UiText Label(SceneObject pause) => UiChecks.Find(UiChecks.Find(pause, "TextSizeButton")!, "Label")!.GetComponent<UiText>()!;

    private static void PressTextSize(GameFixture f)
    {
        f.TapButton(f.Game.Pause.group.Object, "TextSizeButton");
        f.Host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Every text of the panel drawn larger by one ratio: the size's own, or less where the card
    /// already fills the window's width (the cards keep their layout and only scale).
    /// </summary>
    private static void AssertGrown(GameFixture f, string panel, SceneObject root, Dictionary<UiText, float> before, float factor, int width)
    {
        var after = CapsOf(f, root);
        // A card that comes to scroll adds its word that there is more; every text it had stays.
        Assert.All(before.Keys, t => Assert.True(after.ContainsKey(t), $"{panel}: {t.Object.Name} \"{t.Text}\" is gone"));
        // The word that there is more sits over the card at a size of its own.
        var ratios = before.Where(p => p.Key.Object.Parent?.Name != "ScrollHint").Select(p => after[p.Key] / p.Value).ToList();
        float ratio = ratios[0];
        Assert.All(ratios, r => Assert.Equal(ratio, r, 0.01f));
        var card = UiChecks.Find(root, "Card")!.GetComponent<UiRect>()!;
        float full = width * card.LayoutSize.X / card.FitSize.X;
        if (MathF.Abs(ratio - factor) > 0.01f)
        {
            Assert.True(ratio >= 1f - 0.001f && card.ScreenRect.W >= full - 1f,
                $"{panel} at {factor:0.00}: the text grew {ratio:0.000} times and the card is {card.ScreenRect.W:0} of {full:0} pixels wide");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_press_of_the_text_pill_draws_the_pause_panel_and_the_key_card_larger_at_once_and_round_again(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        var g = f.Game;
        var pause = g.Pause.group.Object;
        g.Pause.PauseGame();
        f.Settle();
        var pauseCaps = CapsOf(f, pause);
        g.KeyCard.Show();
        f.Settle();
        var cardCaps = CapsOf(f, g.KeyCard.panel);
        g.KeyCard.Hide();
        f.Settle();
        var label = Label(pause);
        Assert.Equal("TEXT 100%", label.Text);

        foreach (int percent in new[] { 125, 150 })
        {
            PressTextSize(f);
            Assert.Equal($"TEXT {percent}%", label.Text);
            Assert.Equal(percent, f.Host.Store.GetInt(Settings.TextSizeKey, 0));
            AssertGrown(f, "pause", pause, pauseCaps, percent / 100f, width);
            g.KeyCard.Show();
            f.Settle();
            AssertGrown(f, "key card", g.KeyCard.panel, cardCaps, percent / 100f, width);
            g.KeyCard.Hide();
            f.Settle();
        }
        // Round to 100 again: every text as it was.
        PressTextSize(f);
        Assert.Equal("TEXT 100%", label.Text);
        AssertGrown(f, "pause", pause, pauseCaps, 1f, width);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void At_150_percent_every_panel_stays_on_the_screen_its_texts_apart_and_none_under_the_floor(int width, int height)
    {
        string size = $"{width}x{height}";
        void Whole(string panel, SceneObject? root)
        {
            Assert.Equal(1.5f, Engine.Current.TextScale);
            if (root == null)
                return;
            UiChecks.AssertOnScreen(root, width, height);
            // The word that there is more lies over the card on its own backing, by design, until the card is scrolled down.
            var inks = TextFloorTests.Shown(Engine.Current, root).Where(t => t.Object.Parent?.Name != "ScrollHint").Select(t => Box.Ink($"{panel}/{t.Object.Parent?.Name}/{t.Object.Name} \"{t.Text}\"", t)).ToArray();
            LayoutChecks.NoneOverlap($"{size} {panel} at 150 %", inks);
        }
        var small = TextFloorTests.Measure(width, height, store: m => m.SetInt(Settings.TextSizeKey, 150), also: Whole);
        // The header sits on the canvas and keeps its own size.
        bool Pending(string panel) => TextFloorTests.NotYet.TryGetValue(panel.StartsWith("leaderboard", StringComparison.Ordinal) ? "leaderboard" : panel, out var sizes) && sizes.Contains(size);
        var under = small.Where(s => !Pending(s.Panel)).ToList();
        Assert.True(under.Count == 0, $"at {size} and 150 %:\n" + string.Join("\n", under.Select(s => $"  {s.Panel}/{s.Name} {s.Caps:0.0} px \"{s.Text}\"")));
    }

    [Theory]
    [InlineData(150, 150)]
    [InlineData(125, 125)]
    // A value the game never writes is the size as made.
    [InlineData(130, 100)]
    [InlineData(0, 100)]
    public void The_stored_size_is_applied_at_the_start(int stored, int shown)
    {
        using var f = new GameFixture(store: m => m.SetInt(Settings.TextSizeKey, stored));
        Assert.Equal(shown / 100f, f.Host.Engine.TextScale);
        var label = Label(f.Game.Pause.group.Object);
        Assert.Equal(ScreenLayout.TextSizeLabel(shown), label.Text);
    }

    [Fact]
    public void The_size_chosen_is_kept_across_a_restart()
    {
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        using (var f = new GameFixture(memoryStore: store))
        {
            f.Game.Pause.PauseGame();
            f.Settle();
            PressTextSize(f);
            PressTextSize(f);
            Assert.Equal(1.5f, f.Host.Engine.TextScale);
        }
        using var again = new GameFixture(memoryStore: store);
        Assert.Equal(1.5f, again.Host.Engine.TextScale);
    }
}
