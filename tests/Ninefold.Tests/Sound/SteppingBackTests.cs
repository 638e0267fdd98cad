/*
 * Runs the full game with a real AudioMixer as its output and checks both what is rendered and the
 * volume set on the music source. Listen advances the game and the mixer together, one frame at a
 * time, and returns the samples, which PeakFrom and Rms measure after a settling time. The tests
 * cover loss of focus, the lowering under the pause panel and game over screen, and how the music
 * switch combines with that lowering.
 */
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Sound;

/// <summary>The whole game heard through the mixer: its sound steps back when the player looks away or a panel covers it.</summary>
public sealed class SteppingBackTests : IDisposable
{
    private readonly AudioMixer mixer = new(44100);
    private readonly GameFixture f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the mixer already exists when the
    /// fixture receives it.
    /// </summary>
    public SteppingBackTests() => f = new GameFixture(audioOutput: mixer);

    public void Dispose() => f.Dispose();

    /// <summary>Runs the game for the given seconds and returns what it sounded like.</summary>
    private float[] Listen(double seconds)
    {
        var heard = new List<float>();
        // Rounded up to whole frames, so at least the requested time is heard.
        int frames = (int)Math.Ceiling(seconds / f.Host.FrameSeconds);
        var block = new float[(int)Math.Round(f.Host.FrameSeconds * mixer.OutputRate)];
        for (int i = 0; i < frames; i++)
        {
            // The game steps before the mixer renders, so volumes set during a frame already apply
            // to that frame's block.
            f.Host.Step();
            mixer.Render(block);
            heard.AddRange(block);
        }
        return heard.ToArray();
    }

    /// <summary>
    /// An offset past the end yields 0 instead of an exception from Max. The 44100 must match the
    /// mixer's rate for seconds to map to samples.
    /// </summary>
    private static double PeakFrom(float[] s, double fromSeconds) =>
        s.Skip((int)(fromSeconds * 44100)).Select(v => Math.Abs((double)v)).DefaultIfEmpty(0).Max();

    private static double Rms(float[] s, double fromSeconds) =>
        Math.Sqrt(s.Skip((int)(fromSeconds * 44100)).Select(v => (double)v * v).DefaultIfEmpty(0).Average());

    private float MusicVolume => f.Host.Audio.SourceOf(nameof(TypeAudio.SoundBG))!.Volume;

    [Fact]
    public void Losing_the_focus_fades_everything_to_silence_within_a_fifth_of_a_second_and_the_focus_brings_it_back()
    {
        var playing = Listen(0.5);
        Assert.True(Rms(playing, 0.2) > 1e-3, "the music plays before the window goes away");

        f.Host.Pause();
        // An effect started while the focus is away must stay unheard too, so the peak below
        // covers more than the music.
        MainAudio.Main.PlaySound(TypeAudio.SounCollect1);
        var away = Listen(0.5);
        Assert.Equal(0, PeakFrom(away, 0.2));
        // Still playing, unheard: the loop goes on where it was.
        Assert.True(f.Host.Audio.SourceOf(nameof(TypeAudio.SoundBG))!.IsPlaying);

        f.Host.Resume();
        var back = Listen(0.5);
        Assert.True(Rms(back, 0.2) > 1e-3, "the music returns with the focus");
        Assert.Equal(SceneValues.Volume(TypeAudio.SoundBG), MusicVolume);
        Assert.Equal(SceneValues.Volume(TypeAudio.SoundStop), f.Host.Audio.SourceOf(nameof(TypeAudio.SoundStop))!.Volume);
    }

    [Fact]
    public void The_pause_panel_and_the_game_over_screen_lower_the_music_by_8_to_10_dB()
    {
        Listen(0.2);
        float full = MusicVolume;

        f.Game.Pause.PauseGame();
        Listen(0.6);
        // A drop of 8 to 10 dB leaves the volume at about 0.40 to 0.32 of its full value.
        Assert.InRange(20 * Math.Log10(MusicVolume / full), -10, -8);

        f.Game.Pause.UnPause();
        Listen(0.6);
        Assert.Equal(full, MusicVolume);

        f.Game.Lost.GameOver(false);
        Listen(0.6);
        Assert.InRange(20 * Math.Log10(MusicVolume / full), -10, -8);

        MainCanvas.Main.Reset(true);
        Listen(0.6);
        Assert.Equal(full, MusicVolume);
    }

    [Fact]
    public void The_music_switch_still_only_sets_the_musics_volume_under_a_duck()
    {
        f.Game.Pause.PauseGame();
        Listen(0.6);
        f.Game.Pause.SoundBGClick();
        // No frame runs between the click and this check, so the switch must act on the volume at
        // once; the rendered sound gets 0.1 s to die away.
        Assert.Equal(0f, MusicVolume);
        var off = Listen(0.3);
        Assert.True(f.Host.Audio.SourceOf(nameof(TypeAudio.SoundBG))!.IsPlaying);
        Assert.Equal(0, PeakFrom(off, 0.1));

        f.Game.Pause.SoundBGClick();
        Listen(0.1);
        // Switching back on under the panel must return to the lowered level; a switch that
        // restored the full volume would give 0 dB here.
        Assert.InRange(20 * Math.Log10(MusicVolume / SceneValues.Volume(TypeAudio.SoundBG)), -10, -8);
    }
}
