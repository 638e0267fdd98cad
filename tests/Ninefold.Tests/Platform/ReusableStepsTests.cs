using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public class ReusableStepsTests
{
    private sealed class Probe : Component { }

    /// <summary>Three steps a frame apart; notes the frame of each and of its end.</summary>
    private sealed class ThreeSteps : ReusableSteps
    {
        public readonly List<string> Log = new();
        public Engine Engine = null!;

        public override bool MoveNext()
        {
            if (Step < 3)
            {
                Log.Add($"{Step}@{Engine.Clock.FrameCount}");
                Step++;
                Current = Wait.Frame;
                return true;
            }
            Log.Add($"end@{Engine.Clock.FrameCount}");
            Step = 4;
            return false;
        }
    }

    [Fact]
    public void A_sequence_played_again_starts_over_through_the_same_handle()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("owner").AddComponent<Probe>();
        var steps = new ThreeSteps { Engine = host.Engine };

        var first = probe.Play(steps);
        host.Step(5);
        Assert.Equal(new[] { "0@0", "1@1", "2@2", "end@3" }, steps.Log);
        Assert.True(first.IsFinished);

        // Played again after its end, and again while running: each time from its first step.
        steps.Log.Clear();
        var second = probe.Play(steps);
        host.Step();
        var third = probe.Play(steps);
        host.Step(5);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal(new[] { "0@5", "1@6", "0@6", "1@7", "2@8", "end@9" }, steps.Log);
        Assert.Equal(0, host.Engine.RunningRoutineCount);

        // Another component may not play it: the sequence acts on the one it was made for.
        var other = host.Engine.CreateObject("other").AddComponent<Probe>();
        Assert.Throws<InvalidOperationException>(() => other.Play(steps));
    }

    private sealed class Counted : ReusableSteps
    {
        public override bool MoveNext()
        {
            if (Step++ == 0)
            {
                Current = Wait.Seconds(0.5f);
                return true;
            }
            return false;
        }
    }

    [Fact]
    public void A_pool_grows_to_the_most_that_overlap_and_reuses_them_after()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("owner").AddComponent<Probe>();
        var pool = new StepsPool<Counted>();
        // Every sequence the pool ever handed out, so the count is of the ones it made.
        var made = new HashSet<Counted>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 4; round++)
        {
            var a = pool.Take();
            made.Add(a);
            probe.Play(a);
            var b = pool.Take();
            made.Add(b);
            Assert.NotSame(a, b);
            probe.Play(b);
            host.RunSeconds(1f);
        }
        Assert.Equal(2, made.Count);
        // One stopped before its end is free again.
        var c = pool.Take();
        probe.StopRoutine(probe.Play(c));
        Assert.Same(c, pool.Take());
    }
}
