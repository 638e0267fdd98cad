using BenchmarkDotNet.Attributes;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>
/// A frame of the game scene in which the window changed size, between a portrait and a landscape
/// window, so every frame refits the camera, the UI, the header and the tray; and a frame without
/// a change beside it, which must cost nothing extra.
/// </summary>
[MemoryDiagnoser]
public class ResizeBench
{
    private HeadlessHost host = null!;
    private bool wide;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 5);
        using var scope = host.Engine.Enter();
        GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        for (int i = 0; i < 4; i++)
            ResizeFrame();
    }

    [Benchmark]
    public void ResizeFrame()
    {
        wide = !wide;
        host.Engine.SetScreenSize(wide ? 1920 : 540, wide ? 1080 : 960);
        host.Step();
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => host.Step();
}
