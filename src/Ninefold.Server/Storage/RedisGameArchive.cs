/*
 * Stores played games in Redis and drops each one once no board points to it. Writes run as Lua
 * scripts that change a game's hash and the board, player and day indexes together, while reads
 * are plain commands that follow ids from an index to the hash. ForgetDailyBeforeAsync works by
 * calling KeepOnlyAsync with no players, and GamesOfAsync looks each id up through FindGameAsync.
 * The scripts spell the key names themselves, so a name changed in the C# key builders must be
 * changed in them too.
 */
using StackExchange.Redis;

namespace Ninefold.Server.Storage;

/// <summary>
/// The kept games in Redis, beside the score store's keys (the same prefix): each game a hash, each
/// board's games a hash of player to game id, each player's games a sorted set by the time they
/// were played, and the daily boards that hold games a sorted set by day. A game that no board
/// holds any more is deleted in the same script that lets it go, so none is left half kept.
/// </summary>
public sealed class RedisGameArchive : IGameArchive
{
    // Whether the board of its mode or of its day still holds game ARGV-id for player; else the game goes.
    // p: the prefix.
    private const string LetGo = """
        local function letgo(p, player, id)
          local g = p .. 'game:' .. id
          local f = redis.call('HMGET', g, 'mode', 'daily')
          if f[1] and redis.call('HGET', p .. 'board-games:' .. f[1], player) == id then return end
          if f[2] and f[2] ~= '' and redis.call('HGET', p .. 'board-games:daily-' .. f[2], player) == id then return end
          redis.call('DEL', g)
          redis.call('ZREM', p .. 'player-games:' .. player, id)
        end
        """;

    // ARGV: prefix, id, player, mode, daily ('' for none), score, coins, played (ms), record, then each board
    // with its day's number (a daily board, which is then listed by day) or '' (a mode's).
    private const string KeepScript = LetGo + "\n" + """
        local p, id, player = ARGV[1], ARGV[2], ARGV[3]
        redis.call('HSET', p .. 'game:' .. id, 'player', player, 'mode', ARGV[4], 'daily', ARGV[5], 'score', ARGV[6],
          'coins', ARGV[7], 'played', ARGV[8], 'record', ARGV[9])
        redis.call('ZADD', p .. 'player-games:' .. player, ARGV[8], id)
        local before = {}
        for i = 10, #ARGV, 2 do
          local key = p .. 'board-games:' .. ARGV[i]
          local was = redis.call('HGET', key, player)
          redis.call('HSET', key, player, id)
          if ARGV[i + 1] ~= '' then redis.call('ZADD', p .. 'daily-game-boards', ARGV[i + 1], ARGV[i]) end
          if was and was ~= id then table.insert(before, was) end
        end
        for _, was in ipairs(before) do letgo(p, player, was) end
        letgo(p, player, id)
        return 1
        """;

    // ARGV: prefix, board, then the players whose games stay.
    private const string KeepOnlyScript = LetGo + "\n" + """
        local p = ARGV[1]
        local key = p .. 'board-games:' .. ARGV[2]
        local keep = {}
        for i = 3, #ARGV do keep[ARGV[i]] = true end
        local all = redis.call('HGETALL', key)
        for i = 1, #all, 2 do
          local player, id = all[i], all[i + 1]
          if not keep[player] then
            redis.call('HDEL', key, player)
            letgo(p, player, id)
          end
        end
        if redis.call('EXISTS', key) == 0 then redis.call('ZREM', p .. 'daily-game-boards', ARGV[2]) end
        return 1
        """;

    // ARGV: prefix, player.
    private const string ForgetPlayerScript = """
        local p, player = ARGV[1], ARGV[2]
        local games = p .. 'player-games:' .. player
        for _, id in ipairs(redis.call('ZRANGE', games, 0, -1)) do
          local g = p .. 'game:' .. id
          local f = redis.call('HMGET', g, 'mode', 'daily')
          if f[1] and redis.call('HGET', p .. 'board-games:' .. f[1], player) == id then redis.call('HDEL', p .. 'board-games:' .. f[1], player) end
          if f[2] and f[2] ~= '' and redis.call('HGET', p .. 'board-games:daily-' .. f[2], player) == id then
            redis.call('HDEL', p .. 'board-games:daily-' .. f[2], player)
          end
          redis.call('DEL', g)
        end
        redis.call('DEL', games)
        return 1
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;

    private RedisGameArchive(ConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        this.prefix = prefix;
        db = redis.GetDatabase();
    }

    public static async Task<RedisGameArchive> ConnectAsync(string configuration, string prefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // With this off, ConnectAsync returns even when Redis is unreachable and the multiplexer
        // goes on trying, so a returned archive is no proof that Redis answers.
        options.AbortOnConnectFail = false;
        return new RedisGameArchive(await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false), prefix);
    }

    /// <summary>
    /// Nothing is put between the prefix and the key, so a separator has to be part of the prefix:
    /// "nf:" and id 42 give "nf:game:42".
    /// </summary>
    private RedisKey GameKey(string id) => prefix + "game:" + id;
    private RedisKey BoardKey(string board) => prefix + "board-games:" + board;
    private RedisKey DailyBoards => prefix + "daily-game-boards";

    /// <summary>
    /// Points each listed board at the game and lets go of the game it replaces there. The script's
    /// last step tests the new game too, looking only at the board named by its mode and the one
    /// named "daily-" plus its day; if neither holds it, as with an empty list for a new game, it
    /// is deleted again in the same call.
    /// </summary>
    public async Task KeepAsync(KeptGame game, IReadOnlyList<string> boards, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // The order is that of ARGV[1] to ARGV[9] in the script; the boards follow as pairs, so
        // two boards fill ARGV[10] to ARGV[13].
        var args = new List<RedisValue>
        {
            prefix, game.Id, game.PlayerId, game.Mode, game.Daily ?? "", game.Score, game.Coins, UnixMs(game.Played), game.Record,
        };
        foreach (var board in boards)
        {
            args.Add(board);
            // The day's number becomes the board's score in the daily list, which
            // ForgetDailyBeforeAsync selects by. A board without the daily prefix, or whose day
            // does not parse, stays out of that list.
            args.Add(board.StartsWith(DailyDeal.BoardPrefix, StringComparison.Ordinal) && DailyDeal.ParseDay(board[DailyDeal.BoardPrefix.Length..]) is DateOnly day
                ? day.DayNumber : "");
        }
        await db.ScriptEvaluateAsync(KeepScript, Array.Empty<RedisKey>(), args.ToArray()).WaitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// An empty list of players clears the board. Redis drops a hash with no fields left, so the
    /// script's EXISTS test then answers 0 and the board leaves the daily list as well.
    /// </summary>
    public async Task KeepOnlyAsync(string board, IReadOnlyCollection<string> players, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var args = new List<RedisValue> { prefix, board };
        args.AddRange(players.Select(p => (RedisValue)p));
        await db.ScriptEvaluateAsync(KeepOnlyScript, Array.Empty<RedisKey>(), args.ToArray()).WaitAsync(cancel).ConfigureAwait(false);
    }

    public async Task ForgetDailyBeforeAsync(DateOnly day, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // Exclude.Stop leaves the given day itself in place: for day number 100, boards numbered
        // 99 and lower are returned.
        var old = await db.SortedSetRangeByScoreAsync(DailyBoards, double.NegativeInfinity, day.DayNumber, Exclude.Stop).WaitAsync(cancel).ConfigureAwait(false);
        foreach (var board in old)
            await KeepOnlyAsync(board!, Array.Empty<string>(), cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Works from the player's own sorted set, so only games listed there are found. A board's
    /// entry is removed only if it still names that game.
    /// </summary>
    public async Task ForgetPlayerAsync(string playerId, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        await db.ScriptEvaluateAsync(ForgetPlayerScript, Array.Empty<RedisKey>(), new RedisValue[] { prefix, playerId }).WaitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<KeptGame?> FindGameAsync(string id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var v = await db.HashGetAsync(GameKey(id), new RedisValue[] { "player", "mode", "daily", "score", "coins", "played", "record" })
            .WaitAsync(cancel).ConfigureAwait(false);
        // A missing hash gives null for each field. A game without a day still has its daily
        // field, stored blank, so a null there also means there is no whole game to return.
        if (v.Any(x => x.IsNull))
            return null;
        string daily = v[2]!;
        return new KeptGame(id, v[0]!, v[1]!, daily.Length == 0 ? null : daily, (int)v[3], (int)v[4],
            DateTime.UnixEpoch.AddMilliseconds((long)v[5]), v[6]!);
    }

    public async Task<string?> GameOnBoardAsync(string board, string playerId, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var id = await db.HashGetAsync(BoardKey(board), playerId).WaitAsync(cancel).ConfigureAwait(false);
        return id.IsNull ? null : (string)id!;
    }

    public async Task<IReadOnlyDictionary<string, string>> GamesOnBoardAsync(string board, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var all = await db.HashGetAllAsync(BoardKey(board)).WaitAsync(cancel).ConfigureAwait(false);
        return all.ToDictionary(e => (string)e.Name!, e => (string)e.Value!);
    }

    public async Task<IReadOnlyList<KeptGame>> GamesOfAsync(string playerId, int count, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // The guard matters for 0: the range would end at rank -1, which Redis reads as the last
        // element, and the whole set would come back.
        if (count < 1)
            return Array.Empty<KeptGame>();
        // The scores are the times played, so descending order gives the newest first; a count of
        // 5 asks for ranks 0 to 4.
        var ids = await db.SortedSetRangeByRankAsync(prefix + "player-games:" + playerId, 0, count - 1, Order.Descending).WaitAsync(cancel).ConfigureAwait(false);
        var games = new List<KeptGame>(ids.Length);
        foreach (var id in ids)
        {
            // A game let go after the ids were read is skipped, so the list can be shorter than
            // count.
            if (await FindGameAsync(id!, cancel).ConfigureAwait(false) is KeptGame game)
                games.Add(game);
        }
        return games;
    }

    /// <summary>
    /// Subtracting DateTimes ignores their Kind, so the value must already be UTC. The cast drops
    /// any part of a millisecond.
    /// </summary>
    private static long UnixMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    public async ValueTask DisposeAsync() => await redis.DisposeAsync().ConfigureAwait(false);
}
