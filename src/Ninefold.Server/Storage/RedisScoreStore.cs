using System.Globalization;
using StackExchange.Redis;

namespace Ninefold.Server.Storage;

/// <summary>
/// Boards as Redis sorted sets (ZADD GT keeps a player's best, ZREVRANK and ZREVRANGE WITHSCORES read
/// them), players as hashes, and each name's key (<see cref="PlayerNames.Key"/>) as a string holding
/// its player's id, written with the player in one transaction. Tickets are hashes that expire a
/// while after the tickets do, with a sorted set per player of the open ones by expiry and a key per
/// player and day for the daily one; a player's coins are a plain key. What must be tested and
/// written in one step (issuing, redeeming) runs as a script, which Redis runs whole before anything
/// else. Every instance sharing the Redis sees the same boards at once.
/// </summary>
public sealed partial class RedisScoreStore : IStoreAdmin
{
    // A day's "already played" set outlives the day by enough for a game that crossed midnight.
    private static readonly TimeSpan DailyKeep = TimeSpan.FromDays(3);

    // Tickets are kept this long past their expiry, so a late one is told it expired rather than that it is unknown.
    private static readonly TimeSpan TicketKeep = TimeSpan.FromDays(3);

    // KEYS: the ticket, the player's open tickets. ARGV: now, most open, player, mode, seed, expires, keep, id.
    private const string AddTicketScript = """
        redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', ARGV[1])
        if redis.call('ZCARD', KEYS[2]) >= tonumber(ARGV[2]) then return 0 end
        redis.call('HSET', KEYS[1], 'player', ARGV[3], 'mode', ARGV[4], 'seed', ARGV[5], 'expires', ARGV[6], 'used', '0')
        redis.call('PEXPIRE', KEYS[1], ARGV[7])
        redis.call('ZADD', KEYS[2], ARGV[6], ARGV[8])
        redis.call('PEXPIRE', KEYS[2], ARGV[7])
        return 1
        """;

    // KEYS: the ticket, the player's daily ticket of the day. ARGV: player, mode, seed, expires, keep, id, day.
    private const string AddDailyTicketScript = """
        if not redis.call('SET', KEYS[2], ARGV[6], 'NX', 'PX', ARGV[5]) then return 0 end
        redis.call('HSET', KEYS[1], 'player', ARGV[1], 'mode', ARGV[2], 'seed', ARGV[3], 'expires', ARGV[4], 'used', '0', 'daily', ARGV[7])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        return 1
        """;

    // KEYS: the ticket, the player's coins, the player's open tickets. ARGV: player, cost, gain, start, id.
    // Answers {outcome, coins}: 0 unknown, 1 used, 2 too few coins, 3 redeemed.
    private const string RedeemScript = """
        local t = redis.call('HMGET', KEYS[1], 'player', 'used')
        local coins = tonumber(redis.call('GET', KEYS[2]) or ARGV[4])
        if t[1] ~= ARGV[1] then return {0, coins} end
        if t[2] == '1' then return {1, coins} end
        if coins < tonumber(ARGV[2]) then return {2, coins} end
        redis.call('HSET', KEYS[1], 'used', '1')
        local after = math.max(0, math.min(2147483647, coins - tonumber(ARGV[2]) + tonumber(ARGV[3])))
        redis.call('SET', KEYS[2], after)
        redis.call('ZREM', KEYS[3], ARGV[5])
        return {3, after}
        """;

    // KEYS: the board, its hidden lines. ARGV: player, score. Answers {best, rank}; a hidden line
    // takes the better score where it is and is ranked as if it were shown.
    private const string SubmitScript = """
        if redis.call('ZSCORE', KEYS[2], ARGV[1]) then
          redis.call('ZADD', KEYS[2], 'GT', ARGV[2], ARGV[1])
          local best = tonumber(redis.call('ZSCORE', KEYS[2], ARGV[1]))
          return {best, redis.call('ZCOUNT', KEYS[1], '(' .. best, '+inf') + 1}
        end
        redis.call('ZADD', KEYS[1], 'GT', ARGV[2], ARGV[1])
        return {tonumber(redis.call('ZSCORE', KEYS[1], ARGV[1])), redis.call('ZREVRANK', KEYS[1], ARGV[1]) + 1}
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;
    private volatile Task? namesClaimed;

    private RedisScoreStore(ConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        this.prefix = prefix;
        db = redis.GetDatabase();
    }

    public static async Task<RedisScoreStore> ConnectAsync(string configuration, string prefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // At start-up the server waits for its Redis rather than failing at the first try.
        options.AbortOnConnectFail = false;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        return new RedisScoreStore(redis, prefix);
    }

    /// <summary>
    /// Connects as <see cref="ConnectAsync"/>, then checks that Redis answers (within the
    /// configuration's asyncTimeout) and that the data under the prefix is of a version this server
    /// knows, bringing it up to date; throws <see cref="StartFailure"/> otherwise.
    /// </summary>
    public static async Task<RedisScoreStore> OpenAsync(string configuration, string prefix)
    {
        // Named without the password the configuration may hold.
        string where = string.Join(", ", ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e.ToString()));
        var store = await ConnectAsync(configuration, prefix).ConfigureAwait(false);
        try
        {
            await store.db.PingAsync().ConfigureAwait(false);
            await RedisMigrations.ApplyAsync(store.db, prefix).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw new StartFailure($"cannot reach Redis at {where}: {e.Message}", e);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return store;
    }

    // Before the first player is added: a claim of every earlier player's name. Again after a failure.
    private Task NamesClaimed()
    {
        var claimed = namesClaimed;
        if (claimed == null || claimed.IsFaulted || claimed.IsCanceled)
            namesClaimed = claimed = ClaimEarlierNamesAsync();
        return claimed;
    }

    /// <summary>
    /// Players written by an earlier server have no name claim: each is given one, once for the
    /// storage (a key says it is done; two instances doing it at once claim alike). Of two earlier
    /// players with one name, the first seen keeps it.
    /// </summary>
    private async Task ClaimEarlierNamesAsync()
    {
        RedisKey done = prefix + "names-claimed";
        if (await db.KeyExistsAsync(done).ConfigureAwait(false))
            return;
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (server.IsReplica)
                continue;
            await foreach (var key in server.KeysAsync(db.Database, prefix + "player:*").ConfigureAwait(false))
            {
                string id = ((string)key!)[(prefix + "player:").Length..];
                var name = await db.HashGetAsync(key, "name").ConfigureAwait(false);
                if (!name.IsNull)
                    await db.StringSetAsync(NameKey(name!), id, when: When.NotExists).ConfigureAwait(false);
            }
        }
        await db.StringSetAsync(done, "1").ConfigureAwait(false);
    }

    private RedisKey Board(string board) => prefix + "board:" + board;
    private RedisKey HiddenBoard(string board) => prefix + "hidden-board:" + board;
    private RedisKey PlayerKey(string id) => prefix + "player:" + id;
    private RedisKey TicketKey(string id) => prefix + "ticket:" + id;
    private RedisKey OpenTicketsKey(string playerId) => prefix + "tickets-open:" + playerId;
    private RedisKey CoinsKey(string playerId) => prefix + "coins:" + playerId;
    private RedisKey NameKey(string name) => prefix + "name:" + PlayerNames.Key(name);

    // Redis cannot be told to drop a command once sent: a cancelled call sends nothing more and stops
    // waiting for what it sent. Writes of more than one command go as one transaction, so a call given
    // up half-way leaves no half of one.

    public async Task AddPlayerAsync(Player player, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        await NamesClaimed().WaitAsync(cancel).ConfigureAwait(false);
        var key = PlayerKey(player.Id);
        var name = NameKey(player.Name);
        var transaction = db.CreateTransaction();
        transaction.AddCondition(Condition.KeyNotExists(key));
        var nameFree = transaction.AddCondition(Condition.KeyNotExists(name));
        _ = transaction.HashSetAsync(key, new HashEntry[] { new("name", player.Name), new("token", player.TokenHash) });
        _ = transaction.StringSetAsync(name, player.Id);
        if (!await transaction.ExecuteAsync().WaitAsync(cancel).ConfigureAwait(false))
            throw nameFree.WasSatisfied ? new InvalidOperationException($"player {player.Id} exists already") : new NameTakenException(player.Name);
    }

    public async Task<Player?> FindPlayerAsync(string id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var values = await db.HashGetAsync(PlayerKey(id), new RedisValue[] { "name", "token" }).WaitAsync(cancel).ConfigureAwait(false);
        if (values[0].IsNull || values[1].IsNull)
            return null;
        return new Player(id, values[0]!, (byte[])values[1]!);
    }

    public async Task<Standing> SubmitAsync(string board, string playerId, int score, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(SubmitScript, new[] { Board(board), HiddenBoard(board) },
            new RedisValue[] { playerId, score }).WaitAsync(cancel).ConfigureAwait(false))!;
        return new Standing((int)result[0], (long)result[1]);
    }

    public async Task<bool> FirstGameOfDayAsync(string day, string playerId, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        RedisKey key = prefix + "daily-played:" + day;
        var transaction = db.CreateTransaction();
        var first = transaction.SetAddAsync(key, playerId);
        _ = transaction.KeyExpireAsync(key, DailyKeep);
        await transaction.ExecuteAsync().WaitAsync(cancel).ConfigureAwait(false);
        return await first.ConfigureAwait(false);
    }

    public Task<long> CountAsync(string board, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return db.SortedSetLengthAsync(Board(board)).WaitAsync(cancel);
    }

    public async Task<IReadOnlyList<Ranked>> RangeAsync(string board, long first, long last, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        first = Math.Max(1, first);
        if (last < first)
            return Array.Empty<Ranked>();
        var lines = await db.SortedSetRangeByRankWithScoresAsync(Board(board), first - 1, last - 1, Order.Descending).WaitAsync(cancel).ConfigureAwait(false);
        var names = await NamesAsync(lines.Select(l => (string)l.Element!), cancel).ConfigureAwait(false);
        var list = new List<Ranked>(lines.Length);
        for (int i = 0; i < lines.Length; i++)
            list.Add(new Ranked(first + i, lines[i].Element!, names[i], (int)lines[i].Score));
        return list;
    }

    public async Task<Ranked?> FindAsync(string board, string playerId, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var key = Board(board);
        var batch = db.CreateBatch();
        var score = batch.SortedSetScoreAsync(key, playerId);
        var rank = batch.SortedSetRankAsync(key, playerId, Order.Descending);
        var name = batch.HashGetAsync(PlayerKey(playerId), "name");
        batch.Execute();
        await Task.WhenAll(score, rank, name).WaitAsync(cancel).ConfigureAwait(false);
        if (score.Result is not double s || rank.Result is not long r)
            return null;
        return new Ranked(r + 1, playerId, name.Result.IsNull ? "" : (string)name.Result!, (int)s);
    }

    public async Task<TicketIssue> AddTicketAsync(StoredTicket ticket, int maxOpen, DateTime now, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        long expires = UnixMs(ticket.Expires);
        long keep = Math.Max(1, expires - UnixMs(now) + (long)TicketKeep.TotalMilliseconds);
        string seed = ticket.Seed.ToString(CultureInfo.InvariantCulture);
        if (ticket.Daily is string day)
        {
            RedisKey taken = prefix + "daily-ticket:" + day + ":" + ticket.PlayerId;
            var added = await db.ScriptEvaluateAsync(AddDailyTicketScript, new[] { TicketKey(ticket.Id), taken },
                new RedisValue[] { ticket.PlayerId, ticket.Mode, seed, expires, keep, ticket.Id, day }).WaitAsync(cancel).ConfigureAwait(false);
            return (int)added == 1 ? TicketIssue.Issued : TicketIssue.DailyTaken;
        }
        var result = await db.ScriptEvaluateAsync(AddTicketScript, new[] { TicketKey(ticket.Id), OpenTicketsKey(ticket.PlayerId) },
            new RedisValue[] { UnixMs(now), maxOpen, ticket.PlayerId, ticket.Mode, seed, expires, keep, ticket.Id }).WaitAsync(cancel).ConfigureAwait(false);
        return (int)result == 1 ? TicketIssue.Issued : TicketIssue.TooManyOpen;
    }

    public async Task<StoredTicket?> FindTicketAsync(string id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var v = await db.HashGetAsync(TicketKey(id), new RedisValue[] { "player", "mode", "seed", "daily", "expires", "used" })
            .WaitAsync(cancel).ConfigureAwait(false);
        if (v[0].IsNull || v[1].IsNull || v[2].IsNull || v[4].IsNull)
            return null;
        return new StoredTicket(id, v[0]!, v[1]!, long.Parse((string)v[2]!, CultureInfo.InvariantCulture), v[3].IsNull ? null : (string)v[3]!,
            DateTime.UnixEpoch.AddMilliseconds((long)v[4]), (string?)v[5] == "1");
    }

    public async Task<Redemption> RedeemTicketAsync(string id, string playerId, int cost, int gain, int start, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var result = (RedisResult[])(await db.ScriptEvaluateAsync(RedeemScript, new[] { TicketKey(id), CoinsKey(playerId), OpenTicketsKey(playerId) },
            new RedisValue[] { playerId, cost, gain, start, id }).WaitAsync(cancel).ConfigureAwait(false))!;
        var outcome = (int)result[0] switch
        {
            1 => RedeemOutcome.Used,
            2 => RedeemOutcome.TooFewCoins,
            3 => RedeemOutcome.Redeemed,
            _ => RedeemOutcome.Unknown,
        };
        return new Redemption(outcome, (int)result[1]);
    }

    public async Task<int> CoinsAsync(string playerId, int start, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var coins = await db.StringGetAsync(CoinsKey(playerId)).WaitAsync(cancel).ConfigureAwait(false);
        return coins.IsNull ? start : (int)coins;
    }

    private static long UnixMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    public async Task<byte[]> SharedSecretAsync(string name, byte[] candidate, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        RedisKey key = prefix + "secret:" + name;
        await db.StringSetAsync(key, candidate, when: When.NotExists).WaitAsync(cancel).ConfigureAwait(false);
        return (byte[])(await db.StringGetAsync(key).WaitAsync(cancel).ConfigureAwait(false))!;
    }

    public async Task<bool> PingAsync(CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        try
        {
            await db.PingAsync().WaitAsync(cancel).ConfigureAwait(false);
            return true;
        }
        catch (RedisException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync().ConfigureAwait(false);

    private async Task<string[]> NamesAsync(IEnumerable<string> ids, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var batch = db.CreateBatch();
        var gets = ids.Select(id => batch.HashGetAsync(PlayerKey(id), "name")).ToArray();
        batch.Execute();
        await Task.WhenAll(gets).WaitAsync(cancel).ConfigureAwait(false);
        return gets.Select(g => g.Result.IsNull ? "" : (string)g.Result!).ToArray();
    }
}
