using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>A one-shot particle object: it plays its systems and removes itself <see cref="lifetime"/> seconds later.</summary>
public sealed class ParticlePlayer2 : Component
{
    public ParticleSystem[] allParticles = Array.Empty<ParticleSystem>();

    /// <summary>Seconds of game time before the object removes itself.</summary>
    public float lifetime = 1.0f;

    /// <summary>Remove the object <see cref="lifetime"/> seconds after it starts, without waiting for <see cref="Play"/>.</summary>
    public bool destroyImmediately = true;

    private bool collected;

    protected internal override void OnFirstFrame()
    {
        Collect();
        if (destroyImmediately)
            ScheduleRemoval();
    }

    protected internal override void OnCopied(Component original)
    {
        allParticles = Array.Empty<ParticleSystem>();
        collected = false;
    }

    public void Play()
    {
        if (!collected)
            Collect();
        ParticlePlayer.Restart(allParticles);
        ScheduleRemoval();
    }

    // Each schedule stands on its own: a play does not call off a removal already on its way.
    private void ScheduleRemoval() => StartRoutine(RemoveLater());

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.Seconds(lifetime);
        Object.Remove();
    }

    private void Collect()
    {
        allParticles = ParticlePlayer.CollectBelow(Object);
        collected = true;
    }
}
