/*
 * Checks how a particle system emits, ages, moves and stops while a headless host steps it in
 * fixed frames. Apart from the template test, each test builds its system through NewSystem, steps
 * the host once, calls Play, and compares counts or positions with values worked out from the
 * frame length. xunit makes a new instance of the class for each test, so the host, its clock and
 * its random numbers start afresh.
 */
using System.Numerics;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public class ParticleSystemTests
{
    // Frames of 0.1 s make the counts easy to follow by hand.
    private readonly HeadlessHost host = new(frameSeconds: 0.1f);

    /// <summary>
    /// The settings go in after the component is added and before a frame runs, so the caller's
    /// first Step already sees them.
    /// </summary>
    private ParticleSystem NewSystem(Action<ParticleSystem> set)
    {
        var ps = host.Engine.CreateObject("Sparks").AddComponent<ParticleSystem>();
        set(ps);
        return ps;
    }

    [Fact]
    public void A_burst_is_out_at_once_and_every_particle_is_gone_after_its_lifetime()
    {
        var ps = NewSystem(p =>
        {
            // 0.25 s lies between the frames at 0.2 and 0.3 s, so the five are born at 0.3 s, just
            // as the duration ends. All 25 fit in a pool of 40, so the cap plays no part here.
            p.Bursts = new[] { new ParticleBurst(0f, 20), new ParticleBurst(0.25f, 5) };
            p.Duration = 0.3f;
            p.LifetimeMin = p.LifetimeMax = 0.5f;
            p.MaxParticles = 40;
        });
        host.Step();
        ps.Play();
        // No frame has run since Play, so the burst at time 0 has to come out within that call.
        Assert.Equal(20, ps.AliveCount);
        // (elapsed after the step, alive): the second burst comes in the frame that passes 0.25 s;
        // the first twenty die at 0.5 s, the last five at 0.8 s.
        (float At, int Alive)[] expected = { (0.1f, 20), (0.2f, 20), (0.3f, 25), (0.4f, 25), (0.5f, 5), (0.7f, 5), (0.8f, 0) };
        float t = 0f;
        foreach (var (at, alive) in expected)
        {
            // Adding up 0.1f drifts from the written times; the margin, far below a frame, keeps
            // rounding from adding a step.
            while (t < at - 1e-4f)
            {
                host.Step();
                t += 0.1f;
            }
            Assert.True(alive == ps.AliveCount, $"at {at:0.0} s: {ps.AliveCount} alive, expected {alive}");
        }
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_rate_lets_out_particles_evenly_over_the_duration_and_no_more()
    {
        var ps = NewSystem(p =>
        {
            p.Rate = 10f;
            p.Duration = 1f;
            p.LifetimeMin = p.LifetimeMax = 5f;
        });
        host.Step();
        ps.Play();
        Assert.Equal(0, ps.AliveCount);
        host.Step(5);
        // Half a second at 10 a second makes 5, but a sum of fractions may stop just short of the
        // fifth, so 4 passes too.
        Assert.InRange(ps.AliveCount, 4, 5);
        host.Step(5);
        Assert.Equal(10, ps.AliveCount);
        Assert.False(ps.IsEmitting);
        host.Step(10);
        Assert.Equal(10, ps.AliveCount);
        // The first were born at 0.1 s, the last at 1 s; each lives 5.
        host.Step(32);
        // 52 frames after Play it is 5.2 s: the first particle has died at 5.1 s, while the last
        // lives until 6 s.
        Assert.InRange(ps.AliveCount, 1, 9);
        // This reaches 6.1 s, a frame past the last death, which leaves room for rounding.
        host.Step(9);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void A_looping_system_keeps_emitting_and_a_full_pool_caps_the_count()
    {
        var ps = NewSystem(p =>
        {
            p.Loop = true;
            p.Duration = 0.5f;
            p.Bursts = new[] { new ParticleBurst(0f, 4) };
            p.LifetimeMin = p.LifetimeMax = 10f;
            p.MaxParticles = 10;
        });
        host.Step();
        ps.Play();
        host.Step(5);
        // The fifth frame ends the 0.5 s cycle and starts the next, whose burst at 0 adds four to
        // the first four.
        Assert.Equal(8, ps.AliveCount);
        host.Step(20);
        // By 2.5 s six bursts have asked for 24 particles and none has lived its 10 s, so the pool
        // of 10 is what holds the count down.
        Assert.Equal(10, ps.AliveCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_fly_with_their_speed_and_fall_under_gravity()
    {
        var ps = NewSystem(p =>
        {
            p.Bursts = new[] { new ParticleBurst(0f, 1) };
            p.Direction = 0f;
            p.Spread = 0f;
            p.SpeedMin = p.SpeedMax = 2f;
            p.Gravity = new Vector2(0f, -10f);
            p.LifetimeMin = p.LifetimeMax = 5f;
            p.SizeStart = 1f;
            p.SizeEnd = 0f;
            p.ColorStart = Rgba.White;
            p.ColorEnd = Rgba.White.WithAlpha(0f);
        });
        host.Step();
        ps.Play();
        host.Step(10);
        var particle = ps.Particles[0];
        // One second: 2 units to the right; semi-implicit Euler falls 10 × (0.1² × (1 + … + 10)) = 5.5.
        Assert.Equal(2f, particle.Position.X, 3);
        Assert.Equal(-5.5f, particle.Position.Y, 3);
        var (size, colour) = ps.Look(particle);
        // One second of a five second life is a fifth of the way, so size and alpha, both going
        // from 1 to 0, stand at 0.8.
        Assert.Equal(0.8f, size, 3);
        Assert.Equal(0.8f, colour.A, 3);
    }

    [Fact]
    public void The_pool_is_reused_a_replay_allocates_nothing_and_the_game_random_is_untouched()
    {
        var ps = NewSystem(p =>
        {
            p.Bursts = new[] { new ParticleBurst(0f, 30) };
            p.Rate = 50f;
            p.Duration = 0.5f;
            p.LifetimeMin = 0.2f;
            p.LifetimeMax = 0.6f;
            p.MaxParticles = 64;
        });
        host.Step();
        ps.Play();
        // This first play runs before the measurement, so that anything allocated once on first
        // use is not counted.
        host.Step(12);
        var pool = ps.Capacity;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++)
        {
            ps.Play();
            // Advance is called directly to keep the host's own allocations out of the count.
            // Twelve calls make 1.2 s, longer than the 0.5 s of emission plus the longest life of
            // 0.6 s, so each round runs until empty.
            for (int i = 0; i < 12; i++)
                ps.Advance(0.1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(pool, ps.Capacity);
        // Decoration draws its own numbers: the game's seeded sequence (seed 1) has not moved.
        Assert.Equal(new SeededRandom(1).Range(0, 1_000_000), host.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void With_reduced_motion_a_play_lets_nothing_out()
    {
        var ps = NewSystem(p => p.Bursts = new[] { new ParticleBurst(0f, 10) });
        host.Step();
        host.Engine.ReducedMotion = true;
        ps.Play();
        host.Step(3);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_copy_of_a_template_has_its_own_particles()
    {
        var template = host.Engine.CreateTemplate("Puff");
        var original = template.AddComponent<ParticleSystem>();
        original.Bursts = new[] { new ParticleBurst(0f, 3) };
        var a = host.Engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = host.Engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        host.Step();
        a.Play();
        Assert.Equal(3, a.AliveCount);
        Assert.Equal(0, b.AliveCount);
        // Each copy needs its own array, or changing an element through one would change the
        // bursts of the other.
        Assert.NotSame(a.Bursts, b.Bursts);
    }
}
