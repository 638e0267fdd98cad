/*
 * Checks the tween sequences of EffectControl by stepping a headless host and comparing scale,
 * position or colour with hand-worked values. Scene supplies a host with a chosen frame length, a
 * component to run the sequences and an object to change. A sequence takes its first step inside
 * StartRoutine, so values have already moved by one frame's share before the test steps the host.
 * Frame lengths such as 1/4 and 1/64 s keep the fractions exact.
 */
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class EffectControlTests
{
    /// <summary>
    /// Sequences need an owning component; this one only runs them, so the animated object stays
    /// separate from the owner.
    /// </summary>
    private sealed class Runner : Component { }

    private static (HeadlessHost Host, Runner Runner, SceneObject Target) Scene(float frameSeconds)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var runner = host.Engine.CreateObject("Runner").AddComponent<Runner>();
        var target = host.Engine.CreateObject("Target");
        // A frame first, so the first step of a sequence reads a frame time.
        host.Step();
        return (host, runner, target);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.0008f)]
    [InlineData(0.25f, 0.03125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.96875f)]
    [InlineData(0.9f, 0.9992f)]
    [InlineData(1f, 1f)]
    public void The_quartic_ease_is_slow_at_both_ends_and_half_way_at_the_middle(float p, float eased)
    {
        // The curve is 8p^4 up to the middle and its mirror image 1 - 8(1 - p)^4 after it: 0.25
        // gives 8 / 256 = 0.03125, and 0.75 gives 1 - 0.03125.
        Assert.Equal(eased, EffectControl.EaseInOutQuart(p), 6);
    }

    [Fact]
    public void Scale_eases_from_where_it_stands_lands_exactly_on_the_target_then_calls_back()
    {
        // Quarter-second frames over one second: the steps fall on fractions 0.25, 0.5, 0.75, 1, 1.
        var (host, runner, target) = Scene(0.25f);
        target.LocalScale = new Vector3(1f, 2f, 1f);
        var goal = new Vector3(3f, 0f, 1f);
        var atCallback = new List<Vector3>();
        runner.StartRoutine(EffectControl.Scale(target, goal, 1f, () => atCallback.Add(target.LocalScale)));

        // The first entry is read before any step of this loop, because StartRoutine has already
        // applied fraction 0.25: X is 1 + 2 * 0.03125 = 1.0625.
        var steps = new List<Vector3> { target.LocalScale };
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            steps.Add(target.LocalScale);
        }
        float[] eased = { 0.03125f, 0.5f, 0.96875f, 1f, 1f };
        for (int i = 0; i < eased.Length; i++)
        {
            Assert.Equal(1f + 2f * eased[i], steps[i].X, 5);
            Assert.Equal(2f - 2f * eased[i], steps[i].Y, 5);
        }
        // The scale has stood at the target for two readings by now; the callback comes one frame
        // later still.
        Assert.Empty(atCallback);

        host.Step();
        // The list holds the scale as the callback saw it, which proves that the target value is
        // set before the call.
        Assert.Equal(goal, Assert.Single(atCallback));
        Assert.Equal(goal, target.LocalScale);
    }

    [Fact]
    public void A_pop_swells_to_its_out_scale_half_way_and_settles_exactly_at_its_final_scale()
    {
        var (host, runner, target) = Scene(1f / 60f);
        var start = host.Engine.Clock.Time;
        runner.StartRoutine(EffectControl.ScaleInOut(target, Vector3.One, new Vector3(1.7f), 0.5f));

        float peak = 0f, peakAt = 0f;
        for (int i = 0; i < 40; i++)
        {
            // The strict comparison keeps the first frame that reached the peak, so a later equal
            // value does not move peakAt.
            if (target.LocalScale.X > peak)
            {
                peak = target.LocalScale.X;
                peakAt = host.Engine.Clock.Time - start;
            }
            host.Step();
        }
        Assert.Equal(1.7f, peak, 4);
        // The swell tops out at half of 0.5 s; the range allows for the step taken at the start
        // and for whole frames.
        Assert.InRange(peakAt, 0.25f - 1f / 60f, 0.25f + 2f / 60f);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal(0, host.Engine.RunningRoutineCount);
    }

    [Fact]
    public void MoveAnchor_moves_in_a_straight_line_and_ends_on_the_target()
    {
        var (host, runner, _) = Scene(0.25f);
        var rect = host.Engine.CreateObject("Rect").AddComponent<UiRect>();
        rect.AnchoredPosition = new Vector2(20f, 40f);
        int calls = 0;
        runner.StartRoutine(EffectControl.MoveAnchor(rect, new Vector2(120f, 0f), 1f, () => calls++));

        // The fraction is 0.25 after the start, and the path has no easing: 20 + 100 * 0.25 = 45
        // and 40 - 40 * 0.25 = 30. The quartic ease would give x = 23.125 here.
        Assert.Equal(new Vector2(45f, 30f), rect.AnchoredPosition);
        host.Step();
        Assert.Equal(new Vector2(70f, 20f), rect.AnchoredPosition);
        // These frames give fractions 0.75, 1 and 1 again, so the callback is still one frame
        // away.
        host.Step(3);
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(new Vector2(120f, 0f), rect.AnchoredPosition);
    }

    [Fact]
    public void Canvas_fades_show_at_once_and_fade_out_on_real_time_while_the_game_is_frozen()
    {
        var (host, runner, target) = Scene(1f / 64f);
        var image = target.AddComponent<UiImage>();
        image.Color = new Rgba(0.2f, 0.4f, 0.6f, 0.3f);
        var label = host.Engine.CreateObject("Label").AddComponent<UiText>();
        label.Color = Rgba.Black.WithAlpha(0f);
        host.Engine.Clock.TimeScale = 0f;

        runner.StartRoutine(EffectControl.FadeInCanvasNow(label.Object));
        Assert.Equal(Rgba.Black, label.Color);

        // The fade takes 16 frames of 1/64 s. It starts from alpha 1 whatever the image had, here
        // 0.3, and leaves the other channels alone.
        runner.StartRoutine(EffectControl.FadeOutCanvas(target, 0.25f));
        // Set to 1, then the first step takes off one frame's share.
        Assert.Equal(1f - 1f / 16f, image.Color.A, 5);
        // Eight steps of 1/16 have run by now, the one at the start included.
        host.Step(7);
        Assert.Equal(0.5f, image.Color.A, 5);
        host.Step(10);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0f), image.Color);
        Assert.Equal(0, host.Engine.RunningRoutineCount);

        // The runner's object has neither image nor text. The exception comes from the call
        // itself, without a StartRoutine to advance the sequence.
        Assert.Throws<ArgumentException>(() => EffectControl.FadeOutCanvas(runner.Object, 1f));
    }

    [Fact]
    public void A_tween_stops_with_the_component_that_runs_it_and_never_calls_back()
    {
        var (host, runner, target) = Scene(1f / 60f);
        int calls = 0;
        runner.StartRoutine(EffectControl.Scale(target, new Vector3(2f), 0.5f, () => calls++));
        host.Step(10);

        runner.Object.SetActive(false);
        var stoppedAt = target.LocalScale;
        // About 11 of 30 frames had run when the owner was hidden, so one second is more than
        // enough for the rest to finish if it were still running.
        host.RunSeconds(1f);

        Assert.Equal(0, calls);
        Assert.Equal(stoppedAt, target.LocalScale);
        // Guards the check above: a tween that had already reached its target would also stand
        // still.
        Assert.NotEqual(new Vector3(2f), stoppedAt);
    }
}
