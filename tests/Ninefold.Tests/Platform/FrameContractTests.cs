/*
 * Pins what components may rely on from the engine: the order of calls within a frame, when new
 * objects start and removed ones go, how touches are routed, what a template copy owns, and when
 * posted work and pause calls arrive. Small private components write to a shared log or count
 * their calls, and each test drives its own HeadlessHost frame by frame. Nothing in a frame
 * happens until the test calls Step, so a logged sequence can be compared exactly. Most expected
 * lists are therefore order-sensitive, and a change in the engine's walking order shows up here.
 */
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

public class FrameContractTests
{
    private sealed class Recorder : Component
    {
        public List<string> Log = null!;
        public string Tag = "";

        protected internal override void OnCreated() => Log.Add($"{Tag}.created");
        protected internal override void OnFirstFrame()
        {
            // The log entry must come before StartRoutine, because the sequence's first step runs
            // inside that call. This is why "first" is expected before "step1".
            Log.Add($"{Tag}.first");
            StartRoutine(Steps());
        }
        protected internal override void OnFrame() => Log.Add($"{Tag}.frame{Time.FrameCount}");
        protected internal override void OnRemoved() => Log.Add($"{Tag}.removed");

        private IEnumerator<Wait> Steps()
        {
            // The sequence never ends by itself, so it logs one step a frame until its component
            // is removed.
            while (true)
            {
                Log.Add($"{Tag}.step{Time.FrameCount}");
                yield return Wait.Frame;
            }
        }
    }

    private static Recorder Add(Engine engine, List<string> log, string tag)
    {
        // Log and Tag are set before the component is added, because OnCreated writes to Log and
        // would fail on null.
        var r = new Recorder { Log = log, Tag = tag };
        return engine.CreateObject(tag).AddComponent(r);
    }

    [Fact]
    public void Every_frame_calls_come_before_sequence_steps_and_first_frame_calls_before_both()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        Add(host.Engine, log, "a");
        Add(host.Engine, log, "b");
        host.Step(2);
        Assert.Equal(new[]
        {
            "a.created", "b.created",
            // frame 1: first-frame calls (each starts its sequence, whose first step runs at once), then every-frame calls
            "a.first", "a.step1", "b.first", "b.step1", "a.frame1", "b.frame1",
            // frame 2: every-frame calls in creation order, then the sequences in start order
            "a.frame2", "b.frame2", "a.step2", "b.step2",
        }, log);
    }

    [Fact]
    public void A_component_made_during_a_frame_starts_on_the_next_and_removal_waits_for_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = Add(host.Engine, log, "a");
        host.Step();
        log.Clear();
        Add(host.Engine, log, "late");
        // Remove only asks for removal. The object still gets its every-frame call and its
        // sequence step in the coming frame, and goes at the end of it.
        a.Object.Remove();
        Assert.False(a.Object.IsRemoved);
        host.Step();
        // The late component logs step2 because the number is the engine's frame count, not its
        // own. That step ran inside its first-frame call, ahead of a.frame2, and its sequence is
        // not stepped a second time in the same frame.
        Assert.Equal(new[] { "late.created", "late.first", "late.step2", "a.frame2", "late.frame2", "a.step2", "a.removed" }, log);
        Assert.True(a.Object.IsRemoved);
    }

    private sealed class Touchy : Component
    {
        public int Downs, Ups;
        protected internal override void OnTouchDown() => Downs++;
        protected internal override void OnTouchUp() => Ups++;
    }

    [Fact]
    public void Touches_reach_the_touch_area_under_the_pointer_unless_a_ui_control_covers_it()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Camera.Size = 5;
        var obj = engine.CreateObject("slot");
        obj.LocalPosition = new System.Numerics.Vector3(1, -2, 0);
        // The area is 2 by 2 around (1,-2), so it covers x from 0 to 2 and y from -3 to -1. The
        // press at (3.5,-2) misses and the one at (1.8,-1.2) hits.
        obj.AddComponent<TouchArea>().Size = new System.Numerics.Vector2(2, 2);
        var touchy = obj.AddComponent<Touchy>();

        host.PointerDownWorld(3.5f, -2f); // outside
        host.Step();
        host.PointerUp();
        host.Step();
        host.PointerDownWorld(1.8f, -1.2f); // inside
        host.Step();
        host.PointerMoveWorld(4, 4);
        host.PointerUp(); // released elsewhere: still the same target
        host.Step();
        // One of each also proves that the press and release outside the area were not counted.
        Assert.Equal((1, 1), (touchy.Downs, touchy.Ups));

        // A full-screen UI image on top takes the pointer instead.
        var canvas = engine.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var cover = engine.CreateObject("cover", canvas);
        cover.AddComponent<UiRect>().Stretch();
        cover.AddComponent<UiImage>();
        // This point is the centre of the touch area, so only the covering image can keep the
        // press from the slot.
        host.PointerDownWorld(1f, -2f);
        host.Step();
        Assert.True(engine.Input.IsPointerOverUi);
        Assert.Equal(1, touchy.Downs);
    }

    /// <summary>
    /// Two of these pointed at each other make a chain: touching one hides the other, whose
    /// OnHidden then removes the one still handling the touch.
    /// </summary>
    private sealed class HidesOnTouch : Component
    {
        public SceneObject Other = null!;
        protected internal override void OnTouchDown() => Other.SetActive(false);
        protected internal override void OnHidden() => Other.Remove();
    }

    [Fact]
    public void Call_backs_may_show_hide_and_remove_objects_while_the_engine_walks_its_lists()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var other = engine.CreateObject("other");
        var obj = engine.CreateObject("button");
        obj.AddComponent<TouchArea>().Size = new System.Numerics.Vector2(20, 20);
        obj.AddComponent(new HidesOnTouch { Other = other });
        // The cross link makes the object lists change twice within a single touch call.
        other.AddComponent(new HidesOnTouch { Other = obj });
        host.Step();
        host.PointerDownWorld(0, 0);
        host.Step();
        // One more frame makes the engine walk its lists again after the changes.
        host.Step();
        Assert.False(other.ActiveSelf);
        Assert.True(obj.IsRemoved);
    }

    private sealed class TogglesOnTouch : Component
    {
        public SceneObject? Other;
        protected internal override void OnTouchDown() => Other?.SetActive(false);
        protected internal override void OnTouchUp() => Other?.SetActive(true);
    }

    [Fact]
    public void A_touch_handler_may_hide_and_show_other_objects_and_the_rest_of_the_touched_object_still_hears_it()
    {
        var host = new HeadlessHost();
        var other = host.Engine.CreateObject("other");
        var watcher = other.AddComponent<Touchy>();
        var obj = host.Engine.CreateObject("slot");
        obj.AddComponent<TouchArea>();
        obj.AddComponent(new TogglesOnTouch { Other = other });
        // Added after the toggling component, so that a walk cut short by the hiding or showing
        // would leave this one without its call.
        var touchy = obj.AddComponent<Touchy>();

        host.PointerDownWorld(0f, 0f);
        host.Step();
        Assert.False(other.ActiveSelf);
        host.PointerUp();
        host.Step();
        Assert.True(other.ActiveSelf);
        Assert.Equal((1, 1), (touchy.Downs, touchy.Ups));
        // The watcher is hidden and shown by the touch but has no touch area, so it must hear
        // neither event.
        Assert.Equal((0, 0), (watcher.Downs, watcher.Ups));
    }

    private sealed class Holder : Component
    {
        public List<int> Items = new();
        /// <summary>
        /// Runs on the copy and gives it a list of its own with the same contents. Without this
        /// step, an Add on the copy could reach the template's list.
        /// </summary>
        protected internal override void OnCopied(Component original) => Items = new List<int>(Items);
    }

    [Fact]
    public void A_template_copy_is_live_and_owns_its_state_while_the_template_stays_out_of_the_frame()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var template = engine.CreateTemplate("block");
        template.LocalScale = new System.Numerics.Vector3(0.5f);
        template.AddComponent<SpriteRenderer>().Order = 3;
        template.AddComponent<Holder>().Items.Add(1);
        var child = engine.CreateTemplate("child");
        child.SetParent(template);

        var copy = engine.Instantiate(template);
        // Changes the copy alone; the template's list is checked below and must still hold just 1.
        copy.GetComponent<Holder>()!.Items.Add(2);
        host.Step();
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(3, copy.GetComponent<SpriteRenderer>()!.Order);
        Assert.Equal(0.5f, copy.LocalScale.X);
        Assert.Single(copy.Children);
        Assert.Equal(new[] { 1 }, template.GetComponent<Holder>()!.Items);
        // Both template and copy carry a renderer, but only the copy's may be listed, or the
        // template would be drawn.
        Assert.Single(engine.SpriteRenderers);
    }

    [Fact]
    public void Notifications_posted_from_another_thread_run_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var worker = new Thread(() => host.Engine.PostToMainThread(() => ran.Add(Environment.CurrentManagedThreadId)));
        worker.Start();
        // The worker must have ended before the next check, so an empty list means the action is
        // waiting and not that it has yet to be posted. The time limit turns a hang into a
        // failure.
        Assert.True(worker.Join(Poll.SafetyNet), "the worker did not end");
        Assert.Empty(ran);
        host.Step();
        // Step is called on the test's thread, so the matching id shows that the action ran there
        // and not on the worker.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ran);
    }

    private class Ticker : Component
    {
        public List<string> Log = null!;
        public string Tag = "";
        protected internal override void OnFrame() => Log.Add($"{Tag}.frame");
        protected internal override void OnAppPause(bool paused) => Log.Add($"{Tag}.pause{paused}");
    }

    // Its frame work is its base class's.
    private sealed class InheritedTicker : Ticker { }

    /// <summary>
    /// Has no OnFrame, so it sits between the tickers without an every-frame call. Its OnShown is
    /// logged to show that being created on an active object does not count as being shown.
    /// </summary>
    private sealed class Idle : Component
    {
        public List<string> Log = null!;
        protected internal override void OnCreated() => Log.Add("idle.created");
        protected internal override void OnShown() => Log.Add("idle.shown");
    }

    private sealed class FirstOnly : Component
    {
        public List<string> Log = null!;
        protected internal override void OnFirstFrame() => Log.Add("first-only.first");
    }

    [Fact]
    public void Components_without_frame_work_in_between_keep_the_every_frame_calls_in_creation_order()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var log = new List<string>();
        engine.CreateObject("a").AddComponent(new Ticker { Log = log, Tag = "a" });
        engine.CreateObject("idle").AddComponent(new Idle { Log = log });
        var hidden = engine.CreateObject("b");
        // Hidden before its ticker is added, so b has a place in creation order but has not
        // started.
        hidden.SetActive(false);
        hidden.AddComponent(new InheritedTicker { Log = log, Tag = "b" });
        engine.CreateObject("first").AddComponent(new FirstOnly { Log = log });
        var template = engine.CreateTemplate("t");
        template.AddComponent(new Ticker { Log = log, Tag = "c" });
        // Only the copy ticks. The expected log holds a single c.frame, so the template's own
        // ticker stays silent.
        engine.Instantiate(template);
        host.Step();
        // b is hidden: no first frame, no frames, until it is shown.
        Assert.Equal(new[] { "idle.created", "first-only.first", "a.frame", "c.frame" }, log);

        log.Clear();
        hidden.SetActive(true);
        host.Step();
        host.Pause();
        // Although b starts a frame later than c, it runs between a and c: the order follows
        // creation, not first showing. Pause calls keep the same order.
        Assert.Equal(new[] { "a.frame", "b.frame", "c.frame", "a.pauseTrue", "b.pauseTrue", "c.pauseTrue" }, log);
    }

    // A full-window ad holds the game paused: the window's coming back must not resume it under the ad.
    [Theory]
    [InlineData("hold,away,back,release", "pauseTrue,pauseTrue,pauseFalse")]
    [InlineData("away,hold,back,release", "pauseTrue,pauseTrue,pauseFalse")]
    [InlineData("hold,away,release,back", "pauseTrue,pauseTrue,pauseFalse")]
    [InlineData("hold,hold,release,release", "pauseTrue,pauseTrue,pauseFalse")]
    [InlineData("release,away,back", "pauseTrue,pauseFalse")]
    public void A_pause_held_by_a_covering_part_outlasts_the_window_coming_back(string events, string calls)
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Engine.CreateObject("a").AddComponent(new Ticker { Log = log, Tag = "a" });
        // The component gets its first frame before the events start, and the log is then cleared
        // of that frame's entry.
        host.Step();
        log.Clear();
        foreach (var e in events.Split(','))
        {
            // Holds and the window's state are separate reasons to pause. Each new reason calls
            // pauseTrue again, but pauseFalse comes only when the last one ends: in
            // "hold,away,back,release" the "back" gives no call. Holds are counted, so two need
            // two releases, and a release without a hold does nothing.
            switch (e)
            {
                case "hold": host.Engine.HoldAppPause(true); break;
                case "release": host.Engine.HoldAppPause(false); break;
                case "away": host.Pause(); break;
                case "back": host.Resume(); break;
            }
        }
        // No frame is stepped during the events, so the calls must arrive at once. A paused game
        // could not wait for the next frame to hear them.
        Assert.Equal(calls.Split(',').Select(c => "a." + c), log.Where(l => l.Contains("pause")));
        Assert.Equal(calls.EndsWith("True"), host.Engine.AppPaused);
    }
}
