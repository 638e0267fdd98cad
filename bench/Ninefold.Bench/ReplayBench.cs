using BenchmarkDotNet.Attributes;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Sim;

namespace Ninefold.Bench;

/// <summary>
/// What the score server spends on a submission: one record replayed through the game scene, on
/// one thread, by a replayer kept from record to record as the server keeps its replayers.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    private GameReplayer replayer = null!;
    private GameRecord[] records = null!;

    [Params(GameMode.CLASSIC, GameMode.SUDOKU, GameMode.SUDOKUPLUS)]
    public GameMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        var assets = GameAssets.Build();
        var table = new SimTable(assets, Mode, PolicyKind.Greedy);
        records = Enumerable.Range(1, 20).Select(seed => table.Play(seed).Record!).ToArray();
        replayer = new GameReplayer(assets);
        foreach (var r in records)
            replayer.Replay(r);
    }

    /// <summary>Twenty greedy games, the same every run; the steps per game are printed by the load run.</summary>
    [Benchmark(OperationsPerInvoke = 20)]
    public int TwentyGames()
    {
        int score = 0;
        foreach (var r in records)
            score += replayer.Replay(r).Score;
        return score;
    }

    /// <summary>The same games with every step's frame taken, as the server's frames of a kept game are made (before their JSON).</summary>
    [Benchmark(OperationsPerInvoke = 20)]
    public int TwentyGamesWithFrames()
    {
        int frames = 0;
        foreach (var r in records)
            replayer.Replay(r, ReplayRules.NewPlayer, _ => frames++);
        return frames;
    }
}
