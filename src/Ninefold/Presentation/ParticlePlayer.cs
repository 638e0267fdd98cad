using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>Plays or stops every particle system on its object and below it, on request.</summary>
public sealed class ParticlePlayer : Component
{
    /// <summary>Collected when the object starts, the object's own first, then its descendants depth first.</summary>
    public ParticleSystem[] allParticles = Array.Empty<ParticleSystem>();

    private bool collected;

    protected internal override void OnFirstFrame() => Collect();

    protected internal override void OnCopied(Component original)
    {
        allParticles = Array.Empty<ParticleSystem>();
        collected = false;
    }

    /// <summary>Every system starts over from its beginning, in order; also when one is still running.</summary>
    public void Play()
    {
        // Asked before its first frame (a screen plays it the moment it is shown): collect now.
        if (!collected)
            Collect();
        Restart(allParticles);
    }

    public void Stop()
    {
        if (!collected)
            Collect();
        foreach (var ps in allParticles)
            ps.Stop();
    }

    internal static void Restart(ParticleSystem[] systems)
    {
        foreach (var ps in systems)
        {
            ps.Stop(clear: true);
            ps.Play();
        }
    }

    internal static ParticleSystem[] CollectBelow(SceneObject obj)
    {
        var list = new List<ParticleSystem>();
        obj.GetComponentsInChildren(list);
        return list.ToArray();
    }

    private void Collect()
    {
        allParticles = CollectBelow(Object);
        collected = true;
    }
}
