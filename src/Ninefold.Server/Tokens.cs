using System.Security.Cryptography;
using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>
/// A token is "player id.secret": 32 random bytes of secret, of which the server keeps only the
/// SHA-256 hash, compared in constant time.
/// </summary>
public static class Tokens
{
    // Compared against when the player is unknown, so an unknown id costs what a known one does.
    private static readonly byte[] NoHash = SHA256.HashData(RandomNumberGenerator.GetBytes(32));

    public static (string Id, string Token, byte[] Hash) NewPlayer()
    {
        string id = Base64Url(RandomNumberGenerator.GetBytes(12));
        byte[] secret = RandomNumberGenerator.GetBytes(32);
        return (id, id + "." + Base64Url(secret), SHA256.HashData(secret));
    }

    /// <summary>The player a bearer token belongs to, or null for a missing, malformed or wrong one.</summary>
    public static async Task<Player?> CheckAsync(IScoreStore store, string? authorization, CancellationToken cancel)
    {
        const string scheme = "Bearer ";
        if (authorization == null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = authorization.AsSpan(scheme.Length).Trim();
        int dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 200)
            return null;
        string id = token[..dot].ToString();
        byte[]? secret = FromBase64Url(token[(dot + 1)..].ToString());
        if (secret == null)
            return null;
        var player = await store.FindPlayerAsync(id, cancel).ConfigureAwait(false);
        byte[] hash = SHA256.HashData(secret);
        bool same = CryptographicOperations.FixedTimeEquals(hash, player?.TokenHash ?? NoHash);
        return same && player != null ? player : null;
    }

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static byte[]? FromBase64Url(string text)
    {
        string b64 = text.Replace('-', '+').Replace('_', '/');
        b64 += (b64.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(b64);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
