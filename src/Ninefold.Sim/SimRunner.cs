using Ninefold.Contracts;
using Ninefold.Scenes;

namespace Ninefold.Sim;

public readonly record struct SimConfig(GameMode Mode, PolicyKind Policy)
{
    public override string ToString() => $"{Mode} {Policies.NameOf(Policy)}";
}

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
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        var results = new SimGameResult[configs.Count][];
        for (int k = 0; k < configs.Count; k++)
            results[k] = new SimGameResult[games];
        long total = (long)configs.Count * games;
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
                    int k = (int)(item / games), i = (int)(item % games);
                    var table = tables[k] ??= new SimTable(assets, configs[k].Mode, configs[k].Policy, frameSeconds);
                    var result = table.Play(unchecked(seed + i));
                    results[k][i] = result;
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
