using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Services.Online;

/// <summary>
/// A ticket of the score server kept for a later game: whose it is (the server and the player it
/// was issued to), its id, mode and seed, and until when, on this computer's clock, a game may
/// start from it (its time to live as the server gave it, counted from when it came).
/// </summary>
public sealed record KeptTicket(
    [property: JsonPropertyName("server")] string Server,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("seed")] long Seed,
    [property: JsonPropertyName("startBefore")] DateTime StartBefore);

/// <summary>
/// The small stock of tickets the game keeps while online, so that a game started offline still
/// counts when it is sent later: a few per mode, in a file of the data folder (its owner's alone;
/// a ticket is of use only to the player it was issued to, but nobody else needs to see it). A
/// ticket taken for a game leaves the stock at once, so it starts one game only. The worker adds,
/// the game takes: every call holds the stock's lock.
/// </summary>
public sealed class TicketStock
{
    public const string FileName = "online-tickets.json";

    /// <summary>Tickets kept per mode.</summary>
    public const int PerMode = 3;

    /// <summary>A game takes a while to play and to send: a ticket this close to its end starts none.</summary>
    public static readonly TimeSpan StartMargin = TimeSpan.FromHours(1);

    private const int MaxBytes = 64 * 1024;

    private readonly object gate = new();
    private readonly string? folder;
    private List<KeptTicket>? tickets;
    private string? problem;

    /// <param name="folder">The data folder; null keeps the stock in memory for this run only.</param>
    public TicketStock(string? folder) => this.folder = folder;

    public string? Path => folder == null ? null : System.IO.Path.Combine(folder, FileName);

    /// <summary>Why the stock could not be read or kept, once; null while it works. Read and cleared by the caller.</summary>
    public string? TakeProblem()
    {
        lock (gate)
        {
            var p = problem;
            problem = null;
            return p;
        }
    }

    /// <summary>The tickets of this server and player for the mode that can still start a game at <paramref name="now"/> (UTC).</summary>
    public int Count(string server, string playerId, string mode, DateTime now)
    {
        lock (gate)
            return Loaded().Count(t => t.Server == server && t.PlayerId == playerId && t.Mode == mode && Usable(t, now));
    }

    public void Add(KeptTicket ticket)
    {
        lock (gate)
        {
            Loaded().Add(ticket);
            Save();
        }
    }

    /// <summary>A ticket of this server for the mode, the oldest first, gone from the stock; null when there is none left that can start a game now.</summary>
    public KeptTicket? Take(string server, string mode, DateTime now)
    {
        lock (gate)
        {
            var list = Loaded();
            int dropped = list.RemoveAll(t => !Usable(t, now));
            int i = list.FindIndex(t => t.Server == server && t.Mode == mode);
            KeptTicket? taken = null;
            if (i >= 0)
            {
                taken = list[i];
                list.RemoveAt(i);
            }
            if (taken != null || dropped > 0)
                Save();
            return taken;
        }
    }

    /// <summary>Drops every ticket of the server (its player is no longer the one they were issued to).</summary>
    public void Forget(string server)
    {
        lock (gate)
        {
            if (Loaded().RemoveAll(t => t.Server == server) > 0)
                Save();
        }
    }

    private static bool Usable(KeptTicket t, DateTime now) => now + StartMargin < t.StartBefore;

    private List<KeptTicket> Loaded()
    {
        if (tickets != null)
            return tickets;
        tickets = new List<KeptTicket>();
        if (Path is not string path)
            return tickets;
        if (OwnerOnlyFile.Read(path, MaxBytes, out var readProblem) is byte[] bytes)
        {
            try
            {
                tickets = JsonSerializer.Deserialize(bytes, TicketStockJson.Default.ListKeptTicket)?.Where(t => t != null).ToList() ?? tickets;
            }
            catch (JsonException e)
            {
                readProblem = $"{path} could not be read ({e.Message})";
            }
        }
        // An unreadable stock costs only its tickets: the games they would have started count on this computer.
        problem ??= readProblem;
        return tickets;
    }

    private void Save()
    {
        if (Path is not string path)
            return;
        try
        {
            OwnerOnlyFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(tickets, TicketStockJson.Default.ListKeptTicket));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A ticket taken but still in the file would start a second game, which the server refuses: no worse than a lost ticket.
            problem ??= $"{path} could not be written ({e.Message})";
        }
    }
}

[JsonSerializable(typeof(List<KeptTicket>))]
internal sealed partial class TicketStockJson : JsonSerializerContext
{
}
