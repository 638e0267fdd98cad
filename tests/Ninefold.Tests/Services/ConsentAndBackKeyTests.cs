/*
 * Checks the consent panel with the delayed start of the ad networks, what the back key does in
 * each game state, the exit overlay, the loader and the notice for links that cannot be opened.
 * Most tests run a whole game in a fixture; the overlay and the loader are built on a bare
 * headless host. Time is the engine's clock, which moves only as frames are stepped, so delays can
 * be checked to within a frame or so. The loader test is the exception, since it also waits on
 * worker threads in real time.
 */
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Services;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

public class ConsentAndBackKeyTests
{
    /// <summary>
    /// Notes the engine time of each start, so one list tells whether a network was started, how
    /// often and when.
    /// </summary>
    private sealed class RecordingNetwork : IAdNetworkStart
    {
        public readonly List<float> StartedAt = new();
        private readonly GameClock clock;

        public RecordingNetwork(GameClock clock) => this.clock = clock;

        public void InitSDK() => StartedAt.Add(clock.Time);
    }

    private static bool PanelUp(GameFixture f) => f.Game.Privacy.dataPrivacy.ActiveInHierarchy;

    [Fact]
    public void Without_consent_the_panel_covers_the_game_and_accepting_starts_both_networks_3_s_later()
    {
        using var f = new GameFixture(firstStart: true, waitForDeal: false, consented: false);
        // Both recorders go in before the panel is accepted, so the starts that acceptance
        // schedules reach them. They read the same clock, which makes their times comparable.
        var video = new RecordingNetwork(f.Host.Engine.Clock);
        var main = new RecordingNetwork(f.Host.Engine.Clock);
        f.Game.Privacy.videoAds = video;
        f.Game.Privacy.mobileAds = main;
        f.Settle();
        Assert.True(PanelUp(f));
        // The panel takes the pointer: the tutorial's piece under it cannot be picked up.
        f.Press(1);
        // The press lands where tray piece 1 would be picked up; if the panel let it through, the
        // piece would be in the Drag state.
        Assert.NotEqual(Ninefold.Tray.PlaneView.State.Drag, f.Plane.state);
        f.Host.PointerUp();
        f.Host.Step();

        // Tapped as a player would, frame by frame, so the frame of the acceptance is known.
        var face = GameFixture.Find(f.Game.Privacy.dataPrivacy, "AcceptButton")!.FindChild("Face")!;
        // The screen rectangle is given as corner and size, so adding half the width and half the
        // height gives the middle of the button's face.
        var (x, y, w, h) = face.GetComponent<UiRect>()!.ScreenRect;
        f.Host.Tap(new System.Numerics.Vector2(x + w / 2f, y + h / 2f));
        f.RunUntil(() => !PanelUp(f), limit: 1f);
        // Read at the first frame that finds the panel down, which is the zero point for the 3 s
        // delay.
        float acceptedAt = f.Host.Engine.Clock.Time;
        Assert.Equal(1, f.Host.Store.GetInt(PrivacyPolicy.ConsentKey, 0));
        // Consent is stored at once while the network start is still pending, so the two are
        // checked separately.
        Assert.Empty(video.StartedAt);

        f.Host.RunSeconds(3f);
        Assert.Single(video.StartedAt);
        Assert.Single(main.StartedAt);
        // The tolerance of 0.02 s is a little over one frame at 60 per second (about 0.017 s), the
        // finest step at which a start can fall.
        Assert.Equal(3f, video.StartedAt[0] - acceptedAt, 0.02f);
        // The order matters as well as the delay: the video network may start in the same frame as
        // the main one but not after it.
        Assert.True(video.StartedAt[0] <= main.StartedAt[0]);

        // The next start remembers the answer.
        using var again = new GameFixture(memoryStore: f.Host.Store, waitForDeal: false);
        again.Settle();
        Assert.False(PanelUp(again));
    }

    [Fact]
    public void Accepting_with_no_ad_network_in_the_game_skips_both_starts()
    {
        using var f = new GameFixture(consented: false);
        Assert.True(PanelUp(f));
        f.Game.Privacy.AcceptPolicy();
        // Longer than the 3 s delay, so the moment of the skipped starts has passed when the log
        // is checked for warnings.
        f.Host.RunSeconds(3.5f);
        Assert.False(PanelUp(f));
        Assert.Empty(f.Host.Log.Warnings);
    }

    [Fact]
    public void The_policy_link_opens_the_page_that_ships_with_the_game_unless_a_setting_names_another()
    {
        using var f = new GameFixture(consented: false);
        f.TapButton(f.Game.Privacy.dataPrivacy, "PolicyLink");
        f.Host.Step(30);
        Assert.Equal(new[] { "file:///opt/ninefold/documents/privacy-policy.html" }, f.Host.App.OpenedUrls);

        // Set after the first opening, so the same running game must read the setting at each call
        // and not once at its start.
        f.Host.Store.SetString(PrivacyPolicy.PolicyAddressKey, "https://example.org/privacy");
        f.Game.Privacy.OpenPrivacyPolicy();
        // The list still holds the page opened first, so the last entry is the one this call
        // added.
        Assert.Equal("https://example.org/privacy", f.Host.App.OpenedUrls[^1]);
    }

    // What one back press does in each state: (state, pause panel opens, resumed, try again taken, quits).
    [Theory]
    [InlineData(MainState.State.Home, false, false, true)]
    [InlineData(MainState.State.Ingame, true, false, false)]
    [InlineData(MainState.State.Pause, false, true, false)]
    [InlineData(MainState.State.Waiting, false, false, false)]
    [InlineData(MainState.State.Exit, false, false, false)]
    public void The_back_key_acts_by_the_game_state(MainState.State state, bool pauses, bool resumes, bool quits)
    {
        using var f = new GameFixture();
        // Resuming needs a real pause panel to close, so this state is reached through PauseGame;
        // the others are simply assigned below.
        if (state == MainState.State.Pause)
        {
            f.Game.Pause.PauseGame();
            f.Settle();
        }
        MainState.state = state;

        f.Host.PressBack();
        f.Host.Step();
        // Taken right after the handling frame, because Settle moves the clock on and the kept
        // press time is compared with it at the end.
        float pressedAt = f.Host.Engine.Clock.Time;
        f.Settle();

        // Needs the panel and the state together. In the Pause row the key has already resumed, so
        // the state is Ingame and the expression is false, as expected there.
        Assert.Equal(pauses, f.Game.Pause.group.Object.ActiveSelf && MainState.state == MainState.State.Pause);
        // The starting state is part of the test, so the Ingame row cannot pass for a resume.
        Assert.Equal(resumes, state == MainState.State.Pause && MainState.state == MainState.State.Ingame);
        Assert.Equal(quits, f.Host.App.QuitRequested);
        // Handled, whatever it did: the time of the press is kept.
        Assert.Equal(pressedAt, f.Game.Back.time);
    }

    [Fact]
    public void On_the_game_over_screen_the_back_key_tries_again()
    {
        using var f = new GameFixture();
        f.Game.Lost.GameOver(true);
        f.RunUntil(() => MainState.state == MainState.State.GameOver);
        f.Host.PressBack();
        f.Host.Step();
        Assert.True(f.Game.Lost.pressed);
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
    }

    [Fact]
    public void A_second_press_within_0_2_s_is_ignored_and_leaves_the_time_of_the_first()
    {
        using var f = new GameFixture();
        var back = f.Game.Back;
        // Before any press the time is negative, so a press in the very first moments is not taken
        // for a repeat.
        Assert.Equal(-1f, back.time);

        f.Host.PressBack();
        f.Host.Step();
        float first = back.time;
        Assert.Equal(f.Host.Engine.Clock.Time, first);
        Assert.Equal(MainState.State.Pause, MainState.state);

        // The next press comes about 0.1 s and a frame after the first, still inside the 0.2 s.
        // Were it taken, it would resume the game and move the stored time.
        f.Host.RunSeconds(0.1f);
        f.Host.PressBack();
        f.Host.Step();
        Assert.Equal(first, back.time);
        f.Settle();
        Assert.Equal(MainState.State.Pause, MainState.state);

        // Later than 0.2 s the next press is taken: it resumes.
        f.Host.PressBack();
        f.Host.Step();
        Assert.True(back.time > first + 0.2f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Fact]
    public void The_exit_overlay_holds_the_state_for_its_duration_then_returns_home_or_to_the_game_over_screen()
    {
        var host = new HeadlessHost();
        using var scope = host.Engine.Enter();
        var overlay = host.Engine.CreateObject("ExitOverlay");
        var exit = host.Engine.CreateObject("Exit").AddComponent(new Exit { duration = 0.5f, overlay = overlay });
        exit.Reset(false);
        host.Step();

        // Both outcomes run on one Exit object, so the second pass also shows that it can be
        // started again after finishing.
        foreach (var (isHome, after) in new[] { (true, MainState.State.Home), (false, MainState.State.GameOver) })
        {
            exit.StartWait(isHome);
            Assert.True(overlay.ActiveSelf);
            // The duration is 0.5 s: at 0.45 s the state must still be held, and 0.1 s later, at
            // 0.55 s, it must have been released.
            host.RunSeconds(0.45f);
            Assert.Equal(MainState.State.Exit, MainState.state);
            host.RunSeconds(0.1f);
            Assert.Equal(after, MainState.state);
            Assert.False(overlay.ActiveSelf);
        }
    }

    [Fact]
    public void The_loader_leaves_on_the_back_key_until_the_game_it_opens_takes_the_key_over()
    {
        // The first host gets its key after three frames, while the loader is still up, and must
        // quit.
        var host = new HeadlessHost();
        using (host.Engine.Enter())
            LoadingScene.Build(host.Engine);
        host.Step(3);
        host.PressBack();
        host.Step();
        Assert.True(host.App.QuitRequested);

        // A fresh host is needed because the first has already asked to quit, and that flag would
        // hide the answer of the second press.
        var opened = new HeadlessHost();
        using (opened.Engine.Enter())
            LoadingScene.Build(opened.Engine);
        opened.Store.SetInt("userconsent", 1);
        // A wall-clock limit, since stepped frames say nothing about how far the workers are; it
        // turns a loader that hangs into a failure.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!opened.Log.Lines.Any(l => l.Text.Contains("is open", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the loader never opened the game");
            // The pieces are made on worker threads, in real time: leave them the processor.
            Poll.Pause(1);
            opened.Step();
        }
        opened.PressBack();
        opened.Step();
        // The first start's tutorial: the game's back key answers, and pausing is held back there.
        Assert.False(opened.App.QuitRequested);
    }

    [Theory]
    [InlineData("RateButton")]
    [InlineData("MoreButton")]
    public void A_store_link_the_system_cannot_open_is_shown_to_the_player_with_its_address(string button)
    {
        using var f = new GameFixture(store: s => s.SetString(Ninefold.Flow.State.StoreLinks.ProjectPageKey, "https://ninefold.test/"));
        // The attempt is still recorded in OpenedUrls when it is refused, which is how the test
        // learns the address the notice should carry.
        f.Host.App.CanOpenUrls = false;
        f.Game.Pause.PauseGame();
        f.Settle();
        f.TapButton(f.Game.Pause.group.Object, button);
        f.Host.Step(10);

        var address = f.Host.App.OpenedUrls.Single();
        Assert.True(f.Game.Notice.IsShowing);
        Assert.Equal(Notice.CannotOpenMessage + " " + address, f.Game.Notice.Shown);
        // The notice goes away by itself, without a tap, within this time.
        f.Host.RunSeconds(4.5f);
        Assert.False(f.Game.Notice.IsShowing);
    }
}
