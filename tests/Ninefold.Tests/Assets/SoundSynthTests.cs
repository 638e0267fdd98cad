using System.Buffers.Binary;
using System.Text;
using Ninefold.Assets.Sounds;
using Xunit;

namespace Ninefold.Tests.Assets;

public class SoundSynthTests
{
    // Value, name as the enumeration spells it, loops, and the range of lengths that suits the job.
    public static TheoryData<int, string, bool, double, double> Sounds => new()
    {
        { 0, "SoundBG", true, 16, 30 },
        { 1, "SoundScore", true, 0.2, 1.0 },
        { 2, "SoundClick", false, 0.03, 0.1 },
        { 3, "SoundLose", false, 1.0, 2.0 },
        { 4, "SoundStop", false, 0.06, 0.25 },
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
        { 18, "SoundGood", false, 0.3, 0.8 },
        { 19, "SoundExelent", false, 0.5, 1.2 },
        { 20, "SoundPerfect", false, 0.6, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_audible_in_range_and_starts_and_ends_without_a_click(
        int type, string name, bool loop, double minSeconds, double maxSeconds)
    {
        var clip = SoundSynth.Build(type);

        Assert.Equal(name, clip.Name);
        Assert.Equal(name, SoundSynth.Names[type]);
        Assert.Equal(loop, clip.Loop);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal((int)Math.Round(SoundSynth.IntendedSeconds[type] * clip.SampleRate), clip.Samples.Length);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);

        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.9f);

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
        Assert.Equal(s, SoundSynth.Build(type).Samples);
    }

    [Fact]
    public void Background_music_keeps_its_level_through_the_seam()
    {
        // A loop faded at both ends would pass the seam test above and still drop out every time round.
        var s = SoundSynth.Build(0).Samples;
        int window = 44100 / 200;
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
        var all = SoundSynth.BuildAll();

        Assert.Equal(21, all.Count);
        Assert.Equal(SoundSynth.Names, all.Select(c => c.Name));
        Assert.Equal(21, SoundSynth.Names.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Build(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Build(21));
    }

    [Fact]
    public void Wav_has_a_valid_pcm_header_and_the_samples_in_order()
    {
        var clip = SoundSynth.Build(2);
        var wav = WavEncoder.Encode16(clip);
        int dataBytes = clip.Samples.Length * 2;

        Assert.Equal(44 + dataBytes, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))); // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        int loudest = Array.IndexOf(clip.Samples, clip.Samples.MaxBy(MathF.Abs));
        short stored = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * loudest));
        Assert.InRange(stored, clip.Samples[loudest] * 32767 - 1, clip.Samples[loudest] * 32767 + 1);
    }

    [Fact]
    public void Wav_samples_are_scaled_and_clamped_to_sixteen_bits()
    {
        var clip = new SynthClip("fixture", [0f, 1f, -1f, 0.25f, 1.5f, -2f, float.NaN], 22050, loop: false);
        var wav = WavEncoder.Encode16(clip);

        var stored = Enumerable.Range(0, 7).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)));
        Assert.Equal(new short[] { 0, 32767, -32767, 8192, 32767, -32767, 0 }, stored);
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
    }
}
