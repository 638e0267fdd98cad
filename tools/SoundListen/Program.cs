using System.Diagnostics;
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
Console.WriteLine($"BuildAll warm: best {times.Min():F1} ms, median {times.Order().ElementAt(times.Count / 2):F1} ms over {times.Count} runs");
for (int i = 0; i < clips.Count; i++)
{
    var watch = Stopwatch.StartNew();
    SoundSynth.Build(i);
    double ms = watch.Elapsed.TotalMilliseconds;
    var clip = clips[i];
    double peak = clip.Samples.Max(s => Math.Abs(s));
    double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
    Console.WriteLine($"{i,2} {clip.Name,-17} {clip.Seconds,6:F3} s loop={clip.Loop,-5} peak={peak:F3} rms={rms:F3} build={ms:F1} ms");

    string stem = Path.Combine(folder, $"{i:D2}_{clip.Name}");
    File.WriteAllBytes(stem + ".wav", WavEncoder.Encode16(clip));
    if (clip.Loop)
    {
        var twice = new SynthClip(clip.Name, [.. clip.Samples, .. clip.Samples], clip.SampleRate, true);
        File.WriteAllBytes(stem + "_x2.wav", WavEncoder.Encode16(twice));
    }
}
Console.WriteLine($"Wrote {clips.Count} sounds to {folder}");
