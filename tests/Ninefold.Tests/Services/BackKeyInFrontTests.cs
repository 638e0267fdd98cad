/*
 * Drives a headless game through its back key while an ad or a panel covers it, and checks that
 * the game underneath does not react to the press. Each test builds a seeded fixture, brings the
 * cover up, notes what must stay as it is, presses back and steps frames before it asserts. The
 * panel theory gets its cover from Open, which returns the expected state together with a live
 * probe for the panel. Both ad tests also press the key once the ad is gone, to show that the game
 * has it back.
 */
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>The back key (Escape) where something stands in front of the game's state: a full-window ad, a panel.</summary>
public class BackKeyInFrontTests
{
    /// <summary>
    /// Starts every test from the same stored values, the first-run key set and 10 coins, so
    /// nothing depends on an earlier run.
    /// </summary>
    private static GameFixture Game() => new(GAMEMODE.CLASSIC, store: s =>
    {
        s.SetInt(RewardedCoin.FirstRunKey, 1);
        s.SetInt(RewardedCoin.CoinsKey, 10);
    });

    /// <summary>
    /// A press only has an effect once frames run, so the key is followed by two steps unless the
    /// caller asks for another number.
    /// </summary>
    private static void Back(GameFixture f, int frames = 2)
    {
        f.Host.PressBack();
        f.Host.Step(frames);
    }

    /// <summary>
    /// Counts over the whole log, the game's first deal included, so only the difference between
    /// two readings means anything: callers take one before the press and compare afterwards.
    /// </summary>
    private static int NewGames(GameFixture f) => f.Host.Log.Lines.Count(l => l.Text == "New game.");

    // The interstitial comes at a game over once its interval has passed since the start.
    private static void GameOverUnderAnInterstitial(GameFixture f)
    {
        // Half-second frames make the long wait cheap: from a clock at 1 s, the 180 s left take
        // 360 steps instead of 10800. The subtraction makes the wait end at 181 s on the clock
        // however much time the setup used.
        f.Host.FrameSeconds = 0.5f;
        f.Host.RunSeconds(181f - f.Host.Engine.Clock.Time);
        // Back to fine frames before the game over, so the short waits that follow are not
        // swallowed by one coarse step.
        f.Host.FrameSeconds = 1f / 60f;
        f.Game.Lost.GameOver(true);
        f.RunUntil(() => f.Game.Ads.Screen.IsShowingFullScreen && MainState.state == MainState.State.GameOver);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("Enter")]
    public void Under_an_interstitial_after_a_game_over_the_back_key_does_nothing_and_the_ads_own_close_still_works(string close)
    {
        using var f = Game();
        var screen = f.Game.Ads.Screen;
        GameOverUnderAnInterstitial(f);
        int games = NewGames(f);

        // Before its close control shows and after: the key neither tries again nor closes the ad.
        Back(f);
        // The first press came before this wait, so the two presses cover the ad both without and
        // with its close control.
        f.RunUntil(() => screen.IsCloseShown);
        Back(f);
        f.Host.RunSeconds(1f);
        Assert.True(screen.IsShowingFullScreen);
        // Still false, so neither press reached the try-again path; the same flag turns true
        // further down, once the ad is gone.
        Assert.False(f.Game.Lost.pressed);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        Assert.Equal(games, NewGames(f));

        if (close == "tap")
            f.TapButton(screen.Object, "CloseButton");
        else
        {
            f.Host.PressKey(Key.Enter);
            f.Host.Step(8);
        }
        f.Host.RunSeconds(0.5f);
        Assert.False(screen.IsShowingFullScreen);
        // The game-over screen is there to be seen, whole, and the key is the game's again.
        Assert.True(f.Game.Lost.Object.ActiveInHierarchy);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        Back(f);
        Assert.True(f.Game.Lost.pressed);
        // The flag is set at the press but the new game comes some frames later, so the count is
        // compared only after the state is back to Ingame.
        f.RunUntil(() => MainState.state == MainState.State.Ingame);
        Assert.Equal(games + 1, NewGames(f));
    }

    [Fact]
    public void Under_a_rewarded_video_in_play_the_back_key_does_not_pause_and_the_video_runs_on()
    {
        using var f = Game();
        var screen = f.Game.Ads.Screen;
        f.Game.Wallet.ShowShopPopup();
        f.TapButton(f.Game.ShopPopup, "VideoButton");
        f.Host.RunSeconds(0.5f);
        Assert.True(screen.IsShowingFullScreen);
        // Kept so that a different text 1.5 s later proves the video went on running after the
        // key.
        string countdown = screen.Countdown;

        Back(f);
        f.Host.RunSeconds(1.5f);
        Assert.True(screen.IsShowingFullScreen);
        Assert.NotEqual(countdown, screen.Countdown);
        Assert.False(f.Game.Pause.group.Object.ActiveSelf);
        Assert.Equal(MainState.State.Ingame, MainState.state);

        // Closed before its end by its own control; the back press after it must then pause, which
        // shows that the ad no longer holds the key.
        f.TapButton(screen.Object, "CloseButton");
        f.Host.RunSeconds(0.5f);
        Assert.False(screen.IsShowingFullScreen);
        Back(f);
        Assert.Equal(MainState.State.Pause, MainState.state);
    }

    /// <summary>What the player has in front: the panel the key should close, and what must stay as it was.</summary>
    private sealed record Front(Func<bool> Showing, MainState.State State, bool PauseUp);

    /// <summary>
    /// Brings the named panel up by the route a player could take or by the game's own call, waits
    /// until it stands, and returns what must hold after the key. Showing is a closure read anew at
    /// each call, so the same Front serves before and after the press.
    /// </summary>
    private static Front Open(GameFixture f, string panel)
    {
        var g = f.Game;
        switch (panel)
        {
            case "game modes over the pause panel":
                g.Header.UpScoreTxt(40);
                g.Pause.PauseGame();
                f.Settle();
                f.TapButton(g.Pause.group.Object, "ModesButton");
                f.Settle();
                return new Front(() => g.Modes.HomePanelShowing, MainState.State.Pause, PauseUp: true);
            case "the leaderboard over the pause panel":
                g.Pause.PauseGame();
                f.Settle();
                f.TapButton(g.Pause.group.Object, "LeaderboardButton");
                f.RunUntil(() => g.LeaderboardScreen.IsShowing, limit: 3f);
                return new Front(() => g.LeaderboardScreen.IsShowing, MainState.State.Pause, PauseUp: true);
            case "the leaderboard over the game-over screen":
                g.Lost.GameOver(true);
                f.RunUntil(() => MainState.state == MainState.State.GameOver);
                f.TapButton(g.Lost.scorePane, "LeaderboardButton");
                f.RunUntil(() => g.LeaderboardScreen.IsShowing, limit: 3f);
                return new Front(() => g.LeaderboardScreen.IsShowing, MainState.State.GameOver, PauseUp: false);
            case "the shop in play":
                g.Wallet.ShowShopPopup();
                f.Settle();
                return new Front(() => g.ShopPopup.ActiveSelf, MainState.State.Ingame, PauseUp: false);
            case "the key card in play":
                f.Host.PressKey(Key.F1);
                f.Host.Step(2);
                return new Front(() => g.KeyCard.IsShowing, MainState.State.Ingame, PauseUp: false);
            case "the key card over game modes":
                g.Pause.PauseGame();
                f.Settle();
                g.Modes.ShowHomePanel();
                f.Settle();
                f.Host.PressKey(Key.F1);
                f.Host.Step(2);
                return new Front(() => g.KeyCard.IsShowing, MainState.State.Pause, PauseUp: true);
            default:
                // A name in the theory data without a case here stops the test instead of passing
                // with nothing open.
                throw new ArgumentException(panel);
        }
    }

    [Theory]
    [InlineData("game modes over the pause panel")]
    [InlineData("the leaderboard over the pause panel")]
    [InlineData("the leaderboard over the game-over screen")]
    [InlineData("the shop in play")]
    [InlineData("the key card in play")]
    [InlineData("the key card over game modes")]
    public void The_back_key_closes_the_panel_in_front_and_nothing_else(string panel)
    {
        using var f = Game();
        var front = Open(f, panel);
        Assert.True(front.Showing(), $"{panel}: not open");
        // True only where game modes lies beneath another panel, as with the key card over it:
        // there it must survive the press. When game modes is itself in front, the value is false,
        // because it is the panel to be closed.
        bool homeUnder = f.Game.Modes.HomePanelShowing && !panel.StartsWith("game modes", StringComparison.Ordinal);
        int games = NewGames(f);

        Back(f);
        f.Settle();
        Assert.False(front.Showing(), $"{panel}: still open");
        Assert.Equal(front.State, MainState.state);
        // Separates closing the front panel from resuming: over the pause panel the key must leave
        // that panel up, and in play it must not bring it up.
        Assert.Equal(front.PauseUp, f.Game.Pause.group.Object.ActiveSelf);
        Assert.Equal(homeUnder, f.Game.Modes.HomePanelShowing);
        Assert.False(f.Game.Lost.pressed, $"{panel}: the key tried again");
        Assert.Equal(games, NewGames(f));
    }

    [Fact]
    public void On_the_leaderboard_the_back_key_first_drops_a_name_being_typed_then_closes_the_board()
    {
        using var f = Game();
        // Read before the edit, so the later comparison shows that the typed text was dropped and
        // not saved.
        string name = f.Game.GameServices.PlayerName;
        f.Game.Pause.PauseGame();
        f.Settle();
        f.Game.LeaderboardScreen.Show();
        f.Host.Step(2);
        f.Game.LeaderboardScreen.EditName();
        f.Host.Type("Zed");
        f.Host.Step();

        Back(f);
        Assert.False(f.Game.LeaderboardScreen.IsEditingName);
        Assert.True(f.Game.LeaderboardScreen.IsShowing);
        Assert.Equal(name, f.Game.GameServices.PlayerName);
        Assert.DoesNotContain("Zed", f.Game.LeaderboardScreen.subtitle.Text, StringComparison.Ordinal);

        // A second back press within 0.2 s of the last one is ignored, so the test waits 0.3 s
        // before the press that closes the board.
        f.Host.RunSeconds(0.3f);
        Back(f);
        Assert.False(f.Game.LeaderboardScreen.IsShowing);
        Assert.Equal(MainState.State.Pause, MainState.state);
    }
}
