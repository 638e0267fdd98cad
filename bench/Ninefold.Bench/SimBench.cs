using BenchmarkDotNet.Attributes;
using Ninefold.Flow;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sim;

namespace Ninefold.Bench;

/// <summary>
/// The simulator's inner loop: whole games of SUDOKU played by the demo's rule through the real
/// game scene, on one thread. Divide the turns a game reports by its time for turns per second
/// per core.
/// </summary>
[MemoryDiagnoser]
public class SimTurnBench
{
    private SimTable table = null!;
    private int seed;

    [Params(PolicyKind.FirstFit, PolicyKind.Greedy)]
    public PolicyKind Policy;

    [GlobalSetup]
    public void Setup()
    {
        table = new SimTable(GameAssets.Build(), GAMEMODE.SUDOKU, Policy);
        // Past the scene's first frames and the pools' growth.
        for (int i = 0; i < 20; i++)
            table.Play(++seed);
    }

    /// <summary>Games from seeds 21 to 100 and round again: the same mix of game lengths in every run.</summary>
    [Benchmark(OperationsPerInvoke = 80)]
    public int EightyGames()
    {
        int turns = 0;
        for (int i = 0; i < 80; i++)
        {
            seed = seed >= 100 ? 21 : seed + 1;
            turns += table.Play(seed).Turns;
        }
        return turns;
    }
}

/// <summary>One frame of the dealt game scene with nothing going on: what every frame costs before any game work.</summary>
[MemoryDiagnoser]
public class IdleGameFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        host = new HeadlessHost(seed: 3, store: store);
        GameScene.Build(host.Engine);
        host.RunSeconds(3f);
    }

    [Benchmark]
    public void Frame() => host.Step();
}

/// <summary>
/// The simulator's speed-up: the same 40 games on every thread, one game table per thread, built
/// beforehand. An operation is one game on every thread at once, so the speed-up with 8 jobs is
/// 8 x (mean at 1 job) / (mean at 8 jobs).
/// </summary>
[MemoryDiagnoser]
[GcServer(true)]
public class SimScaleBench
{
    private const int GamesPerThread = 40;
    private SimTable[] tables = null!;

    [Params(1, 8)]
    public int Jobs;

    [GlobalSetup]
    public void Setup()
    {
        tables = new SimTable[Jobs];
        Parallel.For(0, Jobs, j =>
        {
            tables[j] = new SimTable(GameAssets.Build(), GAMEMODE.SUDOKU, PolicyKind.FirstFit);
            for (int i = 0; i < 10; i++)
                tables[j].Play(1000 + i);
        });
    }

    [Benchmark(OperationsPerInvoke = GamesPerThread)]
    public void GamesOnEveryThread()
    {
        var threads = new Thread[Jobs];
        for (int j = 0; j < Jobs; j++)
        {
            var table = tables[j];
            threads[j] = new Thread(() =>
            {
                for (int i = 0; i < GamesPerThread; i++)
                    table.Play(21 + i);
            });
            threads[j].Start();
        }
        foreach (var t in threads)
            t.Join();
    }
}
