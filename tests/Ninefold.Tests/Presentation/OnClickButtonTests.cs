/*
 * Exercises a world-space button through a headless host, checking which pointer gestures count as
 * a click and that its scale ends back at rest. The constructor enters the engine scope, builds
 * one scaled button with a touch area and steps a frame before a test begins; Dispose leaves the
 * scope again. The tests feed short text scripts to Play, which turns them into pointer events and
 * frames, then read the click counter, the scale and the button's own flags.
 */
using System.Globalization;
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class OnClickButtonTests : IDisposable
{
    private readonly Engine.Scope scope;

    /// <summary>
    /// Overrides the click callback to count calls and, on request, to hide the button from inside
    /// its own click.
    /// </summary>
    private sealed class CountingButton : OnClickButton
    {
        public int Clicks;
        public bool HideOnClick;

        public override void ClickedButton()
        {
            Clicks++;
            if (HideOnClick)
                Object.SetActive(false);
        }
    }

    /// <summary>
    /// Differs from a scale of one, so a button that went back to one instead of its own starting
    /// scale would be caught.
    /// </summary>
    private static readonly Vector3 Rest = new(2f, 2f, 1f);

    private readonly HeadlessHost host = new();
    private readonly CountingButton button;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a script starts with a fresh host and
    /// zero clicks. The scale is set before the button component is added, and one frame runs
    /// before any input.
    /// </summary>
    public OnClickButtonTests()
    {
        scope = host.Engine.Enter();
        // A 2 by 2 button at the centre; (2, 3) is well off it.
        var obj = host.Engine.CreateObject("Button");
        obj.LocalScale = Rest;
        obj.AddComponent<TouchArea>().Size = new Vector2(2f, 2f);
        button = obj.AddComponent<CountingButton>();
        host.Step();
    }

    public void Dispose() => scope.Dispose();

    /// <summary>Runs "down x y", "move x y", "up", "tap x y" and "step n", separated by semicolons.</summary>
    private void Play(string script)
    {
        // Empty pieces are dropped, so a trailing semicolon or doubled spaces do no harm.
        foreach (var command in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var w = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Word 0 is the command, so arguments start at 1; the invariant culture keeps "0.9"
            // readable under any locale.
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            switch (w[0])
            {
                case "down": host.PointerDownWorld(F(1), F(2)); break;
                case "move": host.PointerMoveWorld(F(1), F(2)); break;
                case "up": host.PointerUp(); break;
                // No frame runs between the two events, so the button has to notice a press that
                // is already over at its next step.
                case "tap": host.PointerDownWorld(F(1), F(2)); host.PointerUp(); break;
                case "step": host.Step(int.Parse(w[1], CultureInfo.InvariantCulture)); break;
                // A mistyped command fails the test rather than being skipped.
                default: throw new ArgumentException(command);
            }
        }
    }

    /// <summary>
    /// The closing "step 30" in the scripts gives the feedback time to finish before the rest scale
    /// is compared.
    /// </summary>
    [Theory]
    [InlineData("press and release on it", "down 0 0; step 3; up; step 30", 1)]
    [InlineData("tap within one frame", "tap 0.9 -0.9; step 30", 1)]
    [InlineData("press, slide off, release outside", "down 0 0; step 3; move 2 3; step 3; up; step 30", 0)]
    [InlineData("slide off and release in the same frame", "down 0 0; step 3; move 2 3; up; step 30", 0)]
    [InlineData("slide off and back on, release on it", "down 0 0; step 3; move 2 3; step 3; move 0.5 0.5; step 3; up; step 30", 1)]
    [InlineData("press elsewhere, slide on, release on it", "down 2 3; step 3; move 0 0; step 3; up; step 30", 0)]
    [InlineData("a second tap during the release feedback", "tap 0 0; step 3; tap 0 0; step 30", 1)]
    [InlineData("a release elsewhere after a press during the feedback", "tap 0 0; step 3; down 0 0; step 2; up; step 30; down 2 3; step 2; up; step 30", 1)]
    [InlineData("two taps apart", "tap 0 0; step 30; tap 0 0; step 30", 2)]
    public void Clicks_only_for_a_press_and_release_on_the_button_and_always_comes_back_to_rest(string name, string script, int clicks)
    {
        Play(script);
        Assert.True(clicks == button.Clicks, $"{name}: expected {clicks} clicks, got {button.Clicks}");
        Assert.Equal(Rest, button.Object.LocalScale);
        Assert.False(button.running || button.onPos, name);
    }

    [Fact]
    public void Holding_grows_it_to_the_pressed_scale_and_sliding_off_shrinks_it_from_where_it_stands()
    {
        // With rest at (2, 2, 1) the pressed scale is (2.4, 2.4, 1.2).
        Assert.Equal(Rest * 1.2f, button.toScale);

        Play("down 0 0; step 12");
        // Exact equality: after 12 held frames the growth must end on the target itself, not
        // merely near it.
        Assert.Equal(button.toScale, button.Object.LocalScale);

        Play("move 2 3; step 20");
        Assert.Equal(Rest, button.Object.LocalScale);

        // Off half-grown: the shrink carries on from the current size, no jump up to the pressed size.
        Play("move 0 0; step 3");
        float halfGrown = button.Object.LocalScale.X;
        // The 0.01 margins prove that the button is really between sizes, from 2.01 to 2.39;
        // otherwise the next check would show nothing.
        Assert.InRange(halfGrown, Rest.X + 0.01f, button.toScale.X - 0.01f);
        Play("move 2 3; step 1");
        Assert.InRange(button.Object.LocalScale.X, Rest.X, halfGrown);
        Play("up; step 20");
        Assert.Equal(0, button.Clicks);
        Assert.Equal(Rest, button.Object.LocalScale);
    }

    [Fact]
    public void A_button_that_hides_itself_comes_back_at_rest_and_clicks_again()
    {
        button.HideOnClick = true;
        // A single frame after the release is enough for the click, and the button disappears
        // before its feedback can play out.
        Play("down 0 0; step 3; up; step 1");
        Assert.Equal(1, button.Clicks);
        Assert.False(button.Object.ActiveSelf);
        Assert.Empty(host.Log.Warnings);

        button.Object.SetActive(true);
        // No frame runs after the object is shown, so the reset cannot be left to a later
        // animation step.
        Assert.Equal(Rest, button.Object.LocalScale);
        button.HideOnClick = false;
        Play("tap 0 0; step 30");
        Assert.Equal(2, button.Clicks);
        Assert.Equal(Rest, button.Object.LocalScale);
    }
}
