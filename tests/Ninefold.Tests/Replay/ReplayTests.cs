using System.Collections.Concurrent;
using System.Diagnostics;
using Ninefold.Flow;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Services.Online;
using Ninefold.Sim;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Replay;

public class ReplayTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private readonly ITestOutputHelper output;

    public ReplayTests(ITestOutputHelper output) => this.output = output;

    private static GameRecord[] Play(GAMEMODE mode, PolicyKind policy, int games, int seed)
    {
        var results = new SimRunner().Run(new[] { new SimConfig(mode, policy) }, games, seed, jobs: Environment.ProcessorCount);
        return results[0].Select(g => g.Record ?? throw new InvalidOperationException($"game {g.Seed} has no record")).ToArray();
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC, PolicyKind.Random)]
    [InlineData(GAMEMODE.SUDOKU, PolicyKind.FirstFit)]
    [InlineData(GAMEMODE.SUDOKUPLUS, PolicyKind.Random)]
    public void A_thousand_simulated_games_replay_to_exactly_their_scores(GAMEMODE mode, PolicyKind policy)
    {
        var clock = Stopwatch.StartNew();
        var records = Play(mode, policy, 1000, seed: 1);
        var played = clock.Elapsed;
        var refused = new ConcurrentBag<string>();
        clock.Restart();
        Parallel.ForEach(records, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            () => new GameReplayer(Assets.Value),
            (record, _, replayer) =>
            {
                var result = replayer.Replay(record);
                if (!result.Accepted || result.Score != record.Score)
                    refused.Add($"seed {record.Seed}: {result.Reason}");
                return replayer;
            },
            _ => { });
        output.WriteLine($"{mode}: played in {played.TotalSeconds:F1} s, replayed in {clock.Elapsed.TotalSeconds:F1} s, {records.Average(r => r.Steps.Count):F0} steps a game");
        Assert.Empty(refused);
        Assert.True(records.Select(r => r.Score).Distinct().Count() > 100, "the games are not all alike");
    }
}
