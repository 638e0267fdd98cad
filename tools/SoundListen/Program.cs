/*
 * Times the sound synthesiser and writes its output as WAV files, so it can be checked by numbers
 * and by ear. One cold BuildAll is timed, then five warm ones, and the clips of the last warm run
 * are the ones measured and saved. Each clip is also rebuilt singly for its own timing, then Wav16
 * turns its float samples into a complete file in memory. Existing files of the same name are
 * overwritten.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Ninefold.Assets.Sounds;

// Usage: dotnet run --project tools/SoundListen -c Release -- [folder]
// Writes every sound as NN_Name.wav, plus each loop played twice (NN_Name_x2.wav) to hear the seam.
string folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "sounds");
Directory.CreateDirectory(folder);

var cold = Stopwatch.StartNew();
SoundSynth.BuildAll(); // first call pays for JIT and the sine table
Console.WriteLine($"BuildAll first call: {cold.Elapsed.TotalMilliseconds:F1} ms");
var times = new List<double>();
IReadOnlyList<SynthClip> clips = [];
for (int run = 0; run < 5; run++)
{
    var watch = Stopwatch.StartNew();
    clips = SoundSynth.BuildAll();
    times.Add(watch.Elapsed.TotalMilliseconds);
}
// With five runs, Count / 2 is 2, so the median is the third smallest time.
Console.WriteLine($"BuildAll warm: best {times.Min():F1} ms, median {times.Order().ElementAt(times.Count / 2):F1} ms over {times.Count} runs");
for (int i = 0; i < clips.Count; i++)
{
    var watch = Stopwatch.StartNew();
    // The result is dropped; the printed row pairs this time with clips[i], so both must use the
    // same index order.
    SoundSynth.Build(i);
    double ms = watch.Elapsed.TotalMilliseconds;
    var clip = clips[i];
    // Measured before Wav16 clamps, so a peak above 1 means the saved file is clipped.
    double peak = clip.Samples.Max(s => Math.Abs(s));
    double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
    Console.WriteLine($"{i,2} {clip.Name,-17} {clip.Seconds,6:F3} s loop={clip.Loop,-5} peak={peak:F3} rms={rms:F3} build={ms:F1} ms");

    string stem = Path.Combine(folder, $"{i:D2}_{clip.Name}");
    File.WriteAllBytes(stem + ".wav", Wav16(clip));
    if (clip.Loop)
    {
        var twice = new SynthClip(clip.Name, [.. clip.Samples, .. clip.Samples], clip.SampleRate, true);
        File.WriteAllBytes(stem + "_x2.wav", Wav16(twice));
    }
}
Console.WriteLine($"Wrote {clips.Count} sounds to {folder}");

// 16-bit mono PCM at the clip's own rate, for any player to open.
static byte[] Wav16(SynthClip clip)
{
    // Two bytes per sample; checked throws on overflow instead of giving a wrong size.
    int dataBytes = checked(clip.Samples.Length * 2);
    var bytes = new byte[44 + dataBytes];
    var span = bytes.AsSpan();
    Encoding.ASCII.GetBytes("RIFF", span[0..4]);
    // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
    BinaryPrimitives.WriteInt32LittleEndian(span[4..8], 36 + dataBytes);
    Encoding.ASCII.GetBytes("WAVEfmt ", span[8..16]);
    BinaryPrimitives.WriteInt32LittleEndian(span[16..20], 16);
    BinaryPrimitives.WriteInt16LittleEndian(span[20..22], 1);
    BinaryPrimitives.WriteInt16LittleEndian(span[22..24], 1);
    BinaryPrimitives.WriteInt32LittleEndian(span[24..28], clip.SampleRate);
    BinaryPrimitives.WriteInt32LittleEndian(span[28..32], clip.SampleRate * 2);
    BinaryPrimitives.WriteInt16LittleEndian(span[32..34], 2);
    BinaryPrimitives.WriteInt16LittleEndian(span[34..36], 16);
    Encoding.ASCII.GetBytes("data", span[36..40]);
    BinaryPrimitives.WriteInt32LittleEndian(span[40..44], dataBytes);
    for (int i = 0; i < clip.Samples.Length; i++)
    {
        // Clamp would let NaN through, so it becomes silence first. Scaling by 32767 maps 1 to
        // 32767 and -1 to -32767, both within a short.
        float s = float.IsNaN(clip.Samples[i]) ? 0f : Math.Clamp(clip.Samples[i], -1f, 1f);
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(44 + i * 2, 2), (short)MathF.Round(s * 32767f));
    }
    return bytes;
}
