using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Services.Online;

/// <summary>The player as one score server knows them. The token is a secret: it goes to that server and nowhere else, never to the log.</summary>
public sealed record PlayerAccount(
    [property: JsonPropertyName("server")] string Server,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("token")] string Token)
{
    // The token stays out of anything printed.
    public override string ToString() => $"{Name} ({PlayerId}) at {Server}";
}

/// <summary>
/// The player's account in a file of its own in the data folder, readable and writable by its
/// owner only: made under a fresh name with those permissions from the first byte, then renamed
/// over the old one, so it is never world-readable, not even for a moment, and never half written.
/// </summary>
public sealed class PlayerAccountFile
{
    public const string FileName = "online-account.json";
    private const int MaxBytes = 8 * 1024;

    private readonly string? folder;
    private PlayerAccount? inMemory;

    /// <param name="folder">The data folder; null keeps the account in memory for this run only.</param>
    public PlayerAccountFile(string? folder) => this.folder = folder;

    public string? Path => folder == null ? null : System.IO.Path.Combine(folder, FileName);

    /// <summary>The account kept for <paramref name="server"/>, or null (none, another server's, or unreadable: the reason goes to <paramref name="problem"/>).</summary>
    public PlayerAccount? Load(string server, out string? problem)
    {
        problem = null;
        if (Path is not string path)
            return inMemory is { } kept && kept.Server == server ? kept : null;
        if (OwnerOnlyFile.Read(path, MaxBytes, out problem) is not byte[] bytes)
            return null;
        try
        {
            var account = JsonSerializer.Deserialize(bytes, PlayerAccountJson.Default.PlayerAccount);
            if (account == null || string.IsNullOrEmpty(account.Token) || string.IsNullOrEmpty(account.PlayerId))
            {
                problem = $"{path} holds no account";
                return null;
            }
            return account.Server == server ? account : null;
        }
        catch (JsonException e)
        {
            problem = $"{path} could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Keeps the account; a failure is told to the caller and the account lives in memory for this run.</summary>
    public void Save(PlayerAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        inMemory = account;
        if (Path is string path)
            OwnerOnlyFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(account, PlayerAccountJson.Default.PlayerAccount));
    }

    /// <summary>Forgets the account (the server no longer knows its token).</summary>
    public void Forget()
    {
        inMemory = null;
        if (Path is string path)
            File.Delete(path);
    }
}

[JsonSerializable(typeof(PlayerAccount))]
internal sealed partial class PlayerAccountJson : JsonSerializerContext
{
}
