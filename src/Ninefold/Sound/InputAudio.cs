using Ninefold.Platform;

namespace Ninefold.Sound;

/// <summary>One sound of the scene's list: which it is, its data, and the volume it plays at (0 to 1).</summary>
public readonly record struct InputAudio(TypeAudio type, AudioClip audioClip, float vollume);
