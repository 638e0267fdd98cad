using System.Globalization;
using StackExchange.Redis;

namespace Ninefold.Server.Storage;

/// <summary>
/// One step of the keys' layout under a prefix, run once; the version is the key
/// "{prefix}schema-version". A later change is one more entry at the end of
/// <see cref="RedisMigrations.All"/>, numbered one past the last; an entry once shipped never changes.
/// </summary>
public sealed record RedisMigration(int Version, Func<IDatabase, string, Task>? Run);

public static class RedisMigrations
{
    public static readonly IReadOnlyList<RedisMigration> All =
    [
        // 1: the layout of the first versioned server; data of an earlier one is already in it
        // (its players' names are claimed on the first registration).
        new(1, null),
    ];

    public static int Latest => All[^1].Version;

    public static RedisKey VersionKey(string prefix) => prefix + "schema-version";

    public static async Task ApplyAsync(IDatabase db, string prefix)
    {
        var stored = await db.StringGetAsync(VersionKey(prefix)).ConfigureAwait(false);
        long at = stored.IsNull ? 0 : long.Parse((string)stored!, CultureInfo.InvariantCulture);
        if (at > Latest)
            throw new StartFailure($"the data under the Redis prefix \"{prefix}\" is at schema version {at}, made by a newer server; this one knows versions up to {Latest}");
        foreach (var step in All.Where(m => m.Version > at))
        {
            if (step.Run != null)
                await step.Run(db, prefix).ConfigureAwait(false);
            await db.StringSetAsync(VersionKey(prefix), step.Version.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
    }
}
