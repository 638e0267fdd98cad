using Ninefold.Assets.Sounds;
using Ninefold.Scenes;
using Ninefold.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Assets;

public class SoundSynthTests(ITestOutputHelper output)
{
    // The bank as the game makes it: every sound for the volume the scene plays it at.
    private static readonly Lazy<IReadOnlyList<SynthClip>> Bank = new(() => SoundSynth.BuildAll(i => SceneValues.Volume((TypeAudio)i)));

    private static IReadOnlyList<SynthClip> Clips => Bank.Value;

    /// <summary>Loudness as heard in game: the clip at its volume.</summary>
    private static double InGame(TypeAudio type)
    {
        var clip = Clips[(int)type];
        return Loudness.Integrated(clip.Samples, clip.SampleRate, clip.Loop) + 20 * Math.Log10(SceneValues.Volume(type));
    }

    private static float[] Sine(double hz, double amplitude, double seconds, int rate) =>
        Enumerable.Range(0, (int)(seconds * rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate))).ToArray();

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    [InlineData(48000)]
    public void The_meter_reads_the_broadcast_reference_tones(int rate)
    {
        // A full-scale 1 kHz sine in one channel reads -3.01 LUFS by definition of the scale.
        Assert.InRange(Loudness.Integrated(Sine(1000, 1, 3, rate), rate), -3.06, -2.96);
        Assert.InRange(Loudness.Integrated(Sine(1000, 0.1, 3, rate), rate), -23.06, -22.96);
        // Shorter than one 400 ms block: measured over its own length.
        Assert.InRange(Loudness.Integrated(Sine(1000, 1, 0.1, rate), rate), -3.2, -2.9);
        // K-weighting: rumble counts for less, presence for more.
        Assert.InRange(Loudness.Integrated(Sine(40, 1, 3, rate), rate), -10, -8.5);
        Assert.InRange(Loudness.Integrated(Sine(4000, 1, 3, rate), rate), 0.0, 1.5);
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[rate], rate));
    }

    [Fact]
    public void The_meter_gates_out_the_quiet_tail_of_a_sound()
    {
        // Two seconds of tone, then eight 40 dB under it: the gate keeps the tail out of the reading.
        var tone = Sine(1000, 0.1, 2, 44100);
        var tail = Sine(1000, 0.001, 8, 44100);
        Assert.InRange(Loudness.Integrated(tone.Concat(tail).ToArray(), 44100), -23.5, -22.9);
    }

    // Targets in game from the loudness ladder (LUFS), with the tolerance each may stray.
    // The ladder's rungs: music -24; click and drop -18 to -20; clear -15; grade -13; lose -18; new
    // best -11. The sounds no screen plays yet sit with the role they would have.
    public static TheoryData<TypeAudio, double, double> Ladder => new()
    {
        { TypeAudio.SoundBG, -24, 1.5 },
        { TypeAudio.SoundClick, -19, 1.0 },
        { TypeAudio.SoundStop, -19, 1.0 },
        { TypeAudio.SounCollect1, -15, 1.5 },
        { TypeAudio.SoundGood, -13, 1.5 },
        { TypeAudio.SoundExelent, -13, 1.5 },
        { TypeAudio.SoundPerfect, -13, 1.5 },
        { TypeAudio.SoundLose, -18, 1.5 },
        { TypeAudio.SoundOverBest, -11, 1.5 },
        // Under the ducked music of the game over, below the rewards.
        { TypeAudio.SoundScore, -22, 1.5 },
        // Taps and small cues with the click.
        { TypeAudio.SoundPutFall, -19, 1.0 },
        { TypeAudio.SoundBop, -19, 1.0 },
        { TypeAudio.SoundPopup, -19, 1.0 },
        { TypeAudio.SoundBoom, -17, 1.5 },
        { TypeAudio.SounReady, -17, 1.5 },
        // Rewards: coins under a clear's level, the video's jingle with the grades, the other chimes with the clear.
        { TypeAudio.SoundCollect, -16, 1.5 },
        { TypeAudio.SoundFinishVideo, -13, 1.5 },
        { TypeAudio.SounCollect2, -15, 1.5 },
        { TypeAudio.SounCollect3, -15, 1.5 },
        { TypeAudio.SounCollect4, -15, 1.5 },
        { TypeAudio.SounCollect5, -15, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Ladder))]
    public void Every_sound_is_as_loud_in_game_as_its_role_asks(TypeAudio type, double target, double tolerance)
    {
        double lufs = InGame(type);
        output.WriteLine($"{type}: {lufs:F2} LUFS in game, peak {Clips[(int)type].Samples.Max(MathF.Abs):F3}");
        Assert.InRange(lufs, target - tolerance, target + tolerance);
    }

    [Fact]
    public void The_ladder_climbs_from_the_music_to_a_new_best()
    {
        TypeAudio[] ladder = [TypeAudio.SoundBG, TypeAudio.SoundStop, TypeAudio.SounCollect1, TypeAudio.SoundGood, TypeAudio.SoundOverBest];
        var levels = ladder.Select(InGame).ToArray();
        for (int i = 1; i < ladder.Length; i++)
            Assert.True(levels[i] > levels[i - 1] + 1, $"{ladder[i]} ({levels[i]:F1}) over {ladder[i - 1]} ({levels[i - 1]:F1})");
        // The drop, heard most, stands clear of the music; the game's end is quieter than its rewards.
        Assert.True(InGame(TypeAudio.SoundStop) - InGame(TypeAudio.SoundBG) >= 4);
        Assert.True(InGame(TypeAudio.SoundLose) < InGame(TypeAudio.SounCollect1));
        Assert.True(InGame(TypeAudio.SoundClick) <= InGame(TypeAudio.SoundStop));
    }

    [Fact]
    public void The_drop_carries_most_of_its_energy_above_the_musics_bass()
    {
        var drop = Clips[(int)TypeAudio.SoundStop];
        double share = Spectrum.ShareAbove(drop.Samples, drop.SampleRate, 400);
        output.WriteLine($"drop energy above 400 Hz: {share:P1}");
        Assert.True(share >= 0.5, $"only {share:P1} above 400 Hz");
        // ... and still has a body under the tock.
        Assert.True(share <= 0.95, $"{share:P1} above 400 Hz leaves it without a body");
    }

    [Fact]
    public void The_rewards_ring_in_the_musics_key()
    {
        var music = Clips[0];
        var musicClasses = Spectrum.PitchClasses(Spectrum.Power(music.Samples, 1 << 15), music.SampleRate);
        var scale = Enumerable.Range(0, 12).OrderByDescending(c => musicClasses[c]).Take(7).Order().ToArray();
        // The music is in D major: D E F# G A B C#.
        Assert.Equal(new[] { 1, 2, 4, 6, 7, 9, 11 }, scale);

        TypeAudio[] rewards = [TypeAudio.SounCollect1, TypeAudio.SounCollect2, TypeAudio.SounCollect3, TypeAudio.SounCollect4,
            TypeAudio.SounCollect5, TypeAudio.SoundGood, TypeAudio.SoundExelent, TypeAudio.SoundPerfect,
            TypeAudio.SoundOverBest, TypeAudio.SoundFinishVideo, TypeAudio.SoundCollect, TypeAudio.SounReady];
        foreach (var type in rewards)
        {
            var clip = Clips[(int)type];
            var classes = Spectrum.PitchClasses(Spectrum.Power(clip.Samples, 1 << 14), clip.SampleRate);
            double strongest = classes.Max();
            var heard = Enumerable.Range(0, 12).Where(c => classes[c] >= 0.1 * strongest).ToArray();
            Assert.True(heard.All(scale.Contains), $"{type} sounds pitch classes {string.Join(", ", heard)} against the scale {string.Join(", ", scale)}");
        }
    }

    [Fact]
    public void The_clear_and_the_grade_after_it_sit_in_different_registers()
    {
        static double Centroid(SynthClip clip)
        {
            var power = Spectrum.Power(clip.Samples, 1 << 14);
            double sum = 0, weighted = 0;
            for (int k = 1; k < power.Length; k++)
            {
                double hz = k * (double)clip.SampleRate / (1 << 14);
                sum += power[k];
                weighted += power[k] * Math.Log2(hz);
            }
            return weighted / sum;
        }

        // At least an octave apart where their energy lies.
        double apart = Centroid(Clips[(int)TypeAudio.SounCollect1]) - Centroid(Clips[(int)TypeAudio.SoundGood]);
        Assert.True(apart >= 1, $"the clear sits only {apart:F2} octaves over the grade");
    }

    [Fact]
    public void The_music_lasts_minutes_without_a_section_repeating_as_it_was()
    {
        var music = Clips[0];
        var s = music.Samples;
        int bars = (int)Math.Round(music.Seconds / 3.0);
        Assert.InRange(music.Seconds, 120, 180);
        // Eight-bar stretches: none is a copy of another (layers differ even where a section comes back).
        int span = 8 * 3 * music.SampleRate;
        var parts = Enumerable.Range(0, bars / 8).Select(k => s.AsMemory(k * span, span)).ToArray();
        for (int a = 0; a < parts.Length; a++)
        {
            for (int b = a + 1; b < parts.Length; b++)
            {
                double diff = 0, energy = 0;
                var x = parts[a].Span;
                var y = parts[b].Span;
                for (int i = 0; i < span; i++)
                {
                    diff += (x[i] - y[i]) * (x[i] - y[i]);
                    energy += x[i] * x[i];
                }
                Assert.True(diff > 0.2 * energy, $"stretches {a} and {b} are nearly the same");
            }
        }
    }

    // Value, name as the enumeration spells it, loops, and the range of lengths that suits the job.
    public static TheoryData<int, string, bool, double, double> Sounds => new()
    {
        { 0, "SoundBG", true, 120, 180 },
        { 1, "SoundScore", true, 0.2, 1.0 },
        { 2, "SoundClick", false, 0.03, 0.1 },
        { 3, "SoundLose", false, 1.0, 2.0 },
        { 4, "SoundStop", false, 0.08, 0.25 },
        { 5, "SoundCollect", false, 0.3, 0.8 },
        { 6, "SoundPutFall", false, 0.1, 0.5 },
        { 7, "SoundBoom", false, 0.3, 1.0 },
        { 8, "SoundBop", false, 0.08, 0.3 },
        { 9, "SoundPopup", false, 0.08, 0.3 },
        { 10, "SoundFinishVideo", false, 0.6, 1.5 },
        { 11, "SounCollect1", false, 0.3, 0.8 },
        { 12, "SounCollect2", false, 0.3, 0.8 },
        { 13, "SounCollect3", false, 0.3, 0.8 },
        { 14, "SounReady", false, 0.3, 1.0 },
        { 15, "SounCollect4", false, 0.3, 0.8 },
        { 16, "SounCollect5", false, 0.3, 0.8 },
        { 17, "SoundOverBest", false, 0.9, 1.6 },
        { 18, "SoundGood", false, 0.3, 1.0 },
        { 19, "SoundExelent", false, 0.5, 1.2 },
        { 20, "SoundPerfect", false, 0.6, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_audible_in_range_and_starts_and_ends_without_a_click(
        int type, string name, bool loop, double minSeconds, double maxSeconds)
    {
        var clip = Clips[type];

        Assert.Equal(name, clip.Name);
        Assert.Equal(name, SoundSynth.Names[type]);
        Assert.Equal(loop, clip.Loop);
        Assert.Equal(type == 0 ? 22050 : 44100, clip.SampleRate);
        Assert.Equal((int)Math.Round(SoundSynth.IntendedSeconds[type] * clip.SampleRate), clip.Samples.Length);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);

        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Levelled by loudness, the loud sounds must still fit without clipping.
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.99f);

        if (loop)
        {
            // Played round and round, the step and the bend from the last sample to the first look like any other.
            double meanStep = 0, meanBend = 0;
            for (int i = 1; i < s.Length - 1; i++)
            {
                meanStep += Math.Abs(s[i] - s[i - 1]);
                meanBend += Math.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
            }
            meanStep /= s.Length - 2;
            meanBend /= s.Length - 2;
            Assert.InRange(Math.Abs(s[0] - s[^1]), 0, 3 * meanStep);
            Assert.InRange(Math.Abs(s[0] - 2 * s[^1] + s[^2]), 0, 3 * meanBend);
            Assert.InRange(Math.Abs(s[1] - 2 * s[0] + s[^1]), 0, 3 * meanBend);
        }
        else
        {
            Assert.InRange(Math.Abs(s[0]), 0, 0.01f);
            Assert.InRange(Math.Abs(s[^1]), 0, 0.01f);
        }

        // No unseeded noise: the same bank on every start.
        if (type != 0)
            Assert.Equal(s, SoundSynth.Build(type, SceneValues.Volume((TypeAudio)type)).Samples);
    }

    [Fact]
    public void Background_music_keeps_its_level_through_the_seam()
    {
        // A loop faded at both ends would pass the seam test above and still drop out every time round.
        var s = Clips[0].Samples;
        int window = 22050 / 20;
        static double Rms(ReadOnlySpan<float> part)
        {
            double sum = 0;
            foreach (float v in part)
                sum += v * v;
            return Math.Sqrt(sum / part.Length);
        }

        double whole = Rms(s);
        Assert.InRange(Rms(s.AsSpan(s.Length - window)), 0.3 * whole, 1);
        Assert.InRange(Rms(s.AsSpan(0, window)), 0.3 * whole, 1);
    }

    [Fact]
    public void The_bank_has_one_sound_per_value_and_rejects_others()
    {
        var all = Clips;

        Assert.Equal(21, all.Count);
        Assert.Equal(SoundSynth.Names, all.Select(c => c.Name));
        Assert.Equal(21, SoundSynth.Names.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Build(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Build(21));
    }

    [Fact]
    public void Sounds_built_on_several_threads_at_once_are_the_same_as_built_alone()
    {
        // The loader may build the bank on worker threads: nothing may be shared while rendering.
        int[] types = [0, 4, 11, 17, 18, 0, 3, 20];
        var built = new SynthClip[types.Length];
        Parallel.For(0, types.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            i => built[i] = SoundSynth.Build(types[i], SceneValues.Volume((TypeAudio)types[i])));
        for (int i = 0; i < types.Length; i++)
            Assert.Equal(Clips[types[i]].Samples, built[i].Samples);
    }
}
