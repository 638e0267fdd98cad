using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// The game's particle decorations, each with the reason for its values. All of them live on
/// screen-UI objects, so their sizes and speeds are reference units of the 1080 by 1920 layout.
/// Each adds its systems under an object and returns the player that starts them.
/// </summary>
public static class ParticleLooks
{
    // Warm golds and the block palette's brighter hues: a celebration in the game's own colours.
    private static readonly Rgba[] ConfettiColours =
    {
        Rgba.Hex(0xFFC93C), Rgba.Hex(0xFF6B6B), Rgba.Hex(0x4DD4FF), Rgba.Hex(0x8BE36A), Rgba.Hex(0xB18CFF),
    };

    /// <summary>Fades in at once and out over the last third: particles end softly, never blink off.</summary>
    public static Curve FadeOutLate() => new(
        new Curve.Key(0f, 1f, 0f, 0f),
        new Curve.Key(0.65f, 1f, 0f, 0f),
        new Curve.Key(1f, 0f, -3f, -3f));

    /// <summary>
    /// The new best: a ring of sparkles thrown out from the badge and confetti that rises, then falls
    /// under gravity, about a second and a half in all, so it is over before the buttons have all come in.
    /// </summary>
    public static ParticlePlayer NewBest(SceneObject badge, Sprite sparkle, Sprite confetti)
    {
        var sparks = System(badge, "Sparks", sparkle);
        sparks.Bursts = new[] { new ParticleBurst(0f, 18) };
        sparks.MaxParticles = 24;
        sparks.Duration = 0.1f;
        sparks.LifetimeMin = 0.55f; sparks.LifetimeMax = 0.8f;
        sparks.SpeedMin = 520f; sparks.SpeedMax = 760f;
        sparks.Damping = 2.6f;
        sparks.SizeStart = 70f; sparks.SizeEnd = 20f;
        sparks.SizeRandomMin = 0.7f; sparks.SizeRandomMax = 1.2f;
        sparks.ColorStart = Rgba.Hex(0xFFF4C2);
        sparks.ColorEnd = Rgba.Hex(0xFFC93C);
        sparks.SpinMin = -180f; sparks.SpinMax = 180f;
        sparks.EmitHalfSize = new Vector2(150f, 20f);

        for (int i = 0; i < ConfettiColours.Length; i++)
        {
            var bits = System(badge, "Confetti" + i, confetti);
            bits.Bursts = new[] { new ParticleBurst(0f, 9) };
            bits.MaxParticles = 12;
            bits.Duration = 0.1f;
            bits.LifetimeMin = 1.1f; bits.LifetimeMax = 1.5f;
            bits.SpeedMin = 700f; bits.SpeedMax = 1300f;
            bits.Direction = 90f; bits.Spread = 150f;
            bits.Gravity = new Vector2(0f, -1800f);
            bits.Damping = 1.2f;
            bits.SizeStart = bits.SizeEnd = 26f;
            bits.SizeRandomMin = 0.7f; bits.SizeRandomMax = 1.3f;
            bits.ColorStart = bits.ColorEnd = ConfettiColours[i];
            bits.SpinMin = -540f; bits.SpinMax = 540f;
            bits.EmitHalfSize = new Vector2(180f, 30f);
        }
        return badge.AddComponent<ParticlePlayer>();
    }

    /// <summary>Coins paid: a short shower of gold twinkles out of the counter, the size of its icon.</summary>
    public static ParticlePlayer CoinsPaid(SceneObject counter, Sprite sparkle)
    {
        var gold = System(counter, "CoinSparks", sparkle);
        gold.Bursts = new[] { new ParticleBurst(0f, 12), new ParticleBurst(0.15f, 8) };
        gold.MaxParticles = 24;
        gold.Duration = 0.2f;
        gold.LifetimeMin = 0.5f; gold.LifetimeMax = 0.8f;
        gold.SpeedMin = 180f; gold.SpeedMax = 380f;
        gold.Gravity = new Vector2(0f, -500f);
        gold.Damping = 1.5f;
        gold.SizeStart = 44f; gold.SizeEnd = 10f;
        gold.ColorStart = Rgba.Hex(0xFFF1B0);
        gold.ColorEnd = Rgba.Hex(0xFFB321);
        gold.SpinMin = -120f; gold.SpinMax = 120f;
        return counter.AddComponent<ParticlePlayer>();
    }

    /// <summary>
    /// The guided boards are done: confetti falls from above the screen's top edge for a moment,
    /// thin enough that the board stays readable under it.
    /// </summary>
    public static ParticlePlayer TutorialDone(SceneObject topStrip, Sprite confetti)
    {
        for (int i = 0; i < ConfettiColours.Length; i++)
        {
            var bits = System(topStrip, "Confetti" + i, confetti);
            bits.Rate = 14f;
            bits.Duration = 1.2f;
            bits.MaxParticles = 40;
            bits.LifetimeMin = 2.2f; bits.LifetimeMax = 2.8f;
            bits.SpeedMin = 250f; bits.SpeedMax = 450f;
            bits.Direction = -90f; bits.Spread = 40f;
            bits.Gravity = new Vector2(0f, -300f);
            bits.Damping = 0.4f;
            bits.SizeStart = bits.SizeEnd = 24f;
            bits.SizeRandomMin = 0.7f; bits.SizeRandomMax = 1.3f;
            bits.ColorStart = bits.ColorEnd = ConfettiColours[i];
            bits.SpinMin = -400f; bits.SpinMax = 400f;
            bits.EmitHalfSize = new Vector2(560f, 10f);
        }
        return topStrip.AddComponent<ParticlePlayer>();
    }

    /// <summary>The loader's blocks twinkle now and then: a little life while the bar fills, never busy.</summary>
    public static ParticleSystem LogoTwinkle(SceneObject logo, Sprite sparkle, float halfSize)
    {
        var twinkle = System(logo, "Twinkle", sparkle);
        twinkle.Rate = 5f;
        twinkle.Loop = true;
        twinkle.Duration = 1f;
        twinkle.MaxParticles = 12;
        twinkle.LifetimeMin = 0.6f; twinkle.LifetimeMax = 0.9f;
        twinkle.SpeedMin = 0f; twinkle.SpeedMax = 20f;
        twinkle.SizeStart = 70f; twinkle.SizeEnd = 0f;
        twinkle.SizeRandomMin = 0.6f; twinkle.SizeRandomMax = 1.1f;
        twinkle.EmitHalfSize = new Vector2(halfSize);
        twinkle.SpinMin = 60f; twinkle.SpinMax = 120f;
        twinkle.PlayOnStart = true;
        return twinkle;
    }

    private static ParticleSystem System(SceneObject parent, string name, Sprite sprite)
    {
        var obj = parent.Engine.CreateObject(name, parent);
        // A point-sized rectangle at the parent's centre: the systems are drawn from there.
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = Vector2.Zero;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Sprite = sprite;
        ps.OpacityOverLife = FadeOutLate();
        return ps;
    }
}

/// <summary>Plays the particle player on its object each time the object is shown.</summary>
public sealed class PlayParticlesWhenShown : Component
{
    protected internal override void OnShown() => Object.GetComponent<ParticlePlayer>()?.Play();
}
