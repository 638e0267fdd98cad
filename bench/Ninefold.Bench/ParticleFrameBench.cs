using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Platform;

namespace Ninefold.Bench;

/// <summary>One headless frame with 500 live particles: five looping systems of 100 each, under gravity.</summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private HeadlessHost host = null!;
    private ParticleSystem[] systems = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7);
        var engine = host.Engine;
        var sheet = new TextureSheet("bench", 8, 8);
        var sprite = new Sprite("s", sheet, new PixelRect(0, 0, 8, 8), 8);
        systems = new ParticleSystem[5];
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = engine.CreateObject("ps" + i).AddComponent<ParticleSystem>();
            ps.Sprite = sprite;
            ps.Loop = true;
            ps.Duration = 1f;
            // 100 a second living exactly a second: 100 alive at every moment.
            ps.Rate = 100f;
            ps.LifetimeMin = ps.LifetimeMax = 1f;
            ps.MaxParticles = 128;
            ps.SpeedMin = 1f;
            ps.SpeedMax = 3f;
            ps.Gravity = new Vector2(0f, -4f);
            ps.Damping = 0.5f;
            ps.SpinMin = -90f;
            ps.SpinMax = 90f;
            ps.OpacityOverLife = new Curve(new Curve.Key(0f, 1f, 0f, 0f), new Curve.Key(1f, 0f, 0f, 0f));
            ps.PlayOnStart = true;
            systems[i] = ps;
        }
        // Two seconds: every system is full and steady.
        host.Step(120);
    }

    [Benchmark]
    public int Frame()
    {
        host.Step();
        int alive = 0;
        foreach (var ps in systems)
        {
            // What the renderer asks of every particle it draws.
            foreach (ref readonly var p in ps.Particles)
                alive += ps.Look(p).Size > 0f ? 1 : 0;
        }
        return alive;
    }
}
