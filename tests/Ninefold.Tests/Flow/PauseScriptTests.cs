using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class PauseScriptTests
{
    [Fact]
    public void Pause_fades_the_panel_in_once_with_a_click_and_resume_fades_it_out()
    {
        using var s = new ScreensFixture();
        s.Pause.PauseGame();
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.True(s.Pause.isFading);
        Assert.Equal(1, s.PlayCount(TypeAudio.SoundClick));

        // A second press and a resume during the fade change nothing: the panel only ever gets lighter.
        float alpha = s.Pause.group.Alpha;
        // The loop steps until the fade ends by itself, and the limit of 60 frames turns a fade
        // that never ends into a failure instead of a hang.
        for (int frame = 0; s.Pause.isFading; frame++)
        {
            Assert.True(frame < 60, "the fade never ended");
            // Both calls are repeated in each frame of the fade. A pause that was taken would
            // start the alpha over, and a resume that was taken would lower it; either breaks the
            // check that it never falls.
            s.Pause.PauseGame();
            s.Pause.UnPause();
            s.Host.Step();
            Assert.True(s.Pause.group.Alpha >= alpha, "the fade started over");
            alpha = s.Pause.group.Alpha;
        }
        Assert.Equal(1, s.PlayCount(TypeAudio.SoundClick));
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.False(s.Pause.isFading);
        Assert.Equal(1f, s.Pause.group.Alpha);

        s.Pause.UnPause();
        // The game is running again as soon as the call returns, while the panel is still fading
        // and is switched off at the end of the fade.
        Assert.Equal(MainState.State.Ingame, MainState.state);
        s.RunUntil(() => !s.Pause.isFading);
        Assert.False(s.Pause.group.Object.ActiveSelf);
    }

    [Theory]
    [InlineData("waiting")]
    [InlineData("tutorial")]
    [InlineData("fading out")]
    public void Pause_is_ignored_while_the_game_over_screen_enters_during_the_tutorial_and_during_a_fade(string when)
    {
        using var s = new ScreensFixture();
        var expected = MainState.State.Waiting;
        switch (when)
        {
            case "waiting":
                // One second in, the game-over screen is still entering and the state is Waiting,
                // the value expected starts with.
                s.Lost.GameOver(true);
                s.Host.RunSeconds(1f);
                break;
            case "tutorial":
                MainState.typePlay = MainState.TypePlay.Tutorial;
                expected = MainState.State.Ingame;
                break;
            case "fading out":
                s.Pause.PauseGame();
                s.RunUntil(() => !s.Pause.isFading);
                s.Pause.UnPause();
                // Three frames leave the panel in the middle of its fade out, with the state
                // already back at Ingame.
                s.Host.Step(3);
                expected = MainState.State.Ingame;
                break;
        }
        // Taken after the set-up, because the fading case has already clicked once and still has
        // its panel active.
        int clicks = s.PlayCount(TypeAudio.SoundClick);
        bool shown = s.Pause.group.Object.ActiveSelf;

        s.Pause.PauseGame();
        // The header's button is a second way into the same pause and has to be refused as well.
        s.Header.Pause();

        Assert.Equal(expected, MainState.state);
        Assert.Equal(clicks, s.PlayCount(TypeAudio.SoundClick));
        s.Host.RunSeconds(0.5f);
        Assert.Equal(expected, MainState.state);
        // What was fading out went on fading out; nothing else came up.
        Assert.Equal(shown && when != "fading out", s.Pause.group.Object.ActiveSelf);
    }

    [Fact]
    public void The_header_pause_button_opens_the_panel_and_the_header_count_up_runs_on_while_it_is_open()
    {
        using var s = new ScreensFixture();
        s.Header.UpScoreTxt(120);
        s.Header.Pause();
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.True(s.Pause.group.Object.ActiveSelf);

        // Two seconds let the count-up reach 120 with the game paused all the while, so it does
        // not depend on the Ingame state.
        s.Host.RunSeconds(2f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.Equal("120", s.Header.scoreTxt.Text);
        // The default of -1 would show that no best score was stored at all, which 0 could not
        // tell from a stored zero.
        Assert.Equal(120, s.Host.Store.GetInt("best", -1));
    }

    // The stored "sound" (absent on a fresh install), then: on after start-up, stored after one
    // press, and whether that press was heard.
    [Theory]
    [InlineData(null, true, 0, false)]
    [InlineData(1, true, 0, false)]
    [InlineData(0, false, 1, true)]
    [InlineData(2, true, 1, true)]
    [InlineData(-1, true, 1, true)]
    public void The_sound_switch_applies_the_stored_value_and_flips_it_with_the_click_heard_only_when_sound_comes_on(
        int? stored, bool onAtStart, int storedAfter, bool clickHeard)
    {
        // The value goes in before the start-up reads it; null writes nothing and leaves the key
        // absent, as on a fresh install.
        using var s = new ScreensFixture(store =>
        {
            if (stored is int v)
                store.SetInt("sound", v);
        });
        // At the start each tested value but 0 counts as on, 2 and -1 among them.
        Assert.Equal(onAtStart, s.Audio.isSoundOn);
        AssertSoundPictures(s, onAtStart);

        // The press turns 1 into 0 and other values into 1. A stored 2 is therefore on before and
        // after: it becomes 1, and the click is heard.
        s.Pause.SoundClick();

        Assert.Equal(storedAfter, s.Host.Store.GetInt("sound", -9));
        Assert.Equal(storedAfter == 1, s.Audio.isSoundOn);
        AssertSoundPictures(s, storedAfter == 1);
        Assert.Equal(clickHeard, s.Played(TypeAudio.SoundClick));
    }

    [Fact]
    public void A_fresh_install_switched_off_and_on_again_stores_0_then_1_and_clicks_only_the_second_time()
    {
        using var s = new ScreensFixture();
        // The start-up itself has written the 1, so the first press finds a stored value to flip
        // even on a fresh install.
        Assert.Equal(1, s.Host.Store.GetInt("sound", -9));
        s.Pause.SoundClick();
        Assert.Equal(0, s.Host.Store.GetInt("sound", -9));
        // The click comes after the switch has been applied, so the press that turns the sound off
        // is silent and the one that turns it on is heard.
        Assert.False(s.Played(TypeAudio.SoundClick));
        s.Pause.SoundClick();
        Assert.Equal(1, s.Host.Store.GetInt("sound", -9));
        Assert.Equal(1, s.PlayCount(TypeAudio.SoundClick));
    }

    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(2, true, 1)]
    public void The_music_switch_works_the_same_way_without_a_click(int? stored, bool onAtStart, int storedAfter)
    {
        using var s = new ScreensFixture(store =>
        {
            if (stored is int v)
                store.SetInt("soundbg", v);
        });
        Assert.Equal(onAtStart, s.Audio.isSoundBgOn);
        Assert.Same(onAtStart ? s.Art.Icons.MusicOn : s.Art.Icons.MusicOff, s.Pause.soundBGIgame1!.Sprite);

        // The flip follows the sound switch: absent becomes 0, 0 becomes 1, and 2 becomes 1 with
        // the music staying on.
        s.Pause.SoundBGClick();

        Assert.Equal(storedAfter, s.Host.Store.GetInt("soundbg", -9));
        Assert.Equal(storedAfter == 1, s.Audio.isSoundBgOn);
        Assert.Same(storedAfter == 1 ? s.Art.Icons.MusicOn : s.Art.Icons.MusicOff, s.Pause.soundBGIgame1!.Sprite);
        Assert.False(s.Played(TypeAudio.SoundClick));
    }

    /// <summary>
    /// Compares by reference with the fixture's own art, so a different sprite that merely looks
    /// alike would fail.
    /// </summary>
    private static void AssertSoundPictures(ScreensFixture s, bool on)
    {
        var expected = on ? s.Art.Icons.SoundOn : s.Art.Icons.SoundOff;
        Assert.Same(expected, s.Pause.soundIgame1!.Sprite);
        // The game-over screen's sound button is the second switch.
        Assert.Same(expected, s.Pause.soundIgame2!.Sprite);
    }

    [Fact]
    public void Restart_clears_continue_and_the_play_field_and_resets_while_the_screen_is_covered()
    {
        // The stored continue flag starts at 1, so the 0 found at the reset shows that the restart
        // cleared it.
        using var s = new ScreensFixture(store => store.SetInt("continue", 1));
        s.Pause.PauseGame();
        s.RunUntil(() => !s.Pause.isFading);

        s.Pause.Restart();
        // Nothing is cleared while the player can still see the game.
        Assert.Equal(5, s.Grid.CountBlocks());
        s.RunUntil(() => s.Resets.Count > 0);

        // The record holds what was true at the moment of the reset. It has to be captured then,
        // since the cover is gone again by the time the test could look.
        var reset = Assert.Single(s.Resets);
        Assert.True(reset.IsIngame);
        Assert.True(reset.Covered);
        Assert.Equal(0, reset.Blocks);
        Assert.Equal(0, reset.Continue);
        // The header comes back with the new game.
        Assert.True(s.Header.Object.ActiveSelf);
        // A further second gives a repeated reset time to show up and lets the header finish
        // fading in.
        s.Host.RunSeconds(1f);
        Assert.Single(s.Resets);
        Assert.Equal(1f, s.Header.group.Alpha);
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        using var s = new ScreensFixture();
        s.Pause.Exit();
        // The headless application just records the request, so the test can read it after the
        // call.
        Assert.True(s.Host.App.QuitRequested);
    }

    [Fact]
    public void The_motion_switch_is_stored_calms_the_particles_and_is_applied_at_the_next_start()
    {
        var s = new ScreensFixture();
        var burst = s.Host.Engine.CreateObject("Burst").AddComponent<ParticleSystem>();
        burst.Bursts = new[] { new ParticleBurst(0f, 5) };
        s.Pause.SetActive(true);
        // The row's words settle in the panel's first frames, and the card's size with them.
        s.Host.Step(3);
        var icon = ScreensFixture.Find(s.Pause.group.Object, "MotionButton")!.GetComponentInChildren<UiImage>()!;

        s.Tap(s.Pause.group.Object, "MotionButton");
        s.Host.RunSeconds(0.5f);
        Assert.Equal(1, s.Host.Store.GetInt("reducedmotion", -1));
        Assert.True(s.Host.Engine.ReducedMotion);
        Assert.Same(s.Art.Icons.MotionOff, FindIcon(icon));
        burst.Play();
        Assert.Equal(0, burst.AliveCount);

        s.Tap(s.Pause.group.Object, "MotionButton");
        s.Host.RunSeconds(0.5f);
        Assert.Equal(0, s.Host.Store.GetInt("reducedmotion", -1));
        Assert.False(s.Host.Engine.ReducedMotion);
        Assert.Same(s.Art.Icons.MotionOn, FindIcon(icon));
        burst.Play();
        Assert.Equal(5, burst.AliveCount);

        // The next start reads the stored choice.
        var again = new ScreensFixture(store => store.SetInt("reducedmotion", 1));
        again.Pause.CheckMotion();
        Assert.True(again.Host.Engine.ReducedMotion);
    }

    // ---- the "Daily deal" pill: the card makes room for it and gives the room back ----

    /// <summary>Where the card and each thing on it stand, in the card's parent's units, and what shows.</summary>
    private sealed record CardLayout(Vector2 Position, Vector2 Size, Vector2 Fit, string[] Places)
    {
        public float Top => Position.Y + Size.Y / 2f;
        public float Bottom => Position.Y - Size.Y / 2f;

        public static CardLayout Of(UiRect card) => new(card.AnchoredPosition, card.SizeDelta, card.FitSize,
            card.Object.Children.Where(c => c.GetComponent<UiRect>() != null)
                .Select(c => $"{c.Name} {(c.ActiveSelf ? "shown" : "hidden")} at {Place(card, c)}").ToArray());

        public Vector2 PlaceOf(string name)
        {
            var line = Places.Single(l => l.StartsWith(name + " ", StringComparison.Ordinal));
            var xy = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(';');
            return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        // A thing's place in the card's parent's units, so that one standing still reads the same when the card moves.
        private static string Place(UiRect card, SceneObject child)
        {
            var p = card.AnchoredPosition + child.GetComponent<UiRect>()!.AnchoredPosition;
            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X};{p.Y}");
        }

        public bool Same(CardLayout o) => Position == o.Position && Size == o.Size && Fit == o.Fit && Places.SequenceEqual(o.Places);
    }

    private static readonly string[] MovesDown = { "RestartButton", "ModesButton", "QuitButton" };
    private static readonly string[] StaysPut = { "Title", "CloseButton", "SoundButton", "MusicButton", "MotionButton", "RateButton", "MoreButton", "KeysButton", "ResumeButton" };

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 480)]
    [InlineData(400, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_daily_deal_pill_grows_the_pause_card_downwards_by_one_step_and_withdrawing_it_puts_everything_back(int width, int height)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, width: width, height: height);
        var pause = f.Game.Pause;
        pause.PauseGame();
        f.Settle();
        var card = GameFixture.Find(pause.group.Object, "Card")!.GetComponent<UiRect>()!;
        var daily = GameFixture.Find(card.Object, "DailyButton")!;
        var before = CardLayout.Of(card);
        var cardBefore = Box.Of("card", card);
        Assert.False(daily.ActiveSelf);
        Assert.False(pause.DailyOffered);
        CardLayout Offer(bool on)
        {
            pause.OfferDaily(on);
            f.Host.Step(2);
            Assert.Equal(on, pause.DailyOffered);
            Assert.True(on == daily.ActiveInHierarchy, on ? "the pill is missing" : "the pill stays");
            return CardLayout.Of(card);
        }

        var offered = Offer(true);
        Assert.Equal(before.Top, offered.Top, 3);
        Assert.Equal(before.Bottom - ScreenLayout.DailyStep, offered.Bottom, 3);
        Assert.Equal(before.Size.X, offered.Size.X);
        foreach (var name in StaysPut)
            Assert.Equal(before.PlaceOf(name), offered.PlaceOf(name));
        foreach (var name in MovesDown)
            Assert.Equal(before.PlaceOf(name) - new Vector2(0f, ScreenLayout.DailyStep), offered.PlaceOf(name));
        // The pill stands under RESUME and over RESTART.
        Assert.InRange(offered.PlaceOf("DailyButton").Y, offered.PlaceOf("RestartButton").Y, offered.PlaceOf("ResumeButton").Y);

        // On the screen: the card stays whole in the window, its top no higher than before and clear of
        // the score, and nothing on it lies on anything else or off it.
        var cardBox = Box.Of("card", card);
        // Only a window too short for the card lets it run past the bottom edge: it scrolls from the window's top.
        // Otherwise the grown card is fitted anew, whole and with its margin over and under it.
        if (card.ScrollRange > 0f)
            Assert.True(cardBox.Y >= -0.5f, $"the scrolling card's top {cardBox.Y} is off the window");
        else
        {
            Assert.True(cardBox.Inside(width, height), $"{cardBox} leaves the {width}x{height} window");
            // A card grown for its text gives up its margin before it scrolls: the margin is kept where the window has room for it.
            float margin = ScreenLayout.CardMargin.Y / 2f * cardBox.H / offered.Size.Y;
            if (cardBox.H + 2f * margin <= height)
                Assert.True(cardBox.Y >= margin - 0.5f && cardBox.Bottom <= height - margin + 0.5f,
                    $"{cardBox} keeps no {margin} px margin in the {width}x{height} window");
        }
        var score = Box.Ink("score", f.Game.Header.scoreTxt);
        if (score.Bottom <= cardBefore.Y)
            Assert.True(score.Bottom <= cardBox.Y + 0.5f, $"the card's top {cardBox.Y} runs into the score over it, down to {score.Bottom}");
        var pills = new[] { "ResumeButton", "DailyButton" }.Concat(MovesDown)
            .Select(n => Box.Of(n, GameFixture.Find(card.Object, n)!.GetComponent<UiRect>()!)).ToArray();
        LayoutChecks.NoneOverlap($"{width}x{height} with the daily deal", pills);
        foreach (var pill in pills)
            Assert.True(pill.X >= cardBox.X - 0.5f && pill.Right <= cardBox.Right + 0.5f && pill.Y >= cardBox.Y - 0.5f && pill.Bottom <= cardBox.Bottom + 0.5f,
                $"{pill} is not on the card {cardBox}");

        // Told again, the card does not grow again.
        Assert.True(Offer(true).Same(offered), "a second offer moved something");

        var withdrawn = Offer(false);
        Assert.Equal(before.Places, withdrawn.Places);
        Assert.True(withdrawn.Same(before), "withdrawing the deal left the card changed");
        Assert.Equal(cardBefore, Box.Of("card", card));
        Assert.True(Offer(false).Same(before), "a second withdrawal moved something");
    }

    // The round button's face is a disc image; its icon is the face's child.
    private static Sprite? FindIcon(UiImage face) => face.Object.FindChild("Icon")?.GetComponent<UiImage>()?.Sprite;
}
