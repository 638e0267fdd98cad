/*
 * Removes and renames players, hides or removes their scores, handles stored secrets, and backs up
 * or restores the keys under the prefix. It uses the connection, prefix and key builders of the
 * rest of RedisScoreStore. Where no index leads to a key, KeysAsync scans for it, so the cost
 * grows with the number of keys. A rename is a conditional transaction and a hide is a script, so
 * neither is seen half done; player removal and restore go step by step, and their order matters.
 */
using System.Text;
using StackExchange.Redis;

namespace Ninefold.Server.Storage;

// What the player's own removal and the operator's command line do to the keys under the prefix.
// The keys of other prefixes (other deployments on the same Redis) are never touched.
public sealed partial class RedisScoreStore
{
    private RedisKey SecretKey(string name) => prefix + "secret:" + name;

    public async Task<byte[]?> FindSecretAsync(string name, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var value = await db.StringGetAsync(SecretKey(name)).WaitAsync(cancel).ConfigureAwait(false);
        return value.IsNull ? null : (byte[])value!;
    }

    /// <summary>
    /// The next SharedSecretAsync call for this name stores its own candidate. As the method is not
    /// async, an already cancelled token throws at the call itself, not in the task.
    /// </summary>
    public Task DropSecretAsync(string name, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return db.KeyDeleteAsync(SecretKey(name)).WaitAsync(cancel);
    }

    /// <summary>Every key under the prefix that matches the pattern (after the prefix), from the primaries.</summary>
    private async IAsyncEnumerable<RedisKey> KeysAsync(string pattern)
    {
        // In a cluster each primary holds only part of the keys, so all endpoints are visited; a
        // replica would repeat its primary's keys.
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (server.IsReplica)
                continue;
            await foreach (var key in server.KeysAsync(db.Database, prefix + pattern).ConfigureAwait(false))
                yield return key;
        }
    }

    // The player goes first, so the token stops counting before anything else is taken away.
    public async Task<bool> RemovePlayerAsync(string id, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        // Read before the hash is deleted, because the name leads to the claim and goes with the
        // hash.
        var name = await db.HashGetAsync(PlayerKey(id), "name").WaitAsync(cancel).ConfigureAwait(false);
        // This delete alone decides the answer. The board, ticket and coin steps run even when no
        // player was found, so a repeated call clears what an interrupted one left there.
        bool found = await db.KeyDeleteAsync(PlayerKey(id)).WaitAsync(cancel).ConfigureAwait(false);
        if (!name.IsNull)
            await db.ScriptEvaluateAsync(DeleteIfHeldScript, new[] { NameKey(name!) }, new RedisValue[] { id }).WaitAsync(cancel).ConfigureAwait(false);
        // Matches both "board:" and "hidden-board:" keys, but not the "board-games:" hashes of
        // RedisGameArchive, whose games are left to its ForgetPlayerAsync.
        await foreach (var key in KeysAsync("*board:*").WithCancellation(cancel).ConfigureAwait(false))
            await db.SortedSetRemoveAsync(key, id).ConfigureAwait(false);
        await foreach (var key in KeysAsync("daily-played:*").WithCancellation(cancel).ConfigureAwait(false))
            await db.SetRemoveAsync(key, id).ConfigureAwait(false);
        await foreach (var key in KeysAsync("daily-ticket:*:" + id).WithCancellation(cancel).ConfigureAwait(false))
            await db.KeyDeleteAsync(key).ConfigureAwait(false);
        // A ticket's key does not name its player, so each ticket is read to find the owner. The
        // pattern begins right after the prefix, which leaves out "daily-ticket:" and
        // "tickets-open:" keys.
        await foreach (var key in KeysAsync("ticket:*").WithCancellation(cancel).ConfigureAwait(false))
        {
            if (await db.HashGetAsync(key, "player").ConfigureAwait(false) == id)
                await db.KeyDeleteAsync(key).ConfigureAwait(false);
        }
        await db.KeyDeleteAsync(new[] { CoinsKey(id), OpenTicketsKey(id) }).ConfigureAwait(false);
        return found;
    }

    // KEYS: a name key. ARGV: the player. Deletes the claim only when it is that player's.
    private const string DeleteIfHeldScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    public async Task<IReadOnlyList<PlayerLine>> PlayersAsync(string? search, int limit, CancellationToken cancel)
    {
        string? key = string.IsNullOrEmpty(search) ? null : PlayerNames.Key(search);
        var found = new List<PlayerLine>();
        await foreach (var k in KeysAsync("player:*").WithCancellation(cancel).ConfigureAwait(false))
        {
            string id = ((string)k!)[(prefix + "player:").Length..];
            var name = await db.HashGetAsync(k, "name").ConfigureAwait(false);
            if (name.IsNull)
                continue;
            // The id must start with the search exactly as typed, while a name may match anywhere,
            // with both sides put through PlayerNames.Key.
            if (key == null || id.StartsWith(search!, StringComparison.Ordinal) || PlayerNames.Key(name!).Contains(key, StringComparison.Ordinal))
                found.Add(new PlayerLine(id, name!, null));
        }
        // A scan has no order, so the matches are sorted before the limit is applied; the limit
        // shortens the answer, not the scan.
        return found.OrderBy(p => p.Id, StringComparer.Ordinal).Take(limit).ToList();
    }

    public async Task<bool> RenameAsync(string id, string name, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var old = await db.HashGetAsync(PlayerKey(id), "name").WaitAsync(cancel).ConfigureAwait(false);
        if (old.IsNull)
            return false;
        var newKey = NameKey(name);
        var holder = await db.StringGetAsync(newKey).ConfigureAwait(false);
        // The holder can be the player itself, when the new name has the same key as the old one;
        // that is allowed.
        if (!holder.IsNull && holder != id)
            throw new NameTakenException(name);
        // The conditions repeat what the reads above saw, so a change to the player's name or to
        // the claim in between makes ExecuteAsync return false with nothing written. The queued
        // tasks complete only once the transaction runs, so awaiting one before that would hang.
        var transaction = db.CreateTransaction();
        transaction.AddCondition(Condition.HashEqual(PlayerKey(id), "name", old));
        transaction.AddCondition(holder.IsNull ? Condition.KeyNotExists(newKey) : Condition.StringEqual(newKey, id));
        var oldKey = NameKey(old!);
        if (oldKey != newKey)
            _ = transaction.KeyDeleteAsync(oldKey);
        _ = transaction.StringSetAsync(newKey, id);
        _ = transaction.HashSetAsync(PlayerKey(id), "name", name);
        if (!await transaction.ExecuteAsync().ConfigureAwait(false))
            throw new NameTakenException(name);
        return true;
    }

    // KEYS: from, to. ARGV: player. Moves the line between the shown board and its hidden lines.
    private const string MoveLineScript = """
        local s = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if not s then return 0 end
        redis.call('ZADD', KEYS[2], s, ARGV[1])
        redis.call('ZREM', KEYS[1], ARGV[1])
        return 1
        """;

    /// <summary>
    /// False means the player has no line on either board. When a line is hidden twice, the second
    /// script finds nothing on the shown board and returns 0, then the score on the hidden board
    /// gives true.
    /// </summary>
    public async Task<bool> HideScoreAsync(string board, string playerId, bool hidden, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var keys = hidden ? new[] { Board(board), HiddenBoard(board) } : new[] { HiddenBoard(board), Board(board) };
        var moved = await db.ScriptEvaluateAsync(MoveLineScript, keys, new RedisValue[] { playerId }).WaitAsync(cancel).ConfigureAwait(false);
        if ((int)moved == 1)
            return true;
        // Already as asked: hidden and hidden, or shown and shown.
        return await db.SortedSetScoreAsync(keys[1], playerId).ConfigureAwait(false) != null;
    }

    public async Task<bool> RemoveScoreAsync(string board, string playerId, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        bool shown = await db.SortedSetRemoveAsync(Board(board), playerId).WaitAsync(cancel).ConfigureAwait(false);
        // Runs whatever the first removal found, as the line can be on either board. Being hidden
        // is only membership of the hidden board, so a later score from this player goes on the
        // shown one.
        bool hidden = await db.SortedSetRemoveAsync(HiddenBoard(board), playerId).ConfigureAwait(false);
        return shown || hidden;
    }

    // A backup is a text file: a first line naming it, then a line a key: its name after the
    // prefix, its DUMP (both in base64) and the milliseconds it has left (-1: no expiry).
    private const string BackupHeader = "ninefold-redis-backup 1";

    public async Task BackupAsync(string file, CancellationToken cancel)
    {
        string target = Path.GetFullPath(file);
        if (File.Exists(target))
            throw new IOException($"{target} exists already; a backup does not overwrite a file");
        // Written beside the target and moved only once the writer is closed, so a backup cut
        // short does not stand under the real name; the next run overwrites the leftover.
        string partial = target + ".partial";
        await using (var writer = new StreamWriter(partial, append: false, new UTF8Encoding(false)))
        {
            await writer.WriteLineAsync(BackupHeader).ConfigureAwait(false);
            await foreach (var key in KeysAsync("*").WithCancellation(cancel).ConfigureAwait(false))
            {
                var dump = await db.KeyDumpAsync(key).ConfigureAwait(false);
                if (dump == null)
                    continue;
                var ttl = await db.KeyTimeToLiveAsync(key).ConfigureAwait(false);
                string name = ((string)key!)[prefix.Length..];
                // Under a millisecond left is cut to 0, which RestoreAsync would take as no
                // expiry; raising it to 1 keeps the key temporary.
                long left = ttl is TimeSpan t ? Math.Max(1, (long)t.TotalMilliseconds) : -1;
                await writer.WriteLineAsync(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{Convert.ToBase64String(Encoding.UTF8.GetBytes(name))} {Convert.ToBase64String(dump)} {left}")).ConfigureAwait(false);
            }
        }
        File.Move(partial, target);
    }

    /// <summary>The file is read whole and checked before anything under the prefix is deleted.</summary>
    public async Task RestoreAsync(string file, CancellationToken cancel)
    {
        string source = Path.GetFullPath(file);
        if (!File.Exists(source))
            throw new IOException($"there is no backup at {source}");
        var lines = await File.ReadAllLinesAsync(source, cancel).ConfigureAwait(false);
        if (lines.Length == 0 || lines[0] != BackupHeader)
            throw new IOException($"{source} is not a backup of this server's Redis keys");
        var entries = new List<(RedisKey Key, byte[] Dump, TimeSpan? Left)>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var parts = line.Split(' ');
            // Base64 holds no spaces, so a good line splits into exactly three parts. Bad base64
            // throws a FormatException below, still before the first delete.
            if (parts.Length != 3 || !long.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out long left))
                throw new IOException($"{source} has a line that is not a key's: \"{line[..Math.Min(40, line.Length)]}\"");
            // The current prefix is put in front, so a backup can be restored under another one.
            // The time left counts from the restore: 60000 gives the key a full minute again.
            entries.Add((prefix + Encoding.UTF8.GetString(Convert.FromBase64String(parts[0])), Convert.FromBase64String(parts[1]),
                left > 0 ? TimeSpan.FromMilliseconds(left) : null));
        }
        var existing = new List<RedisKey>();
        await foreach (var key in KeysAsync("*").WithCancellation(cancel).ConfigureAwait(false))
            existing.Add(key);
        // RESTORE as sent below refuses a key that exists, so the old keys have to be gone first.
        foreach (var key in existing)
            await db.KeyDeleteAsync(key).ConfigureAwait(false);
        foreach (var (key, dump, left) in entries)
            await db.KeyRestoreAsync(key, dump, left).ConfigureAwait(false);
        // The backup's own schema-version key came back with the rest, so only migrations after
        // that version run; without one, the data counts as version 0.
        await RedisMigrations.ApplyAsync(db, prefix).ConfigureAwait(false);
    }
}
