using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Sound;

/// <summary>The mixer heard sample by sample: sounds end on a fade, restarts hand over, volumes glide.</summary>
public class AudioMixerTests
{
    private const int Rate = 44100;
    private static readonly double Quiet = Math.Pow(10, -50 / 20.0);

    private static AudioClip Tone(double hz, double amplitude, double seconds, int rate = Rate) =>
        new($"tone{hz}", Enumerable.Range(0, (int)Math.Round(seconds * rate))
            .Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray(), rate);

    private static float[] Render(AudioMixer mixer, double seconds)
    {
        var block = new float[(int)Math.Round(seconds * Rate)];
        mixer.Render(block);
        return block;
    }

    /// <summary>The largest change from one sample to the next: what a cut would show as.</summary>
    private static double LargestStep(ReadOnlySpan<float> s)
    {
        double step = 0;
        for (int i = 1; i < s.Length; i++)
            step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        return step;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_loop_fades_out_over_20_to_30_ms_and_ends_below_minus_50_dBFS(bool byStopAll)
    {
        var mixer = new AudioMixer(Rate);
        var loop = mixer.CreateSource();
        // 441 Hz runs a whole number of cycles in the 1 s clip: a seamless loop.
        loop.Clip = Tone(441, 0.8, 1.0);
        loop.Loop = true;
        loop.Play();
        var before = Render(mixer, 1.37); // stop well inside a cycle, far from a zero crossing
        double ownStep = LargestStep(before);

        if (byStopAll)
            mixer.StopAll();
        else
            loop.Stop();
        Assert.False(loop.IsPlaying);
        var after = Render(mixer, 0.1);

        int last = Array.FindLastIndex(after, v => v != 0f);
        Assert.InRange(last / (double)Rate, 0.018, 0.032);
        Assert.InRange(Math.Abs(after[last]), 0, Quiet);
        // Along the way down nothing jumps further than the tone itself moves.
        var joined = before[^1..].Concat(after).ToArray();
        Assert.InRange(LargestStep(joined), 0, ownStep * 1.05);
        Assert.False(mixer.IsSounding);
    }

    [Fact]
    public void A_restarted_sound_hands_over_without_a_click()
    {
        var mixer = new AudioMixer(Rate);
        var shot = mixer.CreateSource();
        // A one-shot that starts at full level: a plain cut back to its start would jump by 0.8.
        shot.Clip = new AudioClip("square-ish", Enumerable.Range(0, Rate).Select(i => i < 10 ? i * 0.08f : 0.8f).ToArray(), Rate);
        shot.Play();
        var first = Render(mixer, 0.2);
        shot.Play();
        var second = Render(mixer, 0.2);

        var joined = first[^1..].Concat(second).ToArray();
        Assert.InRange(LargestStep(joined), 0, 0.1);
        Assert.True(shot.IsPlaying);
    }

    [Fact]
    public void A_volume_change_glides_over_about_a_frame()
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        source.Clip = new AudioClip("dc", Enumerable.Repeat(0.5f, Rate).ToArray(), Rate);
        source.Loop = true;
        source.Play();
        Render(mixer, 0.1);
        source.Volume = 0f;
        var s = Render(mixer, 0.05);

        Assert.InRange(LargestStep(s), 0, 0.5 / (0.015 * Rate));
        Assert.Equal(0f, s[^1]);
        Assert.InRange(Array.FindIndex(s, v => v == 0f) / (double)Rate, 0.015, 0.025);
    }

    [Fact]
    public void Pitch_and_clip_rate_set_the_playback_speed()
    {
        var mixer = new AudioMixer(Rate);
        var source = mixer.CreateSource();
        // Half the output's rate, and played 10 % fast: it lasts 2 / 1.1 times its sample count at the output.
        source.Clip = Tone(300, 0.5, 0.5, Rate / 2);
        source.Pitch = 1.1f;
        source.Play();
        var s = Render(mixer, 0.6);
        int length = Array.FindLastIndex(s, v => v != 0f) + 1;
        Assert.InRange(length, 0.5 / 1.1 * Rate - 3, 0.5 / 1.1 * Rate + 3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Sounds_that_pile_up_past_full_scale_are_rounded_off_not_wrapped()
    {
        var mixer = new AudioMixer(Rate);
        for (int i = 0; i < 3; i++)
        {
            var s = mixer.CreateSource();
            s.Clip = new AudioClip("dc", Enumerable.Repeat(0.6f, 1000).ToArray(), Rate);
            s.Play();
        }
        var mix = Render(mixer, 0.01);
        Assert.All(mix.Take(900), v => Assert.InRange(v, 0.95f, 1f));
    }
}
