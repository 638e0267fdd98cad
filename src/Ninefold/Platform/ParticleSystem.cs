using System.Numerics;

namespace Ninefold.Platform;

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds after the system starts.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, relative to its system's object.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float SizeFactor;
    public float Rotation;
    public float Spin;
}

/// <summary>
/// An emitter and its particles: a steady rate and timed bursts over <see cref="Duration"/>, each
/// particle flying with its own speed and direction under gravity, growing or shrinking and changing
/// colour and opacity over its life. Particles live in a fixed array sized once, so a running
/// system allocates nothing. Positions are relative to the object: world units on a world object,
/// reference units (y up) on a screen-UI object, where the system is drawn with the object's rectangle.
/// </summary>
public sealed class ParticleSystem : Component
{
    public Sprite? Sprite;
    public int Order;

    /// <summary>Seconds of emission; a looping system starts over at the end.</summary>
    public float Duration = 1f;
    public bool Loop;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    /// <summary>The most particles alive at once; a full system lets out no more until some die.</summary>
    public int MaxParticles = 64;

    public float LifetimeMin = 1f, LifetimeMax = 1f;
    public float SpeedMin = 1f, SpeedMax = 1f;

    /// <summary>Direction of flight in degrees (0 is +x, 90 is up) and the full width of the fan around it.</summary>
    public float Direction = 90f;
    public float Spread = 360f;

    /// <summary>Particles start anywhere in this box around the object (half sizes).</summary>
    public Vector2 EmitHalfSize;

    public Vector2 Gravity;

    /// <summary>Share of the speed lost per second (0 keeps it), so bursts fly out and hang.</summary>
    public float Damping;

    /// <summary>Size at birth and at death, with a random factor between the two bounds for each particle.</summary>
    public float SizeStart = 0.2f, SizeEnd = 0.2f;
    public float SizeRandomMin = 1f, SizeRandomMax = 1f;

    public Rgba ColorStart = Rgba.White, ColorEnd = Rgba.White;

    /// <summary>Opacity over life (0 to 1 on both axes); null keeps the colours' own.</summary>
    public Curve? OpacityOverLife;

    public bool RandomRotation = true;

    /// <summary>Turn speed in degrees per second, chosen for each particle in this range.</summary>
    public float SpinMin, SpinMax;

    public bool PlayOnStart;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private float elapsed;
    private float rateCarry;
    private int nextBurst;
    private bool emitting;
    private uint seed;

    public long DrawSequence => CreationIndex;

    public int AliveCount => alive;
    public bool IsEmitting => emitting;

    /// <summary>Emitting or with particles still in flight.</summary>
    public bool IsAlive => emitting || alive > 0;

    /// <summary>Seconds since the last start.</summary>
    public float Elapsed => elapsed;

    /// <summary>How many particles the system can hold without growing; grows once when <see cref="MaxParticles"/> is raised.</summary>
    public int Capacity => particles.Length;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    protected internal override void OnCreated()
    {
        // Its own numbers: decoration must never move the game's seeded random sequence.
        seed = (uint)(CreationIndex * 2654435761L) | 1u;
        EnsureCapacity();
    }

    protected internal override void OnCopied(Component original)
    {
        particles = Array.Empty<Particle>();
        alive = 0;
        emitting = false;
        Bursts = (ParticleBurst[])Bursts.Clone();
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart)
            Play();
    }

    /// <summary>Starts from the beginning: no particle left from before, every burst to come again.</summary>
    public void Play()
    {
        alive = 0;
        elapsed = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        // Calm mode: decoration stays still; what the rules time is never a particle.
        if (ObjectOrNull != null && Engine.ReducedMotion)
        {
            emitting = false;
            return;
        }
        EnsureCapacity();
        emitting = true;
        EmitBursts();
    }

    /// <summary>Stops letting particles out; with <paramref name="clear"/> the ones in flight go too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear)
            alive = 0;
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>One step of the simulation; the engine calls it every frame while the object is shown.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f)
            return;
        float keep = Damping > 0f ? MathF.Max(0f, 1f - Damping * dt) : 1f;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one takes the dead one's place: order does not matter, the array stays packed.
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (!emitting)
            return;
        float before = elapsed;
        elapsed += dt;
        if (Rate > 0f)
        {
            float until = MathF.Min(elapsed, Duration);
            rateCarry += Rate * MathF.Max(0f, until - before);
            int n = (int)rateCarry;
            rateCarry -= n;
            for (int k = 0; k < n; k++)
                Emit();
        }
        EmitBursts();
        if (elapsed >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                elapsed -= Duration;
                nextBurst = 0;
                EmitBursts();
            }
            else
            {
                emitting = false;
            }
        }
    }

    /// <summary>Size, colour and opacity of a particle now.</summary>
    public (float Size, Rgba Color) Look(in Particle p)
    {
        float k = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        float size = (SizeStart + (SizeEnd - SizeStart) * k) * p.SizeFactor;
        var color = Rgba.Lerp(ColorStart, ColorEnd, k);
        if (OpacityOverLife != null)
            color = color.WithAlpha(color.A * Math.Clamp(OpacityOverLife.Evaluate(k), 0f, 1f));
        return (size, color);
    }

    private void EmitBursts()
    {
        while (nextBurst < Bursts.Length && Bursts[nextBurst].Time <= elapsed + 1e-6f)
        {
            int count = Bursts[nextBurst++].Count;
            for (int k = 0; k < count; k++)
                Emit();
        }
    }

    private void Emit()
    {
        if (alive >= particles.Length)
            return;
        ref var p = ref particles[alive++];
        p.Age = 0f;
        p.Life = Between(LifetimeMin, LifetimeMax);
        if (p.Life <= 0f)
            p.Life = 1e-3f;
        float angle = (Direction + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Between(SpeedMin, SpeedMax);
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Position = new Vector2((Next() * 2f - 1f) * EmitHalfSize.X, (Next() * 2f - 1f) * EmitHalfSize.Y);
        p.SizeFactor = Between(SizeRandomMin, SizeRandomMax);
        p.Rotation = RandomRotation ? Next() * 360f : 0f;
        p.Spin = Between(SpinMin, SpinMax);
    }

    private void EnsureCapacity()
    {
        int want = Math.Max(0, MaxParticles);
        if (particles.Length != want)
        {
            var grown = new Particle[want];
            alive = Math.Min(alive, want);
            Array.Copy(particles, grown, alive);
            particles = grown;
        }
    }

    private float Between(float a, float b) => a + (b - a) * Next();

    // xorshift32: cheap, allocation-free, and the same on every machine.
    private float Next()
    {
        uint x = seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        seed = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
