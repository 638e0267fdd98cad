using Ninefold.Flow;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class LoadingTests
{
    private sealed class Probe
    {
        public readonly HeadlessHost Host;
        public readonly Loading Loading;
        public readonly SceneLoad Load;
        public SceneObject? Built;

        /// <summary>A loader over a scene of <paramref name="steps"/> one-frame steps that build one object.</summary>
        public Probe(int steps, float delayStart, float duration, float delay)
        {
            Host = new HeadlessHost();
            var engine = Host.Engine;
            Load = new SceneLoad(engine, "MainScene", root =>
            {
                var list = new List<Action>();
                for (int i = 0; i < steps - 1; i++)
                    list.Add(() => { });
                list.Add(() => Built = engine.CreateObject("Built", root));
                return list;
            });
            var screen = engine.CreateObject("Loader");
            screen.AddComponent<UiCanvas>();
            var bar = engine.CreateObject("Bar", screen);
            bar.AddComponent<UiRect>();
            var fill = bar.AddComponent<UiImage>();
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

    private static float Opened(Probe p, List<float>? fills = null)
    {
        while (!p.Load.IsActivated)
        {
            Assert.False(p.Load.Root.ActiveInHierarchy);
            float fill = p.Loading.progress.FillAmount;
            // Never ahead of the work, never ahead of the time, never going back.
            Assert.True(fill <= p.Load.Progress + 1e-6f, $"bar {fill} ahead of the work {p.Load.Progress}");
            Assert.True(fill <= Math.Max(0f, p.Loading.timer / p.Loading.duration) + 1e-6f, $"bar {fill} ahead of the time");
            if (fills != null && fills.Count > 0)
                Assert.True(fill >= fills[^1]);
            fills?.Add(fill);
            p.Host.Step();
            Assert.True(p.Host.Engine.Clock.Time < 30f, "the scene never opened");
        }
        return p.Host.Engine.Clock.Time;
    }

    // With quick work the bar's time decides (0.5 + 1 + 0.2 = 1.7 s); with slow work (200 steps,
    // one a frame: 3.3 s) the scene opens only when the work is done, the delay after the bar is full.
    [Theory]
    [InlineData(5, 1.7f)]
    [InlineData(200, 200f / 60f + 0.2f)]
    public void The_game_opens_when_both_the_bar_s_time_and_the_work_are_done(int steps, float expectedOpen)
    {
        var p = new Probe(steps, delayStart: 0.5f, duration: 1f, delay: 0.2f);
        var fills = new List<float>();
        float opened = Opened(p, fills);
        Assert.InRange(opened, expectedOpen - 0.05f, expectedOpen + 0.1f);
        Assert.True(p.Built!.ActiveInHierarchy);
        Assert.Equal(1f, p.Loading.progress.FillAmount);
        // Nothing of the bar moved during the start delay.
        Assert.All(fills.Take(25), f => Assert.Equal(0f, f));
        Assert.Contains(fills, f => f is > 0.3f and < 0.7f);

        // The loader fades over the opened game, then leaves.
        p.Host.RunSeconds(p.Loading.fadeOut + 0.1f);
        Assert.True(p.Loading.Object.IsRemoved);
        Assert.True(p.Built.ActiveInHierarchy);
    }

    [Fact]
    public void The_loading_scene_builds_the_game_hidden_behind_its_bar_and_opens_it_on_the_first_start_s_tutorial()
    {
        var host = new HeadlessHost();
        using var scope = host.Engine.Enter();
        var loading = LoadingScene.Build(host.Engine);
        Assert.Null(MainCanvas.mainCanvas);
        // The table, the sounds (one step if an earlier scene made them), the pictures, the scene.
        Assert.True(loading.Load.StepCount > 5);

        bool sawHiddenGame = false;
        while (!loading.Load.IsActivated)
        {
            host.Step();
            if (loading.Game != null && !loading.Load.IsActivated)
            {
                sawHiddenGame = true;
                // Built, yet nothing of it has run: no start-up, no tutorial, no store written.
                Assert.Equal(MainState.State.Home, MainState.state);
                Assert.False(host.Store.HasKey("timeplay"));
                Assert.False(loading.Game.Canvas.Object.ActiveInHierarchy);
            }
            Assert.True(host.Engine.Clock.Time < 10f);
        }
        Assert.True(sawHiddenGame);
        float expected = SceneValues.loaderDelayStart + SceneValues.loaderDuration + SceneValues.loaderDelay;
        Assert.InRange(host.Engine.Clock.Time, expected - 0.05f, expected + 0.1f);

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
