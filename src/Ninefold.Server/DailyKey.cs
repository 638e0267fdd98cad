using System.Security.Cryptography;
using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>
/// The daily deal's secret in a file of its own, owner-only, away from the data it keys: a
/// database lost or replaced does not take the days' seeds with it. An earlier server kept the
/// secret in the storage; the first start with a key file takes it from there, so the seeds stay.
/// On SQLite it then leaves the database; on Redis, shared by several instances, it stays there
/// too, so an instance without the file yet still finds the same one.
/// </summary>
public static class DailyKey
{
    private const string Name = "daily";

    public static async Task<byte[]> LoadAsync(string file, IScoreStore store, bool shared, CancellationToken cancel)
    {
        if (File.Exists(file))
        {
            var secret = Read(file);
            if (!shared)
                await store.DropSecretAsync(Name, cancel).ConfigureAwait(false);
            return secret;
        }
        var kept = await store.FindSecretAsync(Name, cancel).ConfigureAwait(false);
        if (kept == null)
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            kept = shared ? await store.SharedSecretAsync(Name, fresh, cancel).ConfigureAwait(false) : fresh;
        }
        Write(file, kept);
        // Only once the file holds it for certain does the database forget it.
        if (!shared)
            await store.DropSecretAsync(Name, cancel).ConfigureAwait(false);
        return kept;
    }

    private static byte[] Read(string file)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            throw new StartFailure($"the daily key file {file} can be read or written by others than its owner; chmod 600 it");
        string text;
        try
        {
            text = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"cannot read the daily key file {file}: {e.Message}", e);
        }
        try
        {
            var secret = Convert.FromBase64String(text);
            if (secret.Length >= 16)
                return secret;
        }
        catch (FormatException)
        {
        }
        throw new StartFailure($"the daily key file {file} does not hold a key (one line of base64, 16 bytes or more)");
    }

    private static void Write(string file, byte[] secret)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        string partial = file + ".partial";
        File.Delete(partial);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(partial, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(secret) + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Move(partial, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"cannot write the daily key file {file}: {e.Message}", e);
        }
    }
}
