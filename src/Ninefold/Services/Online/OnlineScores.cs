using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Services.Desktop;
using Ninefold.Tray;

namespace Ninefold.Services.Online;

/// <summary>
/// The game's side of the score server at the setting "leaderboard_url": once the player has
/// accepted the privacy policy and given a name for the boards (asked once, in the name panel; a
/// player who skips it stays on this computer's board), it registers the player (once; the token kept in the data folder),
/// keeps a small stock of the server's tickets (a few per mode), hands one to every game that
/// begins, sends the record of every finished game that began from one, learns the day's deal
/// (whose game begins from the day's ticket, asked for when the player chooses it) and fetches
/// boards for the leaderboard screen. A game begun without a ticket (none kept, offline) is played
/// all the same and stays on this computer's board. Everything that waits for the network runs on
/// a worker; what comes back reaches the game on the main loop. A record that cannot go out waits
/// in the history and goes out when the server answers again; a failure is told to the player once.
/// </summary>
public sealed class OnlineScores : SingleInstance<OnlineScores>, IOnlineBoards, IGameTickets
{
    public const string LeaderboardUrlKey = "leaderboard_url";

    /// <summary>What the leaderboard screen asks for: the top of a board and the player's neighbours either side.</summary>
    public const int BoardTop = 8, BoardAround = 1;

    public const string OfflineMessage = "Scores can't reach the server.";
    public const string OfflineDetail = "They are kept and sent when it answers again.";
    public const string RefusedMessage = "The score server refused a game.";
    public const string NameRefusedMessage = "The score server refused the player's name.";
    public const string BadAddressMessage = "The leaderboard address can't be used.";
    public const string DailyTakenMessage = "Today's deal has been played.";
    public const string DailyOfflineMessage = "Today's deal needs the score server.";
    public const string AccountRemovedMessage = "Your online account was removed.";
    public const string AccountNotRemovedMessage = "The account could not be removed.";
    private const string OfflineDetailForRemoval = "The score server did not answer; try again later.";

    /// <summary>The setting that keeps the player's answer to the name panel: a name given, or skipped; absent, not asked yet.</summary>
    public const string NameChoiceKey = "online_name";
    public const string NameGiven = "given", NameSkipped = "skipped";

    /// <summary>The modes a ticket stock is kept for.</summary>
    private static readonly ImmutableArray<string> TicketModes = ["CLASSIC", "SUDOKU", "SUDOKUPLUS"];

    /// <summary>Shows a failure to the player once; absent, only the log says it.</summary>
    public Notice? notice;

    /// <summary>The day's deal covers the screen with its fader and restarts through its pause panel.</summary>
    public required MainCanvas canvas;

    /// <summary>Deals the day's game.</summary>
    public required NextViewerControl tray;

    /// <summary>Switches to the day's mode.</summary>
    public required GameModeDemo modes;

    /// <summary>The name the player registers with, once given for the boards: the local profile's.</summary>
    public Func<string> playerName = () => "";

    /// <summary>What the name panel suggests when the profile has no name yet; never sent unless the player says OK to it.</summary>
    public Func<string> suggestedName = () => "";

    /// <summary>Asks for the name before the first registration; absent, the game waits for one given otherwise.</summary>
    public NamePanel? namePanel;

    /// <summary>The wait after a failure, doubled after each further one up to the longest.</summary>
    public TimeSpan firstRetry = TimeSpan.FromSeconds(2);
    public TimeSpan longestRetry = TimeSpan.FromMinutes(2);

    /// <summary>How often the day's deal is asked for again, so a game left open past midnight learns the new one.</summary>
    public TimeSpan dailyRefresh = TimeSpan.FromMinutes(15);

    private readonly SemaphoreSlim wake = new(0);
    private CancellationTokenSource? stop;
    private ScoreServerClient? server;
    private PlayerAccountFile accounts = new(null);
    private TicketStock stock = new(null);
    private string? serverKey;
    private volatile PlayerAccount? account;
    private bool toldOffline;
    // The day's ticket, from its arrival until the daily game it was asked for begins (main loop).
    private TicketResponse? dailyTicket;
    private bool dailyAsked;

    /// <summary>Where the connection stands (main loop).</summary>
    public OnlineState State { get; private set; } = OnlineState.Off;

    /// <summary>The day's deal once the server named it (main loop).</summary>
    public DailyResponse? Daily { get; private set; }

    /// <summary>The server's answer to the last game it took (main loop).</summary>
    public SubmitResponse? LastAccepted { get; private set; }

    /// <summary>On the main loop whenever the state, the day's deal or an accepted game changes.</summary>
    public event Action? Changed;

    /// <summary>The player's id at the server, once registered; lines of a board with it are the player's own.</summary>
    public string? PlayerId => account?.PlayerId;

    /// <summary>Whether the game has a network and a score server's address (not whether that address can be used).</summary>
    public static bool AddressGiven(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = engine.Services.Network;
        return network != null && ServiceSettings.Address(network.LeaderboardUrl, engine.Store, LeaderboardUrlKey).Length > 0;
    }

    protected internal override void OnFirstFrame()
    {
        var network = Engine.Services.Network;
        var text = ServiceSettings.Address(network?.LeaderboardUrl, Engine.Store, LeaderboardUrlKey);
        if (text.Length == 0 || network == null)
            return;
        if (!ServiceSettings.TryWebAddress(text, out var uri) || !ScoreServerClient.IsSafeAddress(uri))
        {
            SetState(OnlineState.BadAddress);
            Engine.Log.Warning($"The leaderboard address {text} is not used: it has to be https (plain http only for a server on this computer).");
            notice?.Show(BadAddressMessage, "It has to start with https://");
            return;
        }
        server = new ScoreServerClient(network.Http, uri);
        serverKey = server.Address.ToString();
        accounts = new PlayerAccountFile(network.DataFolder);
        stock = new TicketStock(network.DataFolder);
        if (PlayModeState.IsValidUserConsent())
            Start();
        else
            SetState(OnlineState.WaitingForConsent);
    }

    /// <summary>The privacy policy was accepted: the connection may begin.</summary>
    public void ConsentGiven()
    {
        if (State == OnlineState.WaitingForConsent)
            Start();
    }

    /// <summary>A finished game was given to the history: its record goes out now rather than at the next retry.</summary>
    public void GameRecorded()
    {
        if (stop != null)
            wake.Release();
    }

    /// <summary>Stops the worker; a game being closed or a test being done.</summary>
    public void Stop()
    {
        stop?.Cancel();
        stop = null;
    }

    protected override void OnInstanceRemoved() => Stop();

    /// <summary>A board for the leaderboard screen, fetched on a worker; <paramref name="done"/> runs on the main loop.</summary>
    public void RequestBoard(string board, Action<BoardResponse?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (server is not ScoreServerClient s || stop is not CancellationTokenSource running)
        {
            done(null);
            return;
        }
        var engine = Engine;
        var token = account?.Token;
        var cancel = running.Token;
        _ = Task.Run(async () =>
        {
            var result = await s.Board(board, BoardTop, BoardAround, token, cancel).ConfigureAwait(false);
            engine.PostToMainThread(() =>
            {
                if (result.Outcome == CallOutcome.Ok)
                    SetState(OnlineState.Online);
                done(result.Value);
            });
        }, cancel);
    }

    /// <summary>The kept game behind a board's line: its id from the board, then the game; <paramref name="done"/> runs on the main loop.</summary>
    public void RequestGame(string board, string playerId, Action<GameResponse?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (server is not ScoreServerClient s || stop is not CancellationTokenSource running)
        {
            done(null);
            return;
        }
        var engine = Engine;
        var cancel = running.Token;
        _ = Task.Run(async () =>
        {
            GameResponse? game = null;
            string why;
            try
            {
                var line = await s.BoardGame(board, playerId, cancel).ConfigureAwait(false);
                why = line.Why;
                if (line.Value is BoardGameResponse found)
                {
                    var answer = await s.Game(found.Game, cancel).ConfigureAwait(false);
                    game = answer.Value;
                    why = answer.Why;
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                why = e.Message;
            }
            engine.PostToMainThread(() =>
            {
                if (game == null)
                    engine.Log.Warning($"The score server gave no game for player {playerId} on board {board} ({why}).");
                done(game);
            });
        }, cancel);
    }

    /// <summary>The server's page of the game behind a board's line: the site finds the game from the board and the player.</summary>
    public string? LinePage(string board, string playerId) => server is ScoreServerClient s
        ? new Uri(s.Address, "boards/" + Uri.EscapeDataString(board) + "/players/" + Uri.EscapeDataString(playerId)).ToString()
        : null;

    /// <summary>
    /// The name panel's "Remove my account": the server removes the player and their scores; the
    /// game forgets the token and stays off the server for this run (the next start registers anew).
    /// A token the server no longer knows counts as removed.
    /// </summary>
    public void RemoveAccount(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (server is not ScoreServerClient s || stop is not CancellationTokenSource running || account?.Token is not string token)
        {
            done(false);
            return;
        }
        var engine = Engine;
        var cancel = running.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await s.RemoveAccount(token, cancel).ConfigureAwait(false);
            engine.PostToMainThread(() =>
            {
                bool gone = outcome is CallOutcome.Ok or CallOutcome.Unauthorized;
                if (gone)
                {
                    Stop();
                    account = null;
                    accounts.Forget();
                    // Not registered again under the old name at the next start: a name is given anew.
                    Settings.Store.SetString(NameChoiceKey, NameSkipped);
                    SetState(OnlineState.Off);
                    engine.Log.Message("The online account was removed at the score server.");
                    notice?.Show(AccountRemovedMessage, "Its scores are gone from the server.");
                }
                else
                {
                    engine.Log.Warning($"The online account could not be removed ({outcome}).");
                    notice?.Show(AccountNotRemovedMessage, OfflineDetailForRemoval);
                }
                done(gone);
            });
        }, cancel);
    }

    /// <summary>
    /// The pause panel's "Daily deal": a new game in the day's mode with the day's deals, marked as
    /// that day's, so the server can count it for the day's board. The deals come with the day's
    /// ticket, asked for now: one per player and day, so the game begun from it is the day's game,
    /// and a daily game given up counts not at all.
    /// </summary>
    public void PlayDaily()
    {
        if (Daily is null || dailyAsked)
            return;
        if (dailyTicket is TicketResponse kept)
        {
            StartDaily(kept);
            return;
        }
        if (server is not ScoreServerClient s || stop is not CancellationTokenSource running || account?.Token is not string token)
        {
            notice?.Show(DailyOfflineMessage, OfflineDetailForDaily);
            return;
        }
        dailyAsked = true;
        var engine = Engine;
        var cancel = running.Token;
        _ = Task.Run(async () =>
        {
            CallResult<TicketResponse> answer;
            try
            {
                answer = await s.Ticket(new TicketRequest(Daily: true), token, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the button works again.
                answer = new CallResult<TicketResponse>(CallOutcome.Unreachable, null, e.Message);
            }
            engine.PostToMainThread(() => DailyTicketCame(answer));
        }, cancel);
    }

    private const string OfflineDetailForDaily = "It can be played once the server answers.";

    private void DailyTicketCame(CallResult<TicketResponse> answer)
    {
        dailyAsked = false;
        if (answer.Value is TicketResponse ticket && ticket.Daily != null)
        {
            StartDaily(ticket);
            return;
        }
        Engine.Log.Warning($"The score server gave no ticket for the day's deal ({answer.Why}).");
        if (answer.Outcome == CallOutcome.Refused)
            notice?.Show(DailyTakenMessage, "A day has one daily game; its first start is the one that counts.");
        else
            notice?.Show(DailyOfflineMessage, OfflineDetailForDaily);
    }

    private void StartDaily(TicketResponse ticket)
    {
        // A restart already covering the screen would swallow this one; the ticket waits for the next press.
        dailyTicket = ticket;
        if (canvas.faderScript.IsCovering)
            return;
        tray.DealNextGameFrom(ticket.Seed, ticket.Daily);
        Engine.Log.Message($"Daily deal of {ticket.Daily}: {ticket.Mode}.");
        modes.OnPlayMode(GameModeDemo.ParseMode(ticket.Mode));
    }

    /// <summary>
    /// A game begins: the daily deal's game gets the day's ticket it was dealt from, any other a
    /// ticket of its mode from the stock, which the worker fills up again.
    /// </summary>
    public GameTicket? Take(string mode, long seed, string? daily)
    {
        if (daily != null)
        {
            if (dailyTicket is not TicketResponse d || d.Seed != seed || d.Daily != daily)
                return null;
            dailyTicket = null;
            return new GameTicket(d.Id, d.Seed);
        }
        if (serverKey == null || stock.Take(serverKey, mode, DateTime.UtcNow) is not KeptTicket kept)
            return null;
        if (stop != null)
            wake.Release();
        return new GameTicket(kept.Id, kept.Seed);
    }

    private void Start()
    {
        if (stop != null || server == null)
            return;
        SetState(OnlineState.Connecting);
        stop = new CancellationTokenSource();
        // Only a name the player gave goes out; without one the worker registers nobody and asks for one.
        var name = Settings.Store.GetString(NameChoiceKey, "") == NameGiven ? DisplayName(playerName()) : null;
        var worker = new Worker(this, Engine, server, accounts, stock, Engine.Services.History, name, stop.Token);
        _ = Task.Run(worker.Run);
    }

    private void SetState(OnlineState state)
    {
        if (State == state)
            return;
        State = state;
        Changed?.Invoke();
    }

    // ---- what the worker reports, on the main loop ----

    private void Answered()
    {
        if (toldOffline)
            Engine.Log.Message("The score server answers again.");
        toldOffline = false;
        SetState(OnlineState.Online);
    }

    private void Failed(string why)
    {
        // A name waiting for the server's answer waits for it closed: the game is played meanwhile.
        if (namePanel is { IsWaiting: true })
            namePanel.Done();
        SetState(OnlineState.Offline);
        if (toldOffline)
            return;
        toldOffline = true;
        Engine.Log.Warning($"The score server cannot be reached ({why}); finished games wait and are sent when it answers.");
        notice?.Show(OfflineMessage, OfflineDetail);
    }

    private void DailyKnown(DailyResponse day)
    {
        bool changed = Daily is not DailyResponse known || known != day;
        Daily = day;
        if (changed)
        {
            Engine.Log.Message($"The daily deal of {day.Date} is {day.Mode}.");
            Changed?.Invoke();
        }
    }

    private void Accepted(SubmitResponse answer)
    {
        LastAccepted = answer;
        Engine.Log.Message(string.Format(CultureInfo.InvariantCulture, "The score server took a game of {0} points: rank {1} on {2}{3}.",
            answer.Score, answer.Rank, answer.Board, answer.CountedForDaily ? ", counted for the day" : ""));
        Changed?.Invoke();
    }

    private void NameRefused(string name, string why, string said)
    {
        Stop();
        SetState(OnlineState.WaitingForName);
        Engine.Log.Warning($"The score server refused the name \"{name}\" ({why}); finished games wait until it can register the player.");
        if (namePanel != null)
            namePanel.Ask(name, said);
        else
            notice?.Show(NameRefusedMessage, said);
    }

    /// <summary>No account is kept and no name given: the player is asked, unless the question was skipped before.</summary>
    private void NameNeeded()
    {
        Stop();
        if (Settings.Store.GetString(NameChoiceKey, "") == NameSkipped)
        {
            SetState(OnlineState.NoName);
            Engine.Log.Message("No name for the online boards (skipped): scores stay on this computer.");
            return;
        }
        SetState(OnlineState.WaitingForName);
        var own = playerName().Trim();
        namePanel?.Ask(own.Length > 0 ? own : suggestedName());
    }

    /// <summary>
    /// A name given for the boards, in the name panel or on the leaderboard while the game has none
    /// online: kept as the answer, and the player registers under it. A name typed once the player
    /// is registered stays this computer's: the server keeps the one registered.
    /// </summary>
    public void NameChosen(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (State is not (OnlineState.WaitingForName or OnlineState.NoName))
            return;
        Settings.Store.SetString(NameChoiceKey, NameGiven);
        Engine.Log.Message($"The player gave the name \"{DisplayName(name)}\" for the online boards.");
        Stop();
        Start();
    }

    /// <summary>SKIP in the name panel: no registration, no online board; kept, so the panel is not shown again.</summary>
    public void NameSkippedByPlayer()
    {
        if (State != OnlineState.WaitingForName)
            return;
        Settings.Store.SetString(NameChoiceKey, NameSkipped);
        SetState(OnlineState.NoName);
    }

    private void Registered()
    {
        if (namePanel is { IsShowing: true })
            namePanel.Done();
    }

    private void Refused(int score, string why)
    {
        Engine.Log.Warning($"The score server refused a game of {score} points ({why}); it is not sent again.");
        notice?.Show(RefusedMessage, string.Format(CultureInfo.InvariantCulture, "{0:N0} points: {1}", score, why));
    }

    /// <summary>The loop on the worker: register, learn the day's deal, send what waits; wait after a failure, longer each time.</summary>
    private sealed class Worker
    {
        private const int Batch = 20;

        private readonly OnlineScores owner;
        private readonly Engine engine;
        private readonly ScoreServerClient server;
        private readonly PlayerAccountFile accounts;
        private readonly TicketStock stock;
        private readonly IGameHistory? history;
        // Null when the player has given none: nobody is registered then.
        private readonly string? name;
        private readonly CancellationToken stop;
        private readonly string serverKey;
        private DateTime dailyAsked = DateTime.MinValue;
        private bool accountLoaded;
        private string? ticketsRefused;
        // The server's rules refuse the name, or there is none: asking again gets nowhere until the player answers.
        private bool nameRefused;

        public Worker(OnlineScores owner, Engine engine, ScoreServerClient server, PlayerAccountFile accounts, TicketStock stock, IGameHistory? history,
            string? name, CancellationToken stop)
        {
            this.owner = owner;
            this.engine = engine;
            this.server = server;
            this.accounts = accounts;
            this.stock = stock;
            this.history = history;
            this.name = name;
            this.stop = stop;
            serverKey = server.Address.ToString();
        }

        public async Task Run()
        {
            var delay = owner.firstRetry;
            while (!stop.IsCancellationRequested)
            {
                string? failure;
                TimeSpan? asked = null;
                try
                {
                    (failure, asked) = await Round().ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    // Nothing here may take the game down; the next round starts afresh.
                    failure = e.Message;
                }
                if (nameRefused)
                    return;
                TimeSpan wait;
                if (failure != null)
                {
                    Post(() => owner.Failed(failure));
                    wait = asked is TimeSpan a && a > delay ? a : delay;
                    delay = Min(delay * 2, owner.longestRetry);
                }
                else
                {
                    Post(owner.Answered);
                    delay = owner.firstRetry;
                    // Games the history could not write yet go out soon after it writes them.
                    wait = history is { Unwritten: > 0 } ? owner.firstRetry : owner.dailyRefresh;
                }
                try
                {
                    await owner.wake.WaitAsync(wait, stop).ConfigureAwait(false);
                    while (owner.wake.CurrentCount > 0)
                        owner.wake.Wait(0);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }

        /// <summary>One round; null when everything went out, else why not (and how long the server asked us to wait).</summary>
        private async Task<(string? Failure, TimeSpan? RetryAfter)> Round()
        {
            if (await EnsureAccount().ConfigureAwait(false) is { } failure)
                return failure;
            if (DateTime.UtcNow - dailyAsked >= owner.dailyRefresh)
            {
                var day = await server.Daily(stop).ConfigureAwait(false);
                if (day.Value is DailyResponse d)
                {
                    dailyAsked = DateTime.UtcNow;
                    Post(() => owner.DailyKnown(d));
                }
                else if (day.Outcome is CallOutcome.NotFound or CallOutcome.Refused)
                {
                    // A server without a daily deal plays on without one; asked again later.
                    dailyAsked = DateTime.UtcNow;
                }
                else
                {
                    return (day.Why, day.RetryAfter);
                }
            }
            // The games first: each one sent leaves a ticket of the player's open ones free.
            var sent = await SendWaiting().ConfigureAwait(false);
            if (sent.Failure != null)
                return sent;
            return await KeepTickets().ConfigureAwait(false);
        }

        /// <summary>Fills the stock of tickets up to its size in every mode.</summary>
        private async Task<(string? Failure, TimeSpan? RetryAfter)> KeepTickets()
        {
            if (stock.TakeProblem() is string problem)
                engine.Log.Warning($"The score server's tickets could not be kept ({problem}); games without one count on this computer only.");
            foreach (var mode in TicketModes)
            {
                while (!stop.IsCancellationRequested && owner.account is PlayerAccount me
                    && stock.Count(serverKey, me.PlayerId, mode, DateTime.UtcNow) < TicketStock.PerMode)
                {
                    var answer = await server.Ticket(new TicketRequest(mode), me.Token, stop).ConfigureAwait(false);
                    if (answer.Value is TicketResponse t)
                    {
                        // The ticket's time to live by the server's clock, counted on this one's.
                        stock.Add(new KeptTicket(serverKey, me.PlayerId, t.Id, t.Mode, t.Seed, DateTime.UtcNow + (t.Expires - t.Issued)));
                        ticketsRefused = null;
                        continue;
                    }
                    if (answer.Outcome == CallOutcome.Refused)
                    {
                        // The player holds all the tickets the server lets one hold: the stock stays as it is until some are sent.
                        if (ticketsRefused != answer.Why)
                            engine.Log.Message($"The score server gives no more tickets for now ({answer.Why}).");
                        ticketsRefused = answer.Why;
                        return (null, null);
                    }
                    if (answer.Outcome == CallOutcome.Unauthorized)
                        return await RegisterAgain().ConfigureAwait(false) ?? (null, null);
                    return (answer.Why, answer.RetryAfter);
                }
            }
            return (null, null);
        }

        /// <summary>The server forgot the player (a new database): a new registration; the old player's tickets are of no use.</summary>
        private async Task<(string? Failure, TimeSpan? RetryAfter)?> RegisterAgain()
        {
            owner.account = null;
            accountLoaded = true;
            try { accounts.Forget(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            stock.Forget(serverKey);
            engine.Log.Message("The score server does not know this player's token; registering again.");
            return await EnsureAccount().ConfigureAwait(false);
        }

        private async Task<(string? Failure, TimeSpan? RetryAfter)?> EnsureAccount()
        {
            if (owner.account != null)
                return null;
            if (!accountLoaded)
            {
                accountLoaded = true;
                var kept = accounts.Load(serverKey, out var problem);
                if (problem != null)
                    engine.Log.Warning($"The score server account could not be read ({problem}); the player registers again.");
                if (kept != null)
                {
                    owner.account = kept;
                    return null;
                }
            }
            if (name == null)
            {
                nameRefused = true;
                Post(owner.NameNeeded);
                return ("no name given", null);
            }
            var answer = await server.Register(name, stop).ConfigureAwait(false);
            if (answer.Value is RegisterResponse r)
            {
                var made = new PlayerAccount(serverKey, r.PlayerId, r.Name, r.Token);
                owner.account = made;
                try
                {
                    accounts.Save(made);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    engine.Log.Warning($"The score server account could not be kept in the data folder ({e.Message}); it serves this run only.");
                }
                engine.Log.Message($"Registered with the score server as {r.Name}.");
                Post(owner.Registered);
                return null;
            }
            if (answer.Outcome == CallOutcome.Refused)
            {
                nameRefused = true;
                string why = answer.Why, said = answer.Said ?? answer.Why;
                Post(() => owner.NameRefused(name, why, said));
            }
            return (answer.Why, answer.RetryAfter);
        }

        private async Task<(string? Failure, TimeSpan? RetryAfter)> SendWaiting()
        {
            if (history == null)
                return (null, null);
            // A game recorded a moment ago may still be on its way to the disk.
            history.Flush();
            bool registeredAgain = false;
            while (!stop.IsCancellationRequested)
            {
                var waiting = history.PendingSubmissions(Batch);
                if (waiting.Count == 0)
                    return (null, null);
                foreach (var game in waiting)
                {
                    // Read to check it and to name its score; what goes out is the text as it was kept.
                    GameRecord? record;
                    try
                    {
                        record = JsonSerializer.Deserialize(game.Record, OnlineJson.Default.GameRecord);
                    }
                    catch (JsonException)
                    {
                        record = null;
                    }
                    if (record == null)
                    {
                        history.MarkSubmission(game.Id, SubmissionState.Refused);
                        engine.Log.Warning($"The kept record of game {game.Id} cannot be read; it is not sent.");
                        continue;
                    }
                    if (record.Version < GameRecord.CurrentVersion || record.Ticket == null)
                    {
                        // Begun without a ticket (offline with none kept, or before tickets): kept, and shown on this computer's board.
                        history.MarkSubmission(game.Id, SubmissionState.LocalOnly);
                        engine.Log.Message($"Game {game.Id} ({record.Score} points) began without a ticket of the score server; it counts on this computer only.");
                        continue;
                    }
                    var token = owner.account?.Token;
                    if (token == null)
                        return ("no account", null);
                    var answer = await server.Submit(game.Record, token, stop).ConfigureAwait(false);
                    switch (answer.Outcome)
                    {
                        case CallOutcome.Ok:
                            history.MarkSubmission(game.Id, SubmissionState.Sent);
                            var taken = answer.Value!;
                            Post(() => owner.Accepted(taken));
                            break;
                        case CallOutcome.Refused:
                            history.MarkSubmission(game.Id, SubmissionState.Refused);
                            int score = record.Score;
                            string why = answer.Why;
                            Post(() => owner.Refused(score, why));
                            break;
                        case CallOutcome.Unauthorized when !registeredAgain:
                            // The game's ticket was the old player's: the new one's refusal is final, and said why.
                            registeredAgain = true;
                            if (await RegisterAgain().ConfigureAwait(false) is { } failed)
                                return failed;
                            // Sent again from the top, with the new token.
                            goto nextBatch;
                        default:
                            return (answer.Why, answer.RetryAfter);
                    }
                }
            nextBatch:;
            }
            return (null, null);
        }

        private void Post(Action action) => engine.PostToMainThread(action);

        private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
    }

    /// <summary>A name the server takes: trimmed, without control characters, at most the screen's 20 characters; "Player" when nothing is left.</summary>
    public static string DisplayName(string text)
    {
        var kept = new System.Text.StringBuilder();
        foreach (char c in text ?? "")
        {
            if (!char.IsControl(c) && kept.Length < LeaderboardScreen.MaxNameLength)
                kept.Append(c);
        }
        var name = kept.ToString().Trim();
        return name.Length > 0 ? name : "Player";
    }
}
