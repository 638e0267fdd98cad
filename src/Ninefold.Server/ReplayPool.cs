using System.Collections.Concurrent;
using System.Diagnostics;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Scenes;

namespace Ninefold.Server;

/// <summary>
/// Replayers kept for reuse, each with its own engines; at most one replay per core at a time, so a
/// burst of submissions queues instead of starving the server of threads.
/// </summary>
public sealed class ReplayPool
{
    private readonly GameAssets assets = GameAssets.Build();
    private readonly ConcurrentBag<GameReplayer> idle = new();
    private readonly SemaphoreSlim slots;
    private long replays, ticks;

    public ReplayPool(int jobs) => slots = new SemaphoreSlim(jobs > 0 ? jobs : Environment.ProcessorCount);

    public long Replays => Interlocked.Read(ref replays);

    /// <summary>Mean time of a replay so far, in milliseconds.</summary>
    public double MeanMilliseconds => Replays == 0 ? 0 : Interlocked.Read(ref ticks) * 1000.0 / Stopwatch.Frequency / Replays;

    public async Task<ReplayResult> ReplayAsync(GameRecord record, ReplayRules rules, CancellationToken cancel)
    {
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var replayer = idle.TryTake(out var r) ? r : new GameReplayer(assets);
            long start = Stopwatch.GetTimestamp();
            var result = replayer.Replay(record, rules);
            Interlocked.Add(ref ticks, Stopwatch.GetTimestamp() - start);
            Interlocked.Increment(ref replays);
            idle.Add(replayer);
            return result;
        }
        finally
        {
            slots.Release();
        }
    }
}
