using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Caching.Memory;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Games;

/// <summary>
/// A kept game's frames, by the replay that accepted it, with the coins it was given; computed once
/// and cached as the JSON answered. Their replays take turns of their own, a few at a time, so
/// watchers never hold up the submissions' replays.
/// </summary>
public sealed class GameFrames : IDisposable
{
    private const int Jobs = 2;
    private const int Cached = 256;

    private readonly GameAssets assets = GameAssets.Build();
    private readonly ConcurrentBag<GameReplayer> idle = new();
    private readonly SemaphoreSlim slots = new(Jobs);
    private readonly MemoryCache cache = new(new MemoryCacheOptions { SizeLimit = Cached });

    /// <summary>The frames' JSON; throws <see cref="InvalidOperationException"/> when the record no longer replays.</summary>
    public Task<byte[]> JsonAsync(KeptGame game, CancellationToken cancel)
    {
        // One replay per game however many ask at once; a failure is not kept.
        var lazy = cache.GetOrCreate(game.Id, entry =>
        {
            entry.Size = 1;
            return new Lazy<Task<byte[]>>(() => Compute(game));
        })!;
        var task = lazy.Value;
        task.ContinueWith(_ => cache.Remove(game.Id), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return task.WaitAsync(cancel);
    }

    private async Task<byte[]> Compute(KeptGame game)
    {
        var record = JsonSerializer.Deserialize(game.Record, OnlineJson.Default.GameRecord)
            ?? throw new InvalidOperationException($"game {game.Id} keeps no record");
        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                var replayer = idle.TryTake(out var r) ? r : new GameReplayer(assets);
                var frames = new List<GameFrame>();
                var result = replayer.Replay(record, new ReplayRules(game.Coins), frames.Add);
                idle.Add(replayer);
                if (!result.Accepted)
                    throw new InvalidOperationException($"game {game.Id} no longer replays: {result.Reason}");
                return JsonSerializer.SerializeToUtf8Bytes(new GameFramesResponse(game.Id, game.Mode, frames), GameJson.Default.GameFramesResponse);
            }).ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose()
    {
        cache.Dispose();
        slots.Dispose();
    }
}
