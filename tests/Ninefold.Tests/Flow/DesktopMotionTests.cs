/*
 * Checks how two sources settle the engine's reduced motion: the desktop's wish, handed in as a
 * fixed answer, and the player's switch, kept in the store. Both are three-valued, as an absent
 * wish or key means something other than "no". The last two theories need no game and feed raw
 * command output straight to the parsers that produce the desktop's wish.
 */
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The desktop's reduced-motion setting: followed until the player sets the game's own switch, which then wins.</summary>
public class DesktopMotionTests
{
    /// <summary>
    /// The rows that matter most are those where the two disagree: a desktop asking for less motion
    /// with a stored 0 gives full motion, and the reverse gives reduced.
    /// </summary>
    public static TheoryData<bool?, int?, bool> Cases => new()
    {
        // desktop wish, the player's stored switch (none: never set), reduced motion in the game
        { true, null, true },
        { false, null, false },
        { null, null, false },
        { true, 0, false },
        { false, 1, true },
        { null, 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_players_own_switch_wins_and_without_one_the_desktop_decides(bool? desktop, int? stored, bool reduced)
    {
        using var f = new GameFixture(desktopMotion: new FixedDesktopMotion(desktop), store: s =>
        {
            // With null the key is never written; writing 0 instead would count as the player's
            // choice of full motion.
            if (stored is int v)
                s.SetInt(Settings.ReducedMotionKey, v);
        });
        Assert.Equal(reduced, f.Host.Engine.ReducedMotion);
        Assert.Equal(reduced ? "IconMotionOff" : "IconMotionOn", f.Game.Pause.motionIcon?.Sprite?.Name);
        // The log line belongs to the desktop's decision, so a desktop wish of true with a stored
        // 0 must not produce it.
        Assert.Equal(desktop == true && stored == null, f.Host.Log.Lines.Any(l => l.Text == "Less motion, as the desktop asks."));
    }

    [Fact]
    public void The_switch_pressed_under_the_desktops_calm_turns_motion_on_and_from_then_on_the_players_choice_is_kept()
    {
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        using (var f = new GameFixture(memoryStore: store, desktopMotion: new FixedDesktopMotion(true)))
        {
            Assert.True(f.Host.Engine.ReducedMotion);
            f.Game.Pause.MotionClick();
            Assert.False(f.Host.Engine.ReducedMotion);
            // The default of -1 tells a written 0 from a key that was never stored.
            Assert.Equal(0, store.GetInt(Settings.ReducedMotionKey, -1));
        }
        // The desktop still asks for calm, so only the stored 0 can keep motion on in this second
        // start.
        using var again = new GameFixture(memoryStore: store, desktopMotion: new FixedDesktopMotion(true));
        Assert.False(again.Host.Engine.ReducedMotion);
    }

    /// <summary>
    /// Surrounding white space is ignored, and "false" (no animations) becomes true (less motion).
    /// Empty, null or unrecognised text gives null, so an error message is not taken for a wish.
    /// </summary>
    [Theory]
    [InlineData("false\n", true)]
    [InlineData("true\n", false)]
    [InlineData("  true  ", false)]
    [InlineData("", null)]
    [InlineData("No such schema “org.gnome.desktop.interface”", null)]
    [InlineData(null, null)]
    public void GNOMEs_enable_animations_reads_as_the_opposite_wish(string? output, bool? less) =>
        Assert.Equal(less, DesktopMotionAnswers.FromGnome(output));

    /// <summary>
    /// No inversion here: 1 means less motion. The message for a missing default gives null,
    /// leaving the wish unknown.
    /// </summary>
    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("The domain/default pair of (com.apple.universalaccess, reduceMotion) does not exist", null)]
    [InlineData(null, null)]
    public void The_macOS_reduce_motion_default_reads_as_it_is(string? output, bool? less) =>
        Assert.Equal(less, DesktopMotionAnswers.FromMac(output));
}
