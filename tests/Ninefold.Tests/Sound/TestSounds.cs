using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Tests.Sound;

/// <summary>Tiny half-second clips named after their sound, one per type, each with its own volume.</summary>
public static class TestSounds
{
    public static AudioClip Clip(TypeAudio type) => new(type.ToString(), new float[500], 1000);

    /// <summary>Distinct volumes, so a volume put back on the wrong sound shows.</summary>
    public static float VolumeOf(TypeAudio type) => 0.2f + 0.03f * (int)type;

    public static InputAudio[] All() =>
        Enum.GetValues<TypeAudio>().Select(t => new InputAudio(t, Clip(t), VolumeOf(t))).ToArray();
}
