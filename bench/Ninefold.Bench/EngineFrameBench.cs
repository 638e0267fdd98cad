/*
 * Times one host step over a fixed scene and records what it allocates. Setup fills the engine
 * with sprites, gives the first ones a Mover, then steps ten times, so Frame sees routines already
 * under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Platform;

namespace Ninefold.Bench;

/// <summary>One headless frame of 200 sprites with 20 running timed sequences.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7);
        var engine = host.Engine;
        var sheet = new TextureSheet("bench", 8, 8);
        var sprite = new Sprite("s", sheet, new PixelRect(0, 0, 8, 8), 8);
        for (int i = 0; i < 200; i++)
        {
            var obj = engine.CreateObject("s" + i);
            // Nine to a row by integer division: sprite 20 sits at (2, 2).
            obj.LocalPosition = new Vector3(i % 9, i / 9, 0);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Order = i % 5;
            if (i < 20)
                obj.AddComponent<Mover>();
        }
        // Warm up: first-frame calls, list growth.
        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    private sealed class Mover : Component
    {
        protected internal override void OnFirstFrame() => StartRoutine(Move());

        private IEnumerator<Wait> Move()
        {
            float t = 0;
            var start = Object.LocalPosition;
            // Never ends, so the load stays the same however long the benchmark runs. The offset
            // is taken from start, not added up, which keeps each sprite 0.2 from it.
            while (true)
            {
                t += Time.DeltaTime;
                Object.LocalPosition = start + new Vector3(MathF.Sin(t), MathF.Cos(t), 0) * 0.2f;
                yield return Wait.Frame;
            }
        }
    }
}
