using Ninefold.Contracts;
using Ninefold.Scenes;

namespace Ninefold.Sim;

public readonly record struct SimConfig(GameMode Mode, PolicyKind Policy)
{
    public override string ToString() => $"{Mode} {Policies.NameOf(Policy)}";
}

/// <summary>One game to play: its configuration and seed, and the score server's ticket it starts from (its deals then come from the ticket's seed), if any.</summary>
public readonly record struct SimGame(SimConfig Config, int Seed, GameTicket? Ticket = null, string? Daily = null);

/// <summary>
/// Plays the games of every configuration on several threads, one engine per game table and
/// thread. Game i of every configuration starts from seed + i, so the results are the same for
/// any number of jobs, and the configurations are compared on the same deals where they agree.
/// </summary>
public sealed class SimRunner
{
    private long done;
    private long turns;

    public long GamesDone => Interlocked.Read(ref done);
    public long TurnsDone => Interlocked.Read(ref turns);

    public SimGameResult[][] Run(IReadOnlyList<SimConfig> configs, int games, int seed, int jobs,
        float frameSeconds = SimTable.DefaultFrameSeconds, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(games, 1);
        var list = new SimGame[configs.Count * games];
        for (int k = 0; k < configs.Count; k++)
            for (int i = 0; i < games; i++)
                list[k * games + i] = new SimGame(configs[k], unchecked(seed + i));
        var played = Play(list, jobs, frameSeconds, cancel);
        var results = new SimGameResult[configs.Count][];
        for (int k = 0; k < configs.Count; k++)
            results[k] = played.AsSpan(k * games, games).ToArray();
        return results;
    }

    /// <summary>Plays the games listed, each on a table of its configuration, on several threads; the results in the list's order.</summary>
    public SimGameResult[] Play(IReadOnlyList<SimGame> games, int jobs, float frameSeconds = SimTable.DefaultFrameSeconds, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        var configs = games.Select(g => g.Config).Distinct().ToList();
        var results = new SimGameResult[games.Count];
        long total = games.Count;
        long next = -1;
        Exception? failure = null;

        void Work()
        {
            try
            {
                // Each thread makes its own pictures and tables: nothing of a scene is shared between games that run at once.
                var assets = GameAssets.Build();
                var tables = new SimTable?[configs.Count];
                while (!cancel.IsCancellationRequested && Volatile.Read(ref failure) == null)
                {
                    long item = Interlocked.Increment(ref next);
                    if (item >= total)
                        return;
                    var g = games[(int)item];
                    int k = configs.IndexOf(g.Config);
                    var table = tables[k] ??= new SimTable(assets, g.Config.Mode, g.Config.Policy, frameSeconds);
                    var result = table.Play(g.Seed, daily: g.Daily, ticket: g.Ticket);
                    results[item] = result;
                    Interlocked.Add(ref turns, result.Turns);
                    Interlocked.Increment(ref done);
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }

        var threads = new Thread[jobs];
        for (int j = 0; j < jobs; j++)
        {
            // Deep enough for the scene build's recursion, and named for a debugger.
            threads[j] = new Thread(Work, 16 * 1024 * 1024) { Name = $"sim-{j}", IsBackground = true };
            threads[j].Start();
        }
#pragma warning disable RS0030 // the workers end when their games do; a simulation may rightly run for hours
        foreach (var t in threads)
            t.Join();
#pragma warning restore RS0030
        if (failure != null)
            throw new InvalidOperationException("A simulated game failed: " + failure.Message, failure);
        cancel.ThrowIfCancellationRequested();
        return results;
    }
}
