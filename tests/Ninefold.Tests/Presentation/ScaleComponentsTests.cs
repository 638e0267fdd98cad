/*
 * Checks two scale animations: OnChangeScale, a single swell and return set off by OnChange, and
 * ScaleInOut, a pulse that repeats until hidden. The tests step a headless host frame by frame and
 * sample the object's scale, while the engine's count of running routines shows that a restart
 * replaces the old animation instead of adding a second.
 */
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class ScaleComponentsTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void A_nudge_swells_by_its_factor_returns_exactly_to_rest_and_a_new_one_replaces_a_running_one()
    {
        var obj = host.Engine.CreateObject("Score");
        obj.LocalScale = new Vector3(2f);
        var nudge = obj.AddComponent(new OnChangeScale { f = 1.5f, duration = 0.25f });
        // Rest 2 times the factor 1.5 gives 3, already worked out before the first frame.
        Assert.Equal(new Vector3(3f), nudge.to);
        host.Step();

        nudge.OnChange();
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            peak = MathF.Max(peak, obj.LocalScale.X);
            // Nudged again while swelling: still one sequence.
            if (i == 5)
            {
                nudge.OnChange();
                Assert.Equal(1, host.Engine.RunningRoutineCount);
            }
        }
        // The second nudge began while the object was swollen, so a peak of 3 shows that the
        // factor applies to the rest scale and not to the current one.
        Assert.Equal(3f, peak, 5);
        Assert.Equal(new Vector3(2f), obj.LocalScale);
        Assert.False(nudge.running);

        // Hidden mid-nudge, it is shown again at rest.
        nudge.OnChange();
        host.Step(5);
        obj.SetActive(false);
        // No frame runs before the check, so hiding or showing must restore the scale by itself.
        obj.SetActive(true);
        Assert.Equal(new Vector3(2f), obj.LocalScale);
    }

    [Fact]
    public void The_pulse_repeats_until_its_object_is_hidden_and_a_restart_does_not_double_it()
    {
        var obj = host.Engine.CreateObject("Hand");
        var pulse = obj.AddComponent(new ScaleInOut { to = new Vector3(1.5f), duration = 0.25f });
        host.Step();
        pulse.StartAnim();
        pulse.StartAnim();
        Assert.Equal(1, host.Engine.RunningRoutineCount);

        // Three breaths of about 0.55 s (two quarter-second ways and a frame between): each reaches the top and comes back to rest.
        int tops = 0, rests = 0;
        // Remembers which end comes next, so an end held for several frames is counted once.
        bool up = false;
        // At 1/60 s a frame, 110 frames are about 1.83 s: the third breath ends near 1.65 s and a
        // fourth top would come only near 1.9 s.
        for (int i = 0; i < 110; i++)
        {
            host.Step();
            float x = obj.LocalScale.X;
            if (!up && x == 1.5f) { tops++; up = true; }
            if (up && x == 1f) { rests++; up = false; }
        }
        Assert.Equal(3, tops);
        Assert.Equal(3, rests);

        pulse.SetActive(false);
        Assert.False(pulse.iSActive);
        // Hiding must also end the routine, not just the drawing.
        Assert.Equal(0, host.Engine.RunningRoutineCount);
        pulse.SetActive(true);
        Assert.True(pulse.iSActive);
    }
}
