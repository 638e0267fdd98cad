using BenchmarkDotNet.Attributes;
using Ninefold.Assets.Sounds;
using Ninefold.Scenes;
using Ninefold.Sound;

namespace Ninefold.Bench;

/// <summary>
/// The sound bank's cost at start-up: the music alone (its one buffer is all it should allocate)
/// and the twenty other sounds.
/// </summary>
[MemoryDiagnoser]
public class SoundSynthBench
{
    [Benchmark]
    public SynthClip Music() => SoundSynth.Build((int)TypeAudio.SoundBG, SceneValues.Volume(TypeAudio.SoundBG));

    [Benchmark]
    public int Effects()
    {
        int samples = 0;
        for (int type = 1; type < SoundSynth.Count; type++)
            samples += SoundSynth.Build(type, SceneValues.Volume((TypeAudio)type)).Samples.Length;
        return samples;
    }
}
