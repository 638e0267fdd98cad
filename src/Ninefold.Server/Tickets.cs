using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ninefold.Contracts;
using Ninefold.Replay;
using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>
/// Tickets: a game that is to count online starts from one. The server picks its seed, keeps it,
/// and signs its id ("random part.signature", an HMAC-SHA256 over everything the ticket says, with
/// the server's ticket secret), so a record counts only with a ticket this server issued to the
/// player who sends it, for that mode and seed, before it expires, once. The daily deal is a ticket
/// too, one per player and day: the day's first started game is the one that counts (a daily game
/// given up is never sent, so it counts not at all). A player holds a limited number of open
/// tickets, so the server's seeds cannot be searched through without end for a lucky one.
/// </summary>
public sealed class TicketBook
{
    private const int IdBytes = 18;
    private const int SignatureBytes = 18;

    private readonly byte[] secret;
    private readonly IScoreStore store;
    private readonly DailyDeal daily;
    private readonly Func<DateTime> now;
    private readonly TimeSpan lifetime;
    private readonly int maxOpen;

    public TicketBook(byte[] secret, IScoreStore store, DailyDeal daily, Func<DateTime> now, TimeSpan lifetime, int maxOpen)
    {
        this.secret = secret;
        this.store = store;
        this.daily = daily;
        this.now = now;
        this.lifetime = lifetime;
        this.maxOpen = maxOpen;
    }

    /// <summary>What admitting a record found: its ticket and the player's coins as the ledger holds them.</summary>
    public sealed record Admitted(StoredTicket Ticket, int Coins);

    /// <summary>A new ticket for the player, kept; or the status and reason it is refused with.</summary>
    public async Task<(TicketResponse? Ticket, int Status, string? Refusal)> IssueAsync(Player player, TicketRequest request, CancellationToken cancel)
    {
        var at = now();
        string mode;
        long seed;
        string? day = null;
        DateTime expires;
        if (request.Daily)
        {
            var deal = daily.For(DateOnly.FromDateTime(at));
            if (request.Mode != null && request.Mode != deal.Mode)
                return (null, StatusCodes.Status400BadRequest, $"the daily deal of {deal.Date} is {deal.Mode}, not {request.Mode}");
            (mode, seed, day) = (deal.Mode, daily.SeedOf(DateOnly.FromDateTime(at)), deal.Date);
            // Yesterday's daily still counts today (a game begun before midnight may end after it).
            expires = DateOnly.FromDateTime(at).AddDays(2).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        }
        else
        {
            if (!GameReplayer.IsMode(request.Mode))
                return (null, StatusCodes.Status400BadRequest, $"unknown mode \"{request.Mode}\"");
            mode = request.Mode!;
            seed = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));
            expires = at + lifetime;
        }
        // Whole seconds: what the storage keeps is what was signed.
        expires = new DateTime(expires.Ticks - expires.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        var ticket = new StoredTicket("", player.Id, mode, seed, day, expires);
        string nonce = Tokens.Base64Url(RandomNumberGenerator.GetBytes(IdBytes));
        ticket = ticket with { Id = nonce + "." + Tokens.Base64Url(Sign(nonce, ticket)) };
        switch (await store.AddTicketAsync(ticket with { Id = nonce }, maxOpen, at, cancel).ConfigureAwait(false))
        {
            case TicketIssue.DailyTaken:
                return (null, StatusCodes.Status409Conflict, $"the daily deal of {day} was given to this player already; a day has one");
            case TicketIssue.TooManyOpen:
                return (null, StatusCodes.Status409Conflict,
                    $"this player holds {maxOpen} open tickets; one is free again once its game is sent or it expires");
        }
        int coins = await store.CoinsAsync(player.Id, ReplayRules.StartingCoins, cancel).ConfigureAwait(false);
        return (new TicketResponse(ticket.Id, mode, seed, day, at, expires, coins), StatusCodes.Status200OK, null);
    }

    /// <summary>
    /// Whether the record may be replayed for the world board: a record of this version, with a
    /// ticket of this server, issued to this player, for this mode, seed and day, not expired and
    /// not used. Null and the reason when not.
    /// </summary>
    public async Task<(Admitted? Admitted, string? Refusal)> AdmitAsync(GameRecord record, Player player, CancellationToken cancel)
    {
        if (record.Version < GameRecord.CurrentVersion)
            return (null, $"a version {record.Version} record has no ticket and no step times; it counts on the player's own computer only");
        if (record.Ticket is not string id)
            return (null, "the record has no ticket: a game counts online only when it was started from one of the server's tickets");
        int dot = id.IndexOf('.', StringComparison.Ordinal);
        byte[]? signature = dot > 0 && id.Length < 200 ? Tokens.FromBase64Url(id[(dot + 1)..]) : null;
        var ticket = signature == null ? null : await store.FindTicketAsync(id[..dot], cancel).ConfigureAwait(false);
        if (ticket == null || !CryptographicOperations.FixedTimeEquals(signature, Sign(ticket.Id, ticket)))
            return (null, "the record's ticket was not issued by this server");
        if (ticket.PlayerId != player.Id)
            return (null, "the record's ticket was issued to another player");
        if (ticket.Mode != record.Mode)
            return (null, $"the record's ticket is for {ticket.Mode}, not {record.Mode}");
        if (ticket.Seed != record.Seed)
            return (null, "the record's seed is not its ticket's: a game deals from the seed the server gave it");
        if (ticket.Daily != record.Daily)
            return (null, ticket.Daily == null ? "the record's ticket is not a daily deal's" : $"the record's ticket is the daily deal of {ticket.Daily}");
        if (now() >= ticket.Expires)
            return (null, $"the record's ticket expired at {ticket.Expires.ToString("u", CultureInfo.InvariantCulture)}");
        if (ticket.Used)
            return (null, "the record's ticket has counted already: a ticket counts once");
        int coins = await store.CoinsAsync(player.Id, ReplayRules.StartingCoins, cancel).ConfigureAwait(false);
        return (new Admitted(ticket, coins), null);
    }

    /// <summary>
    /// The replayed game counts: its ticket is used and the ledger pays for its re-deals and takes
    /// what the game paid, at once. Null, or why not (the ticket used meanwhile, the coins spent
    /// meanwhile by another game).
    /// </summary>
    public async Task<string?> RedeemAsync(Admitted admitted, ReplayResult replay, CancellationToken cancel)
    {
        var ticket = admitted.Ticket;
        var done = await store.RedeemTicketAsync(ticket.Id, ticket.PlayerId, replay.CoinsSpent, replay.CoinsEarned, ReplayRules.StartingCoins, cancel)
            .ConfigureAwait(false);
        return done.Outcome switch
        {
            RedeemOutcome.Redeemed => null,
            RedeemOutcome.Used => "the record's ticket has counted already: a ticket counts once",
            RedeemOutcome.TooFewCoins => string.Create(CultureInfo.InvariantCulture,
                $"the re-deals spend {replay.CoinsSpent} coins and the player's verified coins are {done.Coins}"),
            _ => "the record's ticket was not issued by this server",
        };
    }

    private byte[] Sign(string nonce, StoredTicket t)
    {
        string text = string.Join('\n', "ninefold ticket 1", nonce, t.PlayerId, t.Mode, t.Seed.ToString(CultureInfo.InvariantCulture), t.Daily ?? "",
            ((long)(t.Expires - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture));
        return HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text))[..SignatureBytes];
    }
}

/// <summary>POST /v1/tickets.</summary>
internal static class TicketEndpoint
{
    public static async Task<IResult> Issue(HttpContext context, IScoreStore store, TicketBook tickets)
    {
        var cancel = context.RequestAborted;
        var player = await Tokens.CheckAsync(store, context.Request.Headers.Authorization, cancel);
        if (player == null)
            return ServerApp.Unauthorized(context);
        var (request, failure) = await ServerApp.ReadBody(context, ServerApp.MaxSmallBody, OnlineJson.Default.TicketRequest);
        if (failure != null)
            return failure;
        var (ticket, status, refusal) = await tickets.IssueAsync(player, request!, cancel);
        return ticket != null
            ? Results.Json(ticket, OnlineJson.Default.TicketResponse)
            : ServerApp.Problem(status, new ProblemResponse(refusal!));
    }
}
