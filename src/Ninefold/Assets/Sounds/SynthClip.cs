namespace Ninefold.Assets.Sounds;

/// <summary>One rendered sound: mono samples in [-1, 1].</summary>
public sealed class SynthClip
{
    public SynthClip(string name, float[] samples, int sampleRate, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Loops are written so that the last sample runs on into the first.</summary>
    public bool Loop { get; }

    public float Seconds => Samples.Length / (float)SampleRate;
}
