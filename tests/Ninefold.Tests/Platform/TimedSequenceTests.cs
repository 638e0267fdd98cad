/*
 * Runs iterator sequences on a headless engine and compares the frame numbers at which their steps
 * ran with expected lists. Steps writes the clock's frame count into a list the test holds, Cases
 * supplies the wait, time scale and action, and the theory drives the engine one frame at a time.
 * StartRoutine runs the first step itself, so the theory's lists begin at frame 0. Two facts cover
 * restarting a finished sequence and starting one on a hidden object.
 */
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public class TimedSequenceTests
{
    private sealed class Probe : Component { }

    /// <summary>Records the frame at which each step ran; waits between the steps as given.</summary>
    private static IEnumerator<Wait> Steps(Engine engine, List<long> frames, Wait wait, int count)
    {
        // No wait follows the last step, so the iterator ends in the same call that records it: a
        // count of 2 records twice and yields once.
        for (int i = 0; i < count; i++)
        {
            frames.Add(engine.Clock.FrameCount);
            if (i < count - 1)
                yield return wait;
        }
    }

    /// <summary>
    /// Public because the public theory takes it as a parameter; inside this class the name hides
    /// System.Action.
    /// </summary>
    public enum Action { None, Hide, StopHandle, StopThenRestart, HideThenShowAndRestart, Remove }

    /// <summary>
    /// Half a second takes 30 frames at scale 1, that is 1/60 s a frame; at scale 3 each frame adds
    /// 0.05 s of game time, so the same wait ends after 10.
    /// </summary>
    public static TheoryData<string, float, Wait, Action, int, long[]> Cases => new()
    {
        // name, time scale, wait between steps, action, frame of the action, frames at which steps ran
        { "first step at start, then one per frame", 1f, Wait.Frame, Action.None, 0, new long[] { 0, 1, 2, 3 } },
        { "game seconds at scale 1", 1f, Wait.Seconds(0.5f), Action.None, 0, new long[] { 0, 30, 60, 90 } },
        { "game seconds at scale 3 pass three times faster", 3f, Wait.Seconds(0.5f), Action.None, 0, new long[] { 0, 10, 20, 30 } },
        { "game seconds never pass at scale 0", 0f, Wait.Seconds(0.5f), Action.None, 0, new long[] { 0 } },
        { "real seconds ignore scale 0", 0f, Wait.RealSeconds(0.5f), Action.None, 0, new long[] { 0, 30, 60, 90 } },
        { "real seconds ignore scale 3", 3f, Wait.RealSeconds(0.5f), Action.None, 0, new long[] { 0, 30, 60, 90 } },
        { "hiding the owner stops it", 1f, Wait.Frame, Action.Hide, 2, new long[] { 0, 1, 2 } },
        { "removing the owner stops it", 1f, Wait.Frame, Action.Remove, 2, new long[] { 0, 1, 2 } },
        { "the handle stops it", 1f, Wait.Frame, Action.StopHandle, 2, new long[] { 0, 1, 2 } },
        // Restarted between frames 4 and 5: the step after the one it stopped at runs at once.
        { "restarting resumes where it stopped", 1f, Wait.Frame, Action.StopThenRestart, 2, new long[] { 0, 1, 2, 4, 5 } },
        { "shown again and restarted, it resumes", 1f, Wait.Frame, Action.HideThenShowAndRestart, 2, new long[] { 0, 1, 2, 4, 5 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Timed_sequences_follow_the_clock_and_their_owner(string name, float scale, Wait wait, Action action, int actionFrame, long[] expected)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Clock.TimeScale = scale;
        var obj = engine.CreateObject("owner");
        var probe = obj.AddComponent<Probe>();
        var frames = new List<long>();
        // A single expected frame means the sequence must stall, so it gets four steps and still
        // has three that could run if the wait ended.
        var routine = probe.StartRoutine(Steps(engine, frames, wait, expected.Length == 1 ? 4 : expected.Length));
        Assert.True(frames.Count == 1, $"{name}: the first step runs before StartRoutine returns");

        // Actions run between frames, as a component's every-frame call would (step 3 comes before step 4).
        for (int f = 1; f <= 120; f++)
        {
            // With actionFrame 2 this holds at f = 3, after frame 2 was stepped and before frame 3
            // is.
            if (f == actionFrame + 1)
            {
                switch (action)
                {
                    case Action.Hide: obj.SetActive(false); break;
                    case Action.Remove: obj.Remove(); break;
                    case Action.StopHandle: probe.StopRoutine(routine); break;
                    case Action.StopThenRestart: probe.StopRoutine(routine); break;
                    case Action.HideThenShowAndRestart: obj.SetActive(false); break;
                }
            }
            // Four frames have been stepped when f is 5, so StartRoutine records frame 4 at once
            // and the Step below records frame 5.
            if (f == 5 && action == Action.StopThenRestart)
                probe.StartRoutine(routine);
            if (f == 5 && action == Action.HideThenShowAndRestart)
            {
                // The owner has to be active before StartRoutine, which starts nothing on a hidden
                // object.
                obj.SetActive(true);
                probe.StartRoutine(routine);
            }
            host.Step();
            // The stalled case meets its one expected entry from the start, so it is kept out of
            // this exit and runs for all 120 frames.
            if (frames.Count >= expected.Length && expected.Length > 1)
                break;
        }
        host.Step(5);
        Assert.True(expected.SequenceEqual(frames), $"{name}: expected steps at frames [{string.Join(", ", expected)}], got [{string.Join(", ", frames)}]");
    }

    [Fact]
    public void A_stopped_sequence_runs_no_further_step_and_a_finished_one_does_not_restart()
    {
        var host = new HeadlessHost();
        var probe = host.Engine.CreateObject("o").AddComponent<Probe>();
        var frames = new List<long>();
        var r = probe.StartRoutine(Steps(host.Engine, frames, Wait.Frame, 2));
        host.Step(3);
        Assert.True(r.IsFinished);
        probe.StartRoutine(r);
        host.Step(3);
        Assert.Equal(new long[] { 0, 1 }, frames);
    }

    [Fact]
    public void Starting_on_a_hidden_object_does_nothing_and_says_so()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(false);
        var frames = new List<long>();
        // A handle comes back although nothing starts, and the iterator body is not entered, so
        // not even frame 0 is recorded.
        var r = probe.StartRoutine(Steps(host.Engine, frames, Wait.Frame, 3));
        host.Step(3);
        Assert.Empty(frames);
        Assert.False(r.IsRunning);
        Assert.Single(host.Log.Warnings);
    }
}
