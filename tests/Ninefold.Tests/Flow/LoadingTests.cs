using Ninefold.Flow.Modes;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class LoadingTests
{
    /// <summary>A clock that moves only when a step says it took time.</summary>
    private sealed class StepClock : TimeProvider
    {
        private long ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Spend(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    private sealed class Probe
    {
        public readonly HeadlessHost Host;
        public readonly Loading Loading;
        public readonly SceneLoad Load;
        /// <summary>
        /// Stays null until the last step has run, so read it only once the load is done.
        /// </summary>
        public SceneObject? Built;

        /// <summary>
        /// A loader over a scene of <paramref name="steps"/> pieces that arrive one a frame, as from a
        /// worker thread, the last of which builds one object.
        /// </summary>
        public Probe(int steps, float delayStart, float duration, float delay)
        {
            Host = new HeadlessHost();
            var engine = Host.Engine;
            int frame = 0;
            engine.CreateObject("FrameCounter").AddComponent(new EveryFrame(() => frame++));
            Load = new SceneLoad(engine, "MainScene", root =>
            {
                var list = new List<LoadStep>();
                // Makes steps - 1 empty steps; the one added after the loop completes the count,
                // so steps = 5 gives four empty ones and the builder.
                for (int i = 1; i < steps; i++)
                {
                    // A for loop has one variable shared by its closures; without this copy each
                    // ready test would read the final value of i, and the pieces would all arrive
                    // together at frame number steps.
                    int arrives = i;
                    list.Add(new LoadStep(() => { }, () => frame >= arrives));
                }
                list.Add(new LoadStep(() => Built = engine.CreateObject("Built", root), () => frame >= steps));
                return list;
            });
            var screen = engine.CreateObject("Loader");
            screen.AddComponent<UiCanvas>();
            var bar = engine.CreateObject("Bar", screen);
            bar.AddComponent<UiRect>();
            var fill = bar.AddComponent<UiImage>();
            // The object initializer runs before AddComponent is called, so the loader has its
            // bar, load and timings, and the screen its PanelGroup, by the time the loader is
            // attached.
            Loading = screen.AddComponent(new Loading
            {
                delayStart = delayStart,
                duration = duration,
                delay = delay,
                progress = fill,
                sceneLoad = Load,
                group = screen.AddComponent<PanelGroup>(),
            });
        }
    }

    /// <summary>
    /// Runs the given action from OnFrame; Probe uses it as the frame count that decides when
    /// pieces arrive.
    /// </summary>
    private sealed class EveryFrame(Action action) : Component
    {
        protected internal override void OnFrame() => action();
    }

    /// <summary>
    /// Steps the host until the scene is activated and returns the engine time of that moment. The
    /// checks run before each step, so fills gets one sample per frame of waiting and none after
    /// the opening; it may be null when the samples are not wanted.
    /// </summary>
    private static float Opened(Probe p, List<float>? fills = null)
    {
        while (!p.Load.IsActivated)
        {
            Assert.False(p.Load.Root.ActiveInHierarchy);
            float fill = p.Loading.progress.FillAmount;
            // Never ahead of the work, never ahead of the time, never going back.
            Assert.True(fill <= p.Load.Progress + 1e-6f, $"bar {fill} ahead of the work {p.Load.Progress}");
            // Max turns a timer below zero into a limit of 0, so the bar must then be empty. The
            // tiny margin only absorbs float rounding.
            Assert.True(fill <= Math.Max(0f, p.Loading.timer / p.Loading.duration) + 1e-6f, $"bar {fill} ahead of the time");
            if (fills != null && fills.Count > 0)
                Assert.True(fill >= fills[^1]);
            fills?.Add(fill);
            p.Host.Step();
            // Engine time, not wall time: it ends a loop that would otherwise run for ever if the
            // load never finished.
            Assert.True(p.Host.Engine.Clock.Time < 30f, "the scene never opened");
        }
        return p.Host.Engine.Clock.Time;
    }

    // With quick work the bar's time decides (0.5 + 1 + 0.2 = 1.7 s); with slow work (200 pieces,
    // one a frame: 3.3 s) the scene opens only when the work is done, the delay after the bar is full.
    [Theory]
    [InlineData(5, 1.7f)]
    [InlineData(200, 200f / 60f + 0.2f)]
    public void The_game_opens_when_both_the_bar_s_time_and_the_work_are_done(int steps, float expectedOpen)
    {
        // Five pieces are ready after about 0.08 s, well inside the bar's 1.5 s, so time decides.
        // Two hundred need about 3.33 s, and with the 0.2 s delay the opening is due near 3.53 s.
        var p = new Probe(steps, delayStart: 0.5f, duration: 1f, delay: 0.2f);
        var fills = new List<float>();
        float opened = Opened(p, fills);
        Assert.InRange(opened, expectedOpen - 0.05f, expectedOpen + 0.1f);
        Assert.True(p.Built!.ActiveInHierarchy);
        Assert.Equal(1f, p.Loading.progress.FillAmount);
        // Nothing of the bar moved during the start delay.
        Assert.All(fills.Take(25), f => Assert.Equal(0f, f));
        // The bar must climb and not jump from empty to full: with a duration of 1 s it moves by
        // about 0.017 a frame, so some samples fall in the middle range.
        Assert.Contains(fills, f => f is > 0.3f and < 0.7f);

        // The loader fades over the opened game, then leaves.
        p.Host.RunSeconds(p.Loading.fadeOut + 0.1f);
        Assert.True(p.Loading.Object.IsRemoved);
        Assert.True(p.Built.ActiveInHierarchy);
    }

    [Fact]
    public void A_frame_s_budget_runs_ready_steps_together_stops_after_a_slow_one_and_waits_for_pieces_not_yet_made()
    {
        var host = new HeadlessHost();
        var ran = new List<int>();
        var piece = new TaskCompletionSource<int>();
        // The budget on a clock of the test's own: a busy machine must not make a quick step slow.
        var clock = new StepClock();
        var load = new SceneLoad(host.Engine, "Scene", _ => new[]
        {
            new LoadStep(() => ran.Add(0)),
            new LoadStep(() => ran.Add(1)),
            new LoadStep(() => { ran.Add(2); clock.Spend(0.030); }),
            new LoadStep(() => ran.Add(3)),
            new LoadStep(() => ran.Add(4 + piece.Task.Result), () => piece.Task.IsCompleted),
            new LoadStep(() => ran.Add(9)),
        }) { Time = clock };

        Assert.True(load.Advance(0.010));
        Assert.Equal(new[] { 0, 1, 2 }, ran);
        Assert.True(load.Advance(0.010));
        Assert.Equal(new[] { 0, 1, 2, 3 }, ran);
        Assert.True(load.Advance(0.010));
        Assert.Equal(4, load.StepsDone);

        piece.SetResult(1);
        Assert.False(load.Advance(0.010));
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 9 }, ran);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void A_piece_that_failed_on_its_worker_fails_the_build_with_its_own_error()
    {
        var host = new HeadlessHost();
        var failed = Task.Run(() => throw new ShapeTableException("no levels"));
        var load = new SceneLoad(host.Engine, "Scene", _ => new[] { new LoadStep(() => Waits.Rethrow(failed), () => failed.IsCompleted) });
        while (!failed.IsCompleted)
            Poll.Pause(1);
        var e = Assert.Throws<ShapeTableException>(() => load.Advance(0.010));
        Assert.Contains("no levels", e.Message);
        Assert.False(load.IsDone);
    }

    [Fact]
    public void The_loading_scene_builds_the_game_hidden_behind_its_bar_and_opens_it_on_the_first_start_s_tutorial()
    {
        var host = new HeadlessHost();
        using var scope = host.Engine.Enter();
        var loading = LoadingScene.Build(host.Engine);
        Assert.Null(MainCanvas.mainCanvas);
        // The table, the sounds, the pictures, the scene.
        Assert.True(loading.Load.StepCount > 5);

        bool sawHiddenGame = false;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        float lastFill = 0f;
        while (!loading.Load.IsActivated)
        {
            // The pieces are made on worker threads, in real time; the frames here take none.
            if (!loading.Load.IsDone)
                Poll.Pause(1);
            host.Step();
            float fill = loading.Screen.Fill.FillAmount;
            Assert.True(fill <= loading.Load.Progress + 1e-6f && fill >= lastFill, $"bar {fill} after {lastFill}, work {loading.Load.Progress}");
            lastFill = fill;
            if (loading.Game != null && !loading.Load.IsActivated)
            {
                sawHiddenGame = true;
                // Built, yet nothing of it has run: no start-up, no tutorial, no store written.
                Assert.Equal(MainState.State.Home, MainState.state);
                Assert.False(host.Store.HasKey("timeplay"));
                Assert.False(loading.Game.Canvas.Object.ActiveInHierarchy);
            }
            Assert.True(DateTime.UtcNow < deadline, "the game was never built");
        }
        Assert.True(sawHiddenGame);
        // Open no earlier than the bar's short minimum, so the bar is seen: at most 0.3 s.
        float minimum = SceneValues.loaderDelayStart + SceneValues.loaderDuration + SceneValues.loaderDelay;
        Assert.InRange(minimum, 0.1f, 0.3f);
        Assert.True(host.Engine.Clock.Time >= minimum - 1e-3f);

        host.RunSeconds(1f);
        var game = loading.Game!;
        Assert.True(loading.Screen.Root.IsRemoved);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        Assert.Equal(MainState.TypePlay.Tutorial, MainState.typePlay);
        Assert.Same(game.Modes, GameModeDemo.Instance);
        Assert.Same(game.Wallet, RewardedCoin.Instance);
        Assert.Equal(100, game.Wallet.coins);
        Assert.Equal(NextViewer.State.Show, game.Slots[1].state);
        Assert.True(game.Tutorial.finger.ActiveInHierarchy);
    }
}
