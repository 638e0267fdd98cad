using BenchmarkDotNet.Attributes;
using Ninefold.Contracts;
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
        table = new SimTable(GameAssets.Build(), GameMode.SUDOKU, Policy);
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
/// The simulator's speed-up: the same 1,280 games (seeds 21 to 1,300) shared out over the threads as
/// the simulator shares them, game i on thread i mod jobs, one game table per thread, built
/// beforehand. The mean is the time per game, so the speed-up with 8 jobs is the mean at 1 job over
/// the mean at 8 jobs. The threads live as long as the benchmark, as the simulator's do: a thread
/// started per invocation waited milliseconds for its start while the others played, which timed
/// the runtime's thread start instead of the games.
/// </summary>
[MemoryDiagnoser]
[GcServer(true)]
public class SimScaleBench
{
    private const int Games = 1280;
    private SimTable[] tables = null!;
    private Thread[] threads = null!;
    private Barrier start = null!, done = null!;
    private volatile bool stopping;

    [Params(1, 8)]
    public int Jobs;

    [GlobalSetup]
    public void Setup()
    {
        tables = new SimTable[Jobs];
        start = new Barrier(Jobs + 1);
        done = new Barrier(Jobs + 1);
        threads = new Thread[Jobs];
        for (int j = 0; j < Jobs; j++)
        {
            int index = j;
            threads[j] = new Thread(() => Work(index), 16 * 1024 * 1024) { Name = $"sim-{j}", IsBackground = true };
            threads[j].Start();
        }
        // The first round builds every table on its own thread and plays it past its pools' growth.
        start.SignalAndWait();
        done.SignalAndWait();
    }

    private void Work(int index)
    {
        tables[index] = new SimTable(GameAssets.Build(), GameMode.SUDOKU, PolicyKind.FirstFit);
        for (int i = 0; i < 10; i++)
            tables[index].Play(5000 + i);
        start.SignalAndWait();
        done.SignalAndWait();
        while (true)
        {
            start.SignalAndWait();
            if (stopping)
                return;
            for (int i = index; i < Games; i += Jobs)
                tables[index].Play(21 + i);
            done.SignalAndWait();
        }
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public void Games1280()
    {
        start.SignalAndWait();
        done.SignalAndWait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        start.SignalAndWait();
        foreach (var t in threads)
        {
            if (!t.Join(TimeSpan.FromMinutes(5)))
                throw new TimeoutException($"{t.Name} did not stop");
        }
    }
}
