using System.Collections.Concurrent;
using System.Diagnostics;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Scenes;

namespace Ninefold.Server;

/// <summary>
/// Replayers kept for reuse, each with its own engines; at most one replay per core at a time, so a
/// burst of submissions queues instead of starving the server of threads. The queue is bounded: a
/// submission takes a place before its body is read, and one that finds none is answered at once
/// rather than held in memory.
/// </summary>
public sealed class ReplayPool
{
    private readonly GameAssets assets = GameAssets.Build();
    private readonly ConcurrentBag<GameReplayer> idle = new();
    private readonly SemaphoreSlim slots;
    private readonly int jobs, places;
    private int taken, running;
    private long replays, ticks;

    /// <param name="jobs">Replays at once; 0 or less: one per core.</param>
    /// <param name="queue">Submissions that may wait for a replay beyond those replaying.</param>
    public ReplayPool(int jobs, int queue)
    {
        this.jobs = jobs > 0 ? jobs : Environment.ProcessorCount;
        places = this.jobs + Math.Max(0, queue);
        slots = new SemaphoreSlim(this.jobs);
    }

    public long Replays => Interlocked.Read(ref replays);

    /// <summary>Mean time of a replay so far, in milliseconds.</summary>
    public double MeanMilliseconds => Replays == 0 ? 0 : Interlocked.Read(ref ticks) * 1000.0 / Stopwatch.Frequency / Replays;

    /// <summary>Places taken: submissions replaying or waiting to.</summary>
    public int Taken => Volatile.Read(ref taken);

    /// <summary>Replays under way (a held one included).</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>
    /// For tests only: runs in a replay's turn before the replay, so a test can keep the turns taken
    /// for as long as it needs, without depending on how long a replay takes.
    /// </summary>
    internal Func<CancellationToken, Task>? Hold { get; set; }

    /// <summary>Told each replay's time, in seconds (the metrics).</summary>
    public Action<double>? Timed { get; set; }

    /// <summary>A place for one submission, to be disposed when it is answered; null when every place is taken.</summary>
    public IDisposable? TryEnter()
    {
        if (Interlocked.Increment(ref taken) > places)
        {
            Interlocked.Decrement(ref taken);
            return null;
        }
        return new Place(this);
    }

    /// <summary>When a submission refused for want of a place may come back: about the time the queue takes to empty.</summary>
    public TimeSpan RetryAfter => TimeSpan.FromMilliseconds(Math.Clamp(MeanMilliseconds * places / jobs, 1000, 60_000));

    public async Task<ReplayResult> ReplayAsync(GameRecord record, ReplayRules rules, CancellationToken cancel)
    {
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        Interlocked.Increment(ref running);
        try
        {
            if (Hold is { } hold)
                await hold(cancel).ConfigureAwait(false);
            var replayer = idle.TryTake(out var r) ? r : new GameReplayer(assets);
            long start = Stopwatch.GetTimestamp();
            var result = replayer.Replay(record, rules);
            long took = Stopwatch.GetTimestamp() - start;
            Interlocked.Add(ref ticks, took);
            Timed?.Invoke((double)took / Stopwatch.Frequency);
            Interlocked.Increment(ref replays);
            idle.Add(replayer);
            return result;
        }
        finally
        {
            Interlocked.Decrement(ref running);
            slots.Release();
        }
    }

    private sealed class Place(ReplayPool pool) : IDisposable
    {
        private int left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref left, 1) == 0)
                Interlocked.Decrement(ref pool.taken);
        }
    }
}
