using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Sound;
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
        for (int frame = 0; s.Pause.isFading; frame++)
        {
            Assert.True(frame < 60, "the fade never ended");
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
                s.Host.Step(3);
                expected = MainState.State.Ingame;
                break;
        }
        int clicks = s.PlayCount(TypeAudio.SoundClick);
        bool shown = s.Pause.group.Object.ActiveSelf;

        s.Pause.PauseGame();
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

        s.Host.RunSeconds(2f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.Equal("120", s.Header.scoreTxt.Text);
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
        using var s = new ScreensFixture(store =>
        {
            if (stored is int v)
                store.SetInt("sound", v);
        });
        Assert.Equal(onAtStart, s.Audio.isSoundOn);
        AssertSoundPictures(s, onAtStart);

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
        Assert.Equal(1, s.Host.Store.GetInt("sound", -9));
        s.Pause.SoundClick();
        Assert.Equal(0, s.Host.Store.GetInt("sound", -9));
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

        s.Pause.SoundBGClick();

        Assert.Equal(storedAfter, s.Host.Store.GetInt("soundbg", -9));
        Assert.Equal(storedAfter == 1, s.Audio.isSoundBgOn);
        Assert.Same(storedAfter == 1 ? s.Art.Icons.MusicOn : s.Art.Icons.MusicOff, s.Pause.soundBGIgame1!.Sprite);
        Assert.False(s.Played(TypeAudio.SoundClick));
    }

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
        using var s = new ScreensFixture(store => store.SetInt("continue", 1));
        s.Pause.PauseGame();
        s.RunUntil(() => !s.Pause.isFading);

        s.Pause.Restart();
        // Nothing is cleared while the player can still see the game.
        Assert.Equal(5, s.Grid.CountBlocks());
        s.RunUntil(() => s.Resets.Count > 0);

        var reset = Assert.Single(s.Resets);
        Assert.True(reset.IsIngame);
        Assert.True(reset.Covered);
        Assert.Equal(0, reset.Blocks);
        Assert.Equal(0, reset.Continue);
        // The header comes back with the new game.
        Assert.True(s.Header.Object.ActiveSelf);
        s.Host.RunSeconds(1f);
        Assert.Single(s.Resets);
        Assert.Equal(1f, s.Header.group.Alpha);
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        using var s = new ScreensFixture();
        s.Pause.Exit();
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

    // The round button's face is a disc image; its icon is the face's child.
    private static Sprite? FindIcon(UiImage face) => face.Object.FindChild("Icon")?.GetComponent<UiImage>()?.Sprite;
}
