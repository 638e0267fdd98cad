/*
 * Runs one set of HTTP cases against the score server on two storages, SQLite and Redis, and a few
 * more on the stores themselves. The abstract contract holds the cases as plain protected methods;
 * each sealed class supplies a server through Start and names the cases as facts, so a new case
 * runs on a storage only once its class names it. A typical case registers players, asks for
 * tickets, plays games from them, submits these and then reads the board or the coins. Where time
 * matters, the clock is a delegate over a local variable, and assigning that local moves the
 * server's time. The two static classes take a store directly and expect their fixed ids to be
 * unused in it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Ninefold.Contracts;
using Ninefold.Platform;
using Ninefold.Server.Storage;
using Ninefold.Sim;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>What the server must do on either storage; each engine's class runs every case.</summary>
public abstract class ScoreServerContract
{
    /// <summary>
    /// Midday keeps both boundaries within easy reach: twelve hours on is the first instant of 25
    /// December UTC, and twenty-four hours on is the expiry of an ordinary ticket issued now.
    /// </summary>
    protected static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The settings are "Name=value" strings. The caller owns the server and disposes it. The cases
    /// count the players of whole boards, so a server has to begin with empty ones.
    /// </summary>
    protected abstract Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings);

    /// <summary>
    /// Games are submitted in another order than their scores, so that a rank taken from the order
    /// of arrival would fail.
    /// </summary>
    protected async Task Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours()
    {
        await using var server = await Start(() => Noon);
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var cat = await server.Register("Cat");
        Assert.NotEqual(ann.Token, bob.Token);
        Assert.StartsWith(ann.PlayerId + ".", ann.Token);

        // Each game from a ticket of its player's; the scores chosen so that Bob leads, Cat comes second and Ann third.
        async Task<GameRecord> Game(RegisterResponse who, int? below) => TicketedGames.Below(await server.Ticket(who.Token, "CLASSIC"), below);
        // Played one after the other because each bound is the score of an earlier game: bobs
        // above cats above anns, with catsFirst and annsWorse both below anns. The ranks asserted
        // further down rest on this order.
        var bobs = await Game(bob, null);
        var cats = await Game(cat, bobs.Score);
        var anns = await Game(ann, cats.Score);
        var catsFirst = await Game(cat, anns.Score);
        var annsWorse = await Game(ann, anns.Score);

        // The third value is the rank at the moment of the answer, so the order of these calls
        // matters. Ann is alone and first, Bob goes in above her, Cat's low first game comes
        // third, and Cat's better game at the end takes rank 2 and pushes Ann to 3.
        Assert.Equal(new SubmitResponse("CLASSIC", anns.Score, 1, anns.Score, false), await server.Accepted(ann.Token, anns));
        Assert.Equal(new SubmitResponse("CLASSIC", bobs.Score, 1, bobs.Score, false), await server.Accepted(bob.Token, bobs));
        Assert.Equal(new SubmitResponse("CLASSIC", catsFirst.Score, 3, catsFirst.Score, false), await server.Accepted(cat.Token, catsFirst));
        // A worse game counts as played, but the best stays.
        Assert.Equal(new SubmitResponse("CLASSIC", annsWorse.Score, 2, anns.Score, false), await server.Accepted(ann.Token, annsWorse));
        Assert.Equal(new SubmitResponse("CLASSIC", cats.Score, 2, cats.Score, false), await server.Accepted(cat.Token, cats));

        // With top: 2 Ann, at rank 3, is not in Top, so You has to carry her. Of the one neighbour
        // asked for on each side there is none below the last player, and she is not listed as her
        // own neighbour, which leaves Cat alone.
        var board = await server.Board("CLASSIC", ann.Token, top: 2, around: 1);
        Assert.Equal(3, board.Players);
        Assert.Equal(new[] { (1L, "Bob", bobs.Score), (2L, "Cat", cats.Score) }, board.Top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal((3L, ann.PlayerId, "Ann", anns.Score), (board.You!.Rank, board.You.PlayerId, board.You.Name, board.You.Score));
        Assert.Equal(new[] { "Cat" }, board.Neighbours.Select(e => e.Name));
        var anonymous = await server.Board("CLASSIC");
        Assert.Null(anonymous.You);
        Assert.Equal(3, anonymous.Top.Count);
        // A known mode nobody has played is an empty board; a name that is no board is a 404.
        Assert.Empty((await server.Board("SUDOKU", ann.Token)).Top);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/CHESS")).StatusCode);
    }

    /// <summary>
    /// One run covers three dates by moving the clock: tickets and refusals at noon on the 24th,
    /// acceptance at the midnight that follows, and expiry at noon on the 26th.
    /// </summary>
    protected async Task The_day_s_deal_is_a_ticket_the_same_for_everyone_one_per_player_and_day_and_its_game_reaches_the_daily_board()
    {
        var now = Noon;
        await using var server = await Start(() => now);
        var day = (await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!;
        Assert.Equal(("2026-12-24", "daily-2026-12-24"), (day.Date, day.Board));
        // The day's seed is not told to anyone who has not started the day's game.
        Assert.DoesNotContain("seed", await server.Client.GetStringAsync("/v1/daily"));
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        // Both ways of asking are tried: Ann leaves the mode out and the day supplies it, Bob
        // names it. The seed is what they share; the ticket id stays each player's own.
        var annsDay = await server.Ticket(ann.Token, null, daily: true);
        var bobsDay = await server.Ticket(bob.Token, day.Mode, daily: true);
        Assert.Equal((day.Mode, day.Date), (annsDay.Mode, annsDay.Daily));
        Assert.Equal(annsDay.Seed, bobsDay.Seed);
        Assert.NotEqual(annsDay.Id, bobsDay.Id);
        // The day's deal is the day's mode; and one ticket a player a day: the first game started is the one that counts.
        var wrongMode = await server.AskTicket(ann.Token, new TicketRequest(day.Mode == "SUDOKU" ? "CLASSIC" : "SUDOKU", Daily: true));
        // Ann holds the day's ticket already, yet this answer is 400 and not 409: the mode is
        // judged before the rule of one ticket a day. The same request without a mode gets the
        // 409.
        Assert.Equal(HttpStatusCode.BadRequest, wrongMode.StatusCode);
        var second = await server.AskTicket(ann.Token, new TicketRequest(Daily: true));
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Contains("given to this player already", (await TicketedGames.Problem(second)).Error);

        var daily = TicketedGames.Play(annsDay);
        Assert.Equal(day.Date, daily.Daily);
        // Another game of the same day, from an ordinary ticket, counts for its mode only.
        var ordinary = TicketedGames.Play(await server.Ticket(ann.Token, day.Mode), seed: 2);
        // This day's ticket on another seed: refused.
        var wrongSeed = await server.Submit(ann.Token, daily.With(seed: daily.Seed + 1));
        // This refusal must not spend the day's ticket, for the unaltered game is sent on it after
        // midnight and has to count.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, wrongSeed.StatusCode);

        // The first instant of 25 December, where the date must have changed already. Ann gets a
        // ticket for the new day although yesterday's is still unspent, because the limit is per
        // date.
        now = Noon.AddHours(12);
        var tomorrow = (await server.Client.GetFromJsonAsync("/v1/daily", OnlineJson.Default.DailyResponse))!;
        Assert.NotEqual(day.Mode, tomorrow.Mode);
        Assert.NotEqual(annsDay.Seed, (await server.Ticket(ann.Token, null, daily: true)).Seed);
        // A game begun before midnight still counts for its day.
        var accepted = await server.Accepted(ann.Token, daily);
        // Board names the mode even for a daily game; the flag alone tells that it reached the
        // daily board too. So the mode's board has both of Ann's games to choose from and shows
        // the larger score, while the daily board shows the daily one.
        Assert.Equal((day.Mode, true), (accepted.Board, accepted.CountedForDaily));
        Assert.False((await server.Accepted(ann.Token, ordinary)).CountedForDaily);
        var board = await server.Board(day.Board, ann.Token);
        Assert.Equal((1L, daily.Score), (board.Players, board.Top.Single().Score));
        Assert.Equal(Math.Max(daily.Score, ordinary.Score), (await server.Board(day.Mode)).Top.Single().Score);

        // The day after tomorrow the day's ticket has expired.
        now = Noon.AddDays(2);
        var late = await server.Submit(bob.Token, TicketedGames.Play(bobsDay));
        // Bob's ticket was never used and its game is honest, so its age is the only reason left
        // to refuse it.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, late.StatusCode);
        Assert.Contains("expired", (await TicketedGames.Problem(late)).Error);
    }

    /// <summary>
    /// Three kinds of refusal are told apart by status: 401 for the token, 400 or 413 for a body
    /// that cannot be taken as a record, 422 for a well-formed record whose game does not hold up.
    /// </summary>
    protected async Task Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay()
    {
        await using var server = await Start(null, "MaxRecordBytes=6000");
        var ann = await server.Register("Ann");
        var record = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: 3);
        // A token is the player's id, a dot and a secret. Bob's secret is a real one, so joined to
        // Ann's id it shows that a secret is checked against its own player and not merely for
        // being known.
        string secretOfAnother = (await server.Register("Bob")).Token.Split('.')[1];

        // In order: no token, an empty one, Ann's id with Bob's secret, a character too many, no
        // dot at all, and a secret of punctuation only. The record sent with them is honest, so
        // only the token can be the cause.
        foreach (var token in new[] { null, "", ann.PlayerId + "." + secretOfAnother, ann.Token + "x", "nodot", ann.PlayerId + ".!!!" })
        {
            var answer = await server.Submit(token, record);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"token \"{token}\": {answer.StatusCode}");
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.AskTicket(token, new TicketRequest("CLASSIC"))).StatusCode);
        }

        // At more than 30 bytes of JSON a step, 200 steps go over the 6000 set above. The record
        // has no ticket either, and the answer is still 413, so the size is judged before the
        // contents.
        var large = new GameRecord { Mode = "CLASSIC", Seed = 1, Score = 0, Steps = Enumerable.Repeat(new GameStep(GameStepKind.Place, 1, 2, 3, 500), 200).ToArray() };
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Submit(ann.Token, large)).StatusCode);

        // Each body spoils a good record or replaces it: cut in half, empty, an array, no steps,
        // an unknown mode, a seed that is text (its number moves to "was", so the JSON stays
        // well-formed), an unknown kind of step, steps without their time. The replacements depend
        // on the exact property names; if one were renamed, Replace would change nothing, the
        // honest record would be accepted and the assertion would fail.
        string json = System.Text.Json.JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord);
        foreach (var body in new[] { json[..(json.Length / 2)], "", "[]", "{\"mode\":\"CLASSIC\",\"seed\":1,\"score\":3}", json.Replace("\"CLASSIC\"", "\"TETRIS\""),
            json.Replace("\"seed\":", "\"seed\":\"x\",\"was\":"), json.Replace("\"kind\":\"place\"", "\"kind\":\"teleport\""),
            json.Replace("\"at\":", "\"was\":") })
        {
            var answer = await server.SubmitText(ann.Token, body);
            // The slice is clamped because the empty body has no 60 characters to show.
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{body[..Math.Min(60, body.Length)]}: {answer.StatusCode}");
            Assert.NotEmpty((await TicketedGames.Problem(answer)).Error);
        }
        // Raw text, since a typed request could not become an array. The empty object asks neither
        // for a mode nor for the day's deal, and so names nothing to issue.
        foreach (var ask in new[] { "{\"mode\":\"TETRIS\"}", "{}", "[]" })
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = new StringContent(ask, System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ann.Token);
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.SendAsync(request)).StatusCode);
        }

        // A score one too high is found only when the replay has reached its end, so the answer
        // gives the replayed score and no step.
        var refused = await server.Submit(ann.Token, record.With(score: record.Score + 1));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal((null, record.Score), Problem(refused));
        // The second step is sent to the row and column of the first. Steps are counted from 0 in
        // the answer, so the one at fault is 1, and a replay that breaks off there has no score to
        // report.
        var steps = record.Steps.ToArray();
        steps[1] = steps[1] with { Row = steps[0].Row, Col = steps[0].Col };
        refused = await server.Submit(ann.Token, record.With(steps));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Equal((1, null), Problem(refused));
        Assert.Equal(0, (await server.Board("CLASSIC")).Players);
        // The refusals did not spend the ticket: the game as it was played counts.
        Assert.Equal(record.Score, (await server.Accepted(ann.Token, record)).Score);

        // Reduces the answer to the two fields compared above. It waits for the body
        // synchronously, for no longer than the safety net, so that it can stand inside an
        // assertion.
        static (int?, int?) Problem(HttpResponseMessage m)
        {
            var p = Waits.Within(TicketedGames.Problem(m), Poll.SafetyNet, "the problem's body")!;
            return (p.Step, p.ReplayedScore);
        }
    }

    /// <summary>
    /// Each forgery starts from one honest game of Ann's, and the reason text shows which check
    /// caught it. The order matters: the forgeries go first, while the ticket is unspent, then the
    /// game itself, then the same game again.
    /// </summary>
    protected async Task Forgeries_are_refused_each_with_its_reason_and_leave_the_ticket_to_the_honest_game()
    {
        var now = Noon;
        await using var server = await Start(() => now);
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var game = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: 4);
        var steps = game.Steps;
        // What the forgeries below need of the game: the quick one keeps three steps and rewrites
        // the times of the rest, so there must be steps left over and a time on each.
        Assert.True(steps.Count > 6 && steps.All(s => s.At != null));

        // The step is compared even when left out, so a refusal that names a step where none is
        // expected fails as well. The name goes into each message because many calls share these
        // assertions.
        async Task Refused(string name, string token, GameRecord forged, string reason, int? step = null)
        {
            var answer = await server.Submit(token, forged);
            var problem = await TicketedGames.Problem(answer);
            Assert.True(answer.StatusCode == HttpStatusCode.UnprocessableEntity, $"{name}: {answer.StatusCode} {problem.Error}");
            Assert.True(problem.Error.Contains(reason, StringComparison.Ordinal), $"{name}: \"{problem.Error}\"");
            Assert.True(step == problem.Step, $"{name}: refused at step {problem.Step}, not {step}");
        }

        // A made-up record like the issue's (its 1,500 would not fit in a record now): 1,000 rewarded deals, three fresh pieces each, which the game never deals.
        var rewarded = steps.Take(1).Concat(Enumerable.Repeat(new GameStep(GameStepKind.RewardedDeal, At: steps[0].At), 1000)).Concat(steps.Skip(1)).ToArray();
        // The game's own first step stays in front, so the first rewarded deal has index 1, the
        // step the refusal must name. The deals all repeat the first step's time, so they do not
        // make the times run backwards.
        await Refused("rewarded deals", ann.Token, game.With(rewarded), "the game deals no rewarded pieces", 1);
        await Refused("a seed of the player's choosing", ann.Token, game.With(seed: game.Seed + 1), "seed is not its ticket's");
        await Refused("another mode on the ticket", ann.Token, game.With(steps).WithMode("SUDOKU"), "ticket is for CLASSIC");
        await Refused("a daily claim on an ordinary ticket", ann.Token, game.With(daily: "2026-12-24"), "not a daily deal's");
        // Built field by field, so that Ticket is never set; the copies made by With carry the
        // game's ticket along.
        await Refused("no ticket", ann.Token, new GameRecord { Mode = game.Mode, Seed = game.Seed, Steps = steps, Score = game.Score }, "has no ticket");
        await Refused("a made-up ticket", ann.Token, game.With(ticket: "x" + game.Ticket), "not issued by this server");
        // Serves twice: its signature is borrowed for the next forgery, and the ticket itself
        // stays unused for the expiry case at the end.
        var others = await server.Ticket(ann.Token, "CLASSIC");
        string otherSignature = others.Id[others.Id.IndexOf('.')..];
        // Both halves are genuine, the part before the dot from the first ticket and the signature
        // from the second, for the same player and mode. Only a signature bound to that very
        // ticket tells them apart.
        await Refused("a ticket signed for another", ann.Token, game.With(ticket: game.Ticket![..game.Ticket!.IndexOf('.')] + otherSignature), "not issued by this server");
        // The times are cleared together with the version number. In a current record a missing
        // time is a malformed body and a 400; here the version has to be the stated reason, with a
        // 422.
        await Refused("the first version", ann.Token, game.With(steps.Select(s => s with { At = null }).ToArray(), version: 1), "version 1");
        // From the fourth step on, one drop every 60 ms: a piece takes longer than that to grow once it is picked up.
        var quick = steps.Select((s, i) => i < 3 ? s : s with { At = steps[2].At + 60 * (i - 2) }).ToArray();
        // Steps 0 to 2 keep their times; step 3 comes 60 ms after step 2, step 4 at 120 ms and so
        // on. Index 3 is therefore the first that is too quick and the one named.
        await Refused("steps faster than the game", ann.Token, game.With(quick), "quicker than the game", 3);
        // The record is the honest one, unaltered: only the sender differs from the player the
        // ticket was issued to.
        await Refused("another player's game", bob.Token, game, "issued to another player");

        // None of that spent the ticket: the game as played counts, once.
        Assert.Equal(game.Score, (await server.Accepted(ann.Token, game)).Score);
        await Refused("the same ticket twice", ann.Token, game, "has counted already");
        // The ticket was issued at Noon for 24 hours and the clock is set to exactly its expiry,
        // which shows that the last valid moment lies before Expires and not on it.
        var late = TicketedGames.Play(others);
        now = Noon.AddHours(24);
        await Refused("a ticket sent after its expiry", ann.Token, late, "expired at 2026-12-25 12:00:00Z");
        Assert.Equal(1, (await server.Board("CLASSIC")).Players);
    }

    /// <summary>
    /// The ledger is read through the Coins of a freshly issued ticket, so each look at the balance
    /// also opens a ticket for Ann.
    /// </summary>
    protected async Task Re_deals_are_paid_from_the_coins_of_verified_games_and_a_game_that_spends_more_is_refused()
    {
        await using var server = await Start();
        var ann = await server.Register("Ann");
        // The game's first start gives 100 coins; a re-deal costs 25.
        var first = await server.Ticket(ann.Token, "CLASSIC");
        Assert.Equal(100, first.Coins);
        var five = TicketedGames.Play(first, reDeals: 5);
        var answer = await server.Submit(ann.Token, five);
        var problem = await TicketedGames.Problem(answer);
        // The re-deals are the game's first steps. Four of them use up 4 x 25 = 100 coins, so the
        // fifth, at index 4, finds none left. The refusal takes nothing from the ledger: the next
        // two games start from 100 again.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 4), (answer.StatusCode, problem.Step));
        Assert.Contains("a re-deal costs 25 coins; 0 of the player's 100 verified coins are left", problem.Error);

        // Two games of four re-deals each, sent at once: the ledger pays for one of them only.
        var fours = new[] { TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), reDeals: 4), TicketedGames.Play(await server.Ticket(ann.Token, "SUDOKUPLUS"), reDeals: 4) };
        // Each game could be paid for on its own, but not both. The balance has to be tested and
        // reduced in one step, or both would read 100 and pass. Which of them wins is left open
        // and read from the answers.
        var answers = await Task.WhenAll(fours.Select(r => server.Submit(ann.Token, r)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        var other = answers.Single(a => a.StatusCode != HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, other.StatusCode);
        Assert.Contains("coins", (await TicketedGames.Problem(other)).Error);
        // WhenAll returns results in the order of its tasks, so the index of the accepted answer
        // is also the index of its game.
        var taken = fours[Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK)];
        // A SUDOKUPLUS game pays a coin per 100 points at its end, verified games only.
        int left = taken.Mode == "SUDOKUPLUS" ? taken.Score / 100 : 0;
        // The winner's four re-deals took all 100 coins, so what is left is its bonus alone: a
        // SUDOKUPLUS score of 250 leaves 2, as the division drops the rest, and a CLASSIC game
        // leaves 0.
        var next = await server.Ticket(ann.Token, "SUDOKUPLUS");
        Assert.Equal(left, next.Coins);
        var plus = TicketedGames.Play(next, seed: 2, policy: PolicyKind.Greedy);
        await server.Accepted(ann.Token, plus);
        Assert.Equal(left + plus.Score / 100, (await server.Ticket(ann.Token, "CLASSIC")).Coins);
    }

    protected async Task A_player_holds_a_few_open_tickets_and_one_is_free_again_when_its_game_counts_or_it_expires()
    {
        var now = Noon;
        await using var server = await Start(() => now, "OpenTicketsPerPlayer=3");
        var ann = await server.Register("Ann");
        var held = new List<TicketResponse>();
        // The first ticket differs in mode from the other two, and it is the one whose game is
        // submitted below.
        for (int i = 0; i < 3; i++)
            held.Add(await server.Ticket(ann.Token, i == 0 ? "SUDOKU" : "CLASSIC"));
        Assert.Equal(3, held.Select(t => t.Seed).Distinct().Count());
        Assert.All(held, t => Assert.Equal((Noon, Noon.AddHours(24)), (t.Issued, t.Expires)));
        // The limit counts across modes: this asks for a SUDOKUPLUS ticket while the three held
        // are for SUDOKU and CLASSIC.
        var refused = await server.AskTicket(ann.Token, new TicketRequest("SUDOKUPLUS"));
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Contains("3 open tickets", (await TicketedGames.Problem(refused)).Error);
        // The day's ticket is a ticket of its own; another player has tickets of their own.
        await server.Ticket(ann.Token, null, daily: true);
        await server.Ticket((await server.Register("Bob")).Token, "SUDOKU");

        // A game that counts frees exactly one place: the next request is granted and the one
        // after it meets the limit again.
        await server.Accepted(ann.Token, TicketedGames.Play(held[0]));
        held.Add(await server.Ticket(ann.Token, "SUDOKUPLUS"));
        Assert.Equal(HttpStatusCode.Conflict, (await server.AskTicket(ann.Token, new TicketRequest("SUDOKUPLUS"))).StatusCode);
        // The clock stands on the expiry of the first tickets. A ticket takes up a place only
        // while its expiry lies ahead, so there is room again without another game being sent.
        now = Noon.AddHours(24);
        await server.Ticket(ann.Token, "SUDOKUPLUS");
    }

    /// <summary>
    /// Games the simulator plays from tickets, every mode and policy, most at the simulator's frame
    /// of half a second, a tenth at the game's own frame rate as quick as the game lets a piece go,
    /// sent from many players at once: every one is accepted with its score, the boards keep each
    /// player's best and the ledger holds the first start's coins and the SUDOKUPLUS bonuses.
    /// </summary>
    protected async Task Honest_games_from_tickets_are_all_accepted_with_their_exact_scores(int perMode)
    {
        // One client sends more than 1,800 requests when perMode is 300, so these limits are put
        // out of reach. The limit on open tickets is not: a player holds up to 30 at once here,
        // ten for each of three modes, and the server's setting has to allow that.
        await using var server = await Start(null, "SubmitsPerMinutePerPlayer=1000000", "RequestsPerMinutePerAddress=1000000", "RegistrationsPerHourPerAddress=1000000");
        const int perPlayer = 10;
        // Division rounded up, so that a last group of fewer than ten games has a player too: 300
        // games give 30 players, 301 would give 31.
        var players = new RegisterResponse[(perMode + perPlayer - 1) / perPlayer];
        await Parallel.ForAsync(0, players.Length, async (i, _) => players[i] = await server.Register("Player " + i));
        var policies = new[] { PolicyKind.FirstFit, PolicyKind.Random, PolicyKind.Greedy };
        var modes = new[] { GameMode.CLASSIC, GameMode.SUDOKU, GameMode.SUDOKUPLUS };
        // The games lie in one block per mode. Each parallel turn writes its own slot and no
        // other, so the array needs no lock; the players above are filled the same way.
        var games = new (int Player, SimGame Game)[perMode * modes.Length];
        await Parallel.ForAsync(0, games.Length, async (i, _) =>
        {
            // With perMode 300, i = 605 falls in block 2, SUDOKUPLUS, as game n = 5: player 0,
            // policy 5 % 3 = 2, Greedy, and 6 as the number given to the game.
            var mode = modes[i / perMode];
            int n = i % perMode, player = n / perPlayer;
            var ticket = await server.Ticket(players[player].Token, mode.ToString());
            games[i] = (player, new SimGame(new SimConfig(mode, policies[n % policies.Length]), n + 1, new GameTicket(ticket.Id, ticket.Seed)));
        });
        var runner = new SimRunner();
        int jobs = Environment.ProcessorCount;
        var slow = runner.Play(games.Where((_, i) => i % 10 != 0).Select(g => g.Game).ToList(), jobs);
        var quick = runner.Play(games.Where((_, i) => i % 10 == 0).Select(g => g.Game).ToList(), jobs, frameSeconds: 1f / 60);
        // Puts the two lists back into the order of games, which relies on Play answering in the
        // order it was given. Game 20 is quick[2]. For game 23, the three games 0, 10 and 20 went
        // to the other list, so it is slow[23 - 2 - 1] = slow[20].
        var played = games.Select((g, i) => (g.Player, Record: i % 10 == 0 ? quick[i / 10].Record! : slow[i - i / 10 - 1].Record!)).ToArray();
        // If all games ended alike, matching scores would prove little. For perMode 300 this asks
        // for more than 30 different scores.
        Assert.True(played.Select(p => p.Record.Score).Distinct().Count() > perMode / 10, "the games are not all alike");

        // Failures are collected and not asserted on the spot, so that one run can show up to ten
        // of them. Up to 16 submissions are under way at once, hence a collection that takes
        // concurrent additions.
        var refused = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForAsync(0, played.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var (player, record) = played[i];
            var answer = await server.Submit(players[player].Token, record);
            var body = await answer.Content.ReadAsStringAsync();
            if (answer.StatusCode != HttpStatusCode.OK)
                refused.Add($"{record.Mode} game {i}: {answer.StatusCode} {body}");
            else if (System.Text.Json.JsonSerializer.Deserialize(body, OnlineJson.Default.SubmitResponse)!.Score != record.Score)
                refused.Add($"{record.Mode} game {i}: answered another score");
        });
        Assert.True(refused.IsEmpty, string.Join("\n", refused.Take(10)));

        foreach (var mode in modes)
        {
            var board = await server.Board(mode.ToString(), top: 100);
            // The expected board is worked out from the played records alone: the highest score of
            // each player in this mode. The number of players is compared apart from the entries
            // because Assert.All looks only at the ones that came back.
            var best = played.Where(p => p.Record.Mode == mode.ToString()).GroupBy(p => p.Player).ToDictionary(g => players[g.Key].PlayerId, g => g.Max(p => p.Record.Score));
            Assert.Equal(best.Count, board.Players);
            Assert.All(board.Top, e => Assert.Equal(best[e.PlayerId], e.Score));
        }
        for (int p = 0; p < Math.Min(players.Length, 5); p++)
        {
            // The division is inside the sum because every game is rounded down on its own: scores
            // of 150 and 160 pay 1 + 1 = 2 coins, not 310 / 100 = 3.
            int bonus = played.Where(g => g.Player == p && g.Record.Mode == "SUDOKUPLUS").Sum(g => g.Record.Score / 100);
            Assert.Equal(100 + bonus, (await server.Ticket(players[p].Token, "SUDOKU")).Coins);
        }
    }

    protected async Task A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers()
    {
        await using var server = await Start(null, "SubmitsPerMinutePerPlayer=3");
        var health = await server.Client.GetAsync("/health");
        Assert.Equal((HttpStatusCode.OK, "Healthy"), (health.StatusCode, await health.Content.ReadAsStringAsync()));
        var ann = await server.Register("Ann");
        var bob = await server.Register("Bob");
        var games = new List<GameRecord>();
        // Four honest games, each on its own ticket, so that nothing but the count of submissions
        // can refuse the fourth. They are sent one after the other because the order of the
        // answers is asserted.
        for (int i = 0; i < 4; i++)
            games.Add(TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: i + 1));
        var codes = new List<HttpStatusCode>();
        foreach (var game in games)
            codes.Add((await server.Submit(ann.Token, game)).StatusCode);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        // Another player has a budget of its own.
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(bob.Token, TicketedGames.Play(await server.Ticket(bob.Token, "CLASSIC")))).StatusCode);

        // A second server with budgets of its own, while the first keeps running. Five requests
        // use up the address's minute; the registration after them is refused too, so the budget
        // belongs to the address and not to one path.
        await using var strict = await Start(null, "RequestsPerMinutePerAddress=5");
        codes.Clear();
        for (int i = 0; i < 6; i++)
            codes.Add((await strict.Client.GetAsync("/v1/daily")).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Append(HttpStatusCode.TooManyRequests), codes);
        var refused = await strict.Client.PostAsJsonAsync("/v1/players", new RegisterRequest("Cat"), OnlineJson.Default.RegisterRequest);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The limiter's refusal has the same problem body as the others, so a client can read the
        // reason in one way.
        Assert.NotEmpty((await refused.Content.ReadFromJsonAsync(OnlineJson.Default.ProblemResponse))!.Error);
        // Health is exempt from the address limit: this address has just been refused twice and
        // still gets an answer.
        Assert.Equal(HttpStatusCode.OK, (await strict.Client.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
    }
}

/// <summary>What every storage does with a call whose cancellation came before it: nothing.</summary>
internal static class StoreCancellation
{
    /// <summary>
    /// Each call gets a token that is cancelled already and must throw; the same store is then
    /// asked with a live token whether anything was left behind. Needs a store that knows neither
    /// Ann nor t1.
    /// </summary>
    public static async Task A_call_cancelled_before_it_starts_throws_and_writes_nothing(IScoreStore store)
    {
        using var given = new CancellationTokenSource();
        given.Cancel();
        var cancel = given.Token;
        var ann = new Player("ann", "Ann", new byte[32]);
        // Kept as delegates, not as started tasks, so that each call begins inside
        // Record.ExceptionAsync, which also catches what is thrown before the first await. The
        // list is written by hand: a new method of the store is covered only once it is added
        // here.
        var calls = new (string Name, Func<Task> Call)[]
        {
            (nameof(IScoreStore.AddPlayerAsync), () => store.AddPlayerAsync(ann, cancel)),
            (nameof(IScoreStore.FindPlayerAsync), () => store.FindPlayerAsync(ann.Id, cancel)),
            (nameof(IScoreStore.SubmitAsync), () => store.SubmitAsync("CLASSIC", ann.Id, 10, cancel)),
            (nameof(IScoreStore.FirstGameOfDayAsync), () => store.FirstGameOfDayAsync("2026-12-24", ann.Id, cancel)),
            (nameof(IScoreStore.CountAsync), () => store.CountAsync("CLASSIC", cancel)),
            (nameof(IScoreStore.RangeAsync), () => store.RangeAsync("CLASSIC", 1, 10, cancel)),
            (nameof(IScoreStore.FindAsync), () => store.FindAsync("CLASSIC", ann.Id, cancel)),
            (nameof(IScoreStore.SharedSecretAsync), () => store.SharedSecretAsync("daily", new byte[] { 1 }, cancel)),
            (nameof(IScoreStore.PingAsync), () => store.PingAsync(cancel)),
            (nameof(IScoreStore.AddTicketAsync), () => store.AddTicketAsync(Ticket("t1"), 10, Noon, cancel)),
            (nameof(IScoreStore.FindTicketAsync), () => store.FindTicketAsync("t1", cancel)),
            (nameof(IScoreStore.RedeemTicketAsync), () => store.RedeemTicketAsync("t1", ann.Id, 0, 5, 100, cancel)),
            (nameof(IScoreStore.CoinsAsync), () => store.CoinsAsync(ann.Id, 100, cancel)),
        };
        foreach (var (name, call) in calls)
        {
            var thrown = await Record.ExceptionAsync(call);
            // The type test lets subclasses such as TaskCanceledException pass, since a store may
            // end with either.
            Assert.True(thrown is OperationCanceledException, $"{name}: {thrown?.GetType().Name ?? "no exception"}");
        }

        // Each answer would differ if a write had gone through. The day must still be free for
        // Ann's first game, and the secret is offered with another value than before, so getting 2
        // back shows that 1 was not kept.
        var none = CancellationToken.None;
        Assert.Null(await store.FindPlayerAsync(ann.Id, none));
        Assert.Equal(0, await store.CountAsync("CLASSIC", none));
        Assert.True(await store.FirstGameOfDayAsync("2026-12-24", ann.Id, none));
        Assert.Equal(new byte[] { 2 }, await store.SharedSecretAsync("daily", new byte[] { 2 }, none));
        Assert.Null(await store.FindTicketAsync("t1", none));
        Assert.Equal(100, await store.CoinsAsync(ann.Id, 100, none));
    }

    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fixed values, so a ticket read back can be compared as a whole with the one put in; the
    /// negative number has to survive the storage too. Tickets of one player differ in id alone
    /// unless told otherwise, and expire 24 hours after Noon.
    /// </summary>
    public static StoredTicket Ticket(string id, string player = "ann", string? daily = null) =>
        new(id, player, "CLASSIC", -5, daily, Noon.AddHours(24));
}

/// <summary>Tickets and coins in every storage: each test and its write one step, whoever else calls at once.</summary>
internal static class StoreTickets
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Works on a store without these players and tickets. The later steps build on the balance the
    /// earlier ones leave, so their order has to stay.
    /// </summary>
    public static async Task A_ticket_counts_once_however_many_redeem_it_at_once_and_coins_never_go_below_nothing(IScoreStore store)
    {
        var none = CancellationToken.None;
        var t = StoreCancellation.Ticket("t1");
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(t, 10, Noon, none));
        Assert.Equal(t, await store.FindTicketAsync("t1", none));
        Assert.Null(await store.FindTicketAsync("t2", none));

        // The three numbers are coins spent, coins earned and the sum a player without a ledger
        // starts from: 100 - 25 + 7 = 82, applied once. The nineteen others get Used with the same
        // 82. Task.Run puts each call on a pool thread, so that a store which works synchronously
        // is still called from several threads at once.
        var tries = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => store.RedeemTicketAsync("t1", "ann", 25, 7, 100, none))));
        Assert.Equal(new Redemption(RedeemOutcome.Redeemed, 82), Assert.Single(tries, r => r.Outcome == RedeemOutcome.Redeemed));
        Assert.All(tries.Where(r => r.Outcome != RedeemOutcome.Redeemed), r => Assert.Equal(new Redemption(RedeemOutcome.Used, 82), r));
        Assert.True((await store.FindTicketAsync("t1", none))!.Used);
        // Ann has a balance now, so the starting sum passed here must be ignored and not given a
        // second time.
        Assert.Equal(82, await store.CoinsAsync("ann", 100, none));
        // Only its own player redeems a ticket; the others' coins are their own.
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("t2"), 10, Noon, none));
        // Another player's ticket answers Unknown, the outcome for a ticket that is not there, and
        // leaves Bob at the untouched starting sum.
        Assert.Equal(RedeemOutcome.Unknown, (await store.RedeemTicketAsync("t2", "bob", 0, 0, 100, none)).Outcome);
        Assert.Equal(100, await store.CoinsAsync("bob", 100, none));

        // Three games that each spend 40 of 82 coins, at once: two are paid for, and nothing is left owing.
        for (int i = 3; i <= 5; i++)
            Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("t" + i), 10, Noon, none));
        var spends = await Task.WhenAll(new[] { "t3", "t4", "t5" }.Select(id => Task.Run(() => store.RedeemTicketAsync(id, "ann", 40, 0, 100, none))));
        // 82 - 40 = 42 and 42 - 40 = 2; the third finds 2 coins for a price of 40, changes nothing
        // and reports the 2. If the balance were read apart from the write, all three could pass
        // and leave -38.
        Assert.Equal(2, spends.Count(r => r.Outcome == RedeemOutcome.Redeemed));
        Assert.Equal(new Redemption(RedeemOutcome.TooFewCoins, 2), Assert.Single(spends, r => r.Outcome == RedeemOutcome.TooFewCoins));
        Assert.Equal(2, await store.CoinsAsync("ann", 100, none));
    }

    /// <summary>
    /// The current time is an argument of each AddTicketAsync call, so the case moves through time
    /// without a clock, and may go back to Noon for the daily tickets.
    /// </summary>
    public static async Task Open_tickets_are_counted_per_player_until_used_or_expired_and_a_day_has_one_daily_ticket(IScoreStore store)
    {
        var none = CancellationToken.None;
        // Asked for at once: three of five are kept.
        var asked = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => Task.Run(() => store.AddTicketAsync(StoreCancellation.Ticket("o" + i), 3, Noon, none))));
        // Which three of the five win depends on scheduling, so only the counts are asserted, and
        // the next step has to look for a ticket that was kept.
        Assert.Equal(3, asked.Count(a => a == TicketIssue.Issued));
        Assert.Equal(2, asked.Count(a => a == TicketIssue.TooManyOpen));
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("b0", "bob"), 3, Noon, none));
        // A refused ticket is not stored, so its lookup gives null and the search moves on. The
        // loop has no bound of its own; it ends because the counts above have shown that three of
        // o0 to o4 exist.
        string? kept = null;
        for (int i = 0; kept == null; i++)
            kept = await store.FindTicketAsync("o" + i, none) is StoredTicket t ? t.Id : null;
        // Redeeming takes Ann from three open tickets to two, o5 fills the place, and o6 meets the
        // limit.
        Assert.Equal(RedeemOutcome.Redeemed, (await store.RedeemTicketAsync(kept, "ann", 0, 0, 100, none)).Outcome);
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("o5"), 3, Noon, none));
        Assert.Equal(TicketIssue.TooManyOpen, await store.AddTicketAsync(StoreCancellation.Ticket("o6"), 3, Noon, none));
        // The moment they expire, they no longer count.
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("o7") with { Expires = Noon.AddHours(48) }, 3, Noon.AddHours(24), none));

        // A daily ticket is unique by player and date together. d2 shares both with d1 and is
        // refused without being stored; d3 differs in the player, d4 in the date.
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("d1", daily: "2026-12-24"), 3, Noon, none));
        Assert.Equal(TicketIssue.DailyTaken, await store.AddTicketAsync(StoreCancellation.Ticket("d2", daily: "2026-12-24"), 3, Noon, none));
        Assert.Null(await store.FindTicketAsync("d2", none));
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("d3", "bob", "2026-12-24"), 3, Noon, none));
        Assert.Equal(TicketIssue.Issued, await store.AddTicketAsync(StoreCancellation.Ticket("d4", daily: "2026-12-25"), 3, Noon, none));
        Assert.Equal("2026-12-24", (await store.FindTicketAsync("d1", none))!.Daily);
    }
}

public sealed class SqliteScoreServerTests : ScoreServerContract
{
    /// <summary>
    /// No Redis process is passed, which is how this class asks for a server on SQLite.
    /// </summary>
    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(null, now, settings);

    /// <summary>
    /// xunit finds only methods with a fact attribute, hence a wrapper for every case of the
    /// contract. Each hands back the case's task so that xunit awaits it; a task dropped here would
    /// hide its failures.
    /// </summary>
    [Fact] public Task Register_submit_rank() => Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours();
    [Fact] public Task Daily_deal() => The_day_s_deal_is_a_ticket_the_same_for_everyone_one_per_player_and_day_and_its_game_reaches_the_daily_board();
    [Fact] public Task Refusals() => Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay();
    [Fact] public Task Rate_limits_and_health() => A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers();
    [Fact] public Task Forgeries() => Forgeries_are_refused_each_with_its_reason_and_leave_the_ticket_to_the_honest_game();
    [Fact] public Task Coin_ledger() => Re_deals_are_paid_from_the_coins_of_verified_games_and_a_game_that_spends_more_is_refused();
    [Fact] public Task Open_tickets() => A_player_holds_a_few_open_tickets_and_one_is_free_again_when_its_game_counts_or_it_expires();
    /// <summary>
    /// 300 games a mode make 900 games by 30 players; the Redis class runs half as many.
    /// </summary>
    [Fact] public Task Honest_games() => Honest_games_from_tickets_are_all_accepted_with_their_exact_scores(perMode: 300);

    /// <summary>
    /// Each check gets a database file of its own, because they all use ids such as t1 and ann and
    /// would meet one another's rows.
    /// </summary>
    [Fact]
    public async Task The_storage_takes_no_cancelled_call_and_keeps_tickets_and_coins_in_one_step()
    {
        // Only a path at this point: nothing here creates the folder, so the store has to make it
        // before it opens its file.
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-cancel-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var store = new SqliteScoreStore(Path.Combine(folder, "scores.db")))
                await StoreCancellation.A_call_cancelled_before_it_starts_throws_and_writes_nothing(store);
            await using (var store = new SqliteScoreStore(Path.Combine(folder, "tickets.db")))
                await StoreTickets.A_ticket_counts_once_however_many_redeem_it_at_once_and_coins_never_go_below_nothing(store);
            await using (var store = new SqliteScoreStore(Path.Combine(folder, "open.db")))
                await StoreTickets.Open_tickets_are_counted_per_player_until_used_or_expired_and_a_day_has_one_daily_ticket(store);
        }
        finally
        {
            // Pooled connections keep the database files open after the stores are disposed, and
            // on Windows an open file cannot be deleted, so the pools are cleared first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Follows a cancellation from the client's abandoned request through the server to the token
    /// of the storage call. A hook in front of the store plays the slow storage and reports how its
    /// wait ended.
    /// </summary>
    [Fact]
    public async Task A_request_the_client_gives_up_on_cancels_the_storage_call_it_waits_for()
    {
        var hooks = new ServerHooks();
        await using var server = await ScoreServer.WithHooks(hooks);
        // One signal says that the request has reached the store, the other whether its wait was
        // cancelled. Continuations run asynchronously so that the test does not carry on inside
        // the hook, on the server's thread.
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ended = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only the count is held; other store calls pass at once. The Try forms below allow the
        // hook to run again without throwing.
        hooks.BeforeStoreCall = async (call, cancel) =>
        {
            if (call != nameof(IScoreStore.CountAsync))
                return;
            waiting.TrySetResult();
            // Held until the request's cancellation ends it; the safety net stands for one that never comes.
            var held = Task.Delay(Poll.SafetyNet, cancel);
            // WhenAny does not throw when the held task is cancelled, so the next line is reached
            // either way, and IsCanceled tells a cancellation from the safety net running out.
            await Task.WhenAny(held);
            ended.TrySetResult(held.IsCanceled);
        };

        using var giveUp = new CancellationTokenSource();
        var asked = server.Client.GetAsync("/v1/boards/CLASSIC", giveUp.Token);
        // The request must be in the store before it is given up. Cancelled sooner, it might never
        // reach the server, and the hook would have nothing to report.
        await waiting.Task.WaitAsync(Poll.SafetyNet);
        giveUp.Cancel();
        // The client's own exception proves only its side; the server's side is what the next line
        // waits for.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => asked);
        Assert.True(await ended.Task.WaitAsync(Poll.SafetyNet), "the storage call was not cancelled");

        // Nothing was left waiting in the storage: the next request is answered.
        hooks.BeforeStoreCall = null;
        Assert.Equal(0, (await server.Board("CLASSIC")).Players);
    }

    /// <summary>
    /// Three servers share one database and one data directory. The first is disposed before the
    /// second starts, as in a restart; the second and third then run side by side.
    /// </summary>
    [Fact]
    public async Task The_board_and_the_players_outlive_a_restart_of_the_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-server-" + Guid.NewGuid().ToString("N"));
        string db = "SqlitePath=" + Path.Combine(folder, "scores.db");
        // The daily key file beside the database, for every start.
        string data = "DataDirectory=" + folder;
        try
        {
            // Declared outside the block because they outlive the first server. The later game is
            // played but not sent, so its ticket is still open when that server stops.
            RegisterResponse ann;
            GameRecord sent, later;
            await using (var server = await ScoreServer.Start(null, () => DateTime.UtcNow, db, data))
            {
                ann = await server.Register("Ann");
                sent = TicketedGames.Play(await server.Ticket(ann.Token, "CLASSIC"), seed: 2);
                await server.Accepted(ann.Token, sent);
                later = TicketedGames.Play(await server.Ticket(ann.Token, "SUDOKU"));
            }
            // Without a daily or ticket secret set, the first start made them and kept them.
            await using var again = await ScoreServer.Start(null, () => DateTime.UtcNow, db, data, "DailySecret=");
            // Uses the token from before the restart, so the player's secret must have been kept
            // along with the score.
            var board = await again.Board("CLASSIC", ann.Token);
            Assert.Equal(("Ann", sent.Score), (board.You!.Name, board.You.Score));
            // A game begun from a ticket of the server before its restart counts after it.
            await again.Accepted(ann.Token, later);
            await using var third = await ScoreServer.Start(null, () => DateTime.UtcNow, db, data, "DailySecret=");
            // Another player asks the third server, since Ann's one daily ticket for the date is
            // in the shared database by now. Equal seeds show that both servers work from the same
            // kept key; one made anew at each start would give each its own deal.
            Assert.Equal((await again.Ticket(ann.Token, null, daily: true)).Seed,
                (await third.Ticket((await third.Register("Bob")).Token, null, daily: true)).Seed);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A start that failed early may have left no folder, and an exception from Delete
            // would then hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// The fixture gives all tests of this class one Redis process, so data of one test can still be
/// there for the next. The cases that talk to a store directly therefore bring key prefixes of
/// their own.
/// </summary>
public sealed class RedisScoreServerTests : ScoreServerContract, IClassFixture<RedisProcess>
{
    private readonly RedisProcess redis;

    public RedisScoreServerTests(RedisProcess redis) => this.redis = redis;

    protected override Task<ScoreServer> Start(Func<DateTime>? now = null, params string[] settings) => ScoreServer.Start(redis, now, settings);

    [RedisFact] public Task Register_submit_rank() => Players_submit_and_rank_a_better_game_replaces_a_worse_and_the_board_shows_the_caller_among_neighbours();
    [RedisFact] public Task Daily_deal() => The_day_s_deal_is_a_ticket_the_same_for_everyone_one_per_player_and_day_and_its_game_reaches_the_daily_board();
    [RedisFact] public Task Refusals() => Refusals_name_their_reason_a_missing_or_wrong_token_a_large_body_a_malformed_record_a_game_that_does_not_replay();
    [RedisFact] public Task Rate_limits_and_health() => A_burst_over_the_limits_is_refused_per_player_and_per_address_and_health_answers();
    [RedisFact] public Task Forgeries() => Forgeries_are_refused_each_with_its_reason_and_leave_the_ticket_to_the_honest_game();
    [RedisFact] public Task Coin_ledger() => Re_deals_are_paid_from_the_coins_of_verified_games_and_a_game_that_spends_more_is_refused();
    [RedisFact] public Task Open_tickets() => A_player_holds_a_few_open_tickets_and_one_is_free_again_when_its_game_counts_or_it_expires();
    [RedisFact] public Task Honest_games() => Honest_games_from_tickets_are_all_accepted_with_their_exact_scores(perMode: 150);

    [RedisFact]
    public async Task The_storage_takes_no_cancelled_call_and_keeps_tickets_and_coins_in_one_step()
    {
        // A random prefix for each check does here what a separate file does for SQLite: the ids
        // t1 and ann are used again without meeting.
        await using (var store = await RedisScoreStore.ConnectAsync(redis.Configuration, "cancel" + Guid.NewGuid().ToString("N") + ":"))
            await StoreCancellation.A_call_cancelled_before_it_starts_throws_and_writes_nothing(store);
        await using (var store = await RedisScoreStore.ConnectAsync(redis.Configuration, "tickets" + Guid.NewGuid().ToString("N") + ":"))
            await StoreTickets.A_ticket_counts_once_however_many_redeem_it_at_once_and_coins_never_go_below_nothing(store);
        await using (var store = await RedisScoreStore.ConnectAsync(redis.Configuration, "open" + Guid.NewGuid().ToString("N") + ":"))
            await StoreTickets.Open_tickets_are_counted_per_player_until_used_or_expired_and_a_day_has_one_daily_ticket(store);
    }

    // No redis-server needed: a port that takes connections and never answers. The system queues the
    // connections; nothing accepts them.
    [Fact]
    public async Task A_call_waiting_for_a_Redis_that_does_not_answer_ends_when_it_is_cancelled()
    {
        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // The port is known only once Start has bound the listener. The times in the
            // configuration are milliseconds: one second to connect, ten minutes for a command.
            // ConnectAsync has to hand over a store although nobody has answered.
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // Time-outs far beyond the test: only the cancellation can end the call.
            await using var store = await RedisScoreStore.ConnectAsync($"127.0.0.1:{port},connectTimeout=1000,syncTimeout=600000,asyncTimeout=600000", "t:");
            using var giveUp = new CancellationTokenSource();
            var count = store.CountAsync("CLASSIC", giveUp.Token);
            // Shows that the call is really waiting; had it ended by itself already, cancelling
            // would prove nothing.
            Assert.False(count.IsCompleted);
            giveUp.Cancel();
            // If the cancellation is ignored, WaitAsync ends with a TimeoutException, which is no
            // OperationCanceledException, so the test fails and does not hang for ten minutes.
            var thrown = await Record.ExceptionAsync(() => count.WaitAsync(Poll.SafetyNet));
            Assert.True(thrown is OperationCanceledException, thrown?.ToString() ?? "no exception");
        }
        finally
        {
            silent.Stop();
        }
    }

    /// <summary>
    /// Neither storage is taken as the right one: both get the same submissions in the same order,
    /// and every answer and the final boards must agree.
    /// </summary>
    [RedisFact]
    public async Task Ten_thousand_submissions_give_the_same_bests_and_ranks_on_SQLite_and_on_Redis()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ninefold-ranks-" + Guid.NewGuid().ToString("N"));
        await using var sqlite = new SqliteScoreStore(Path.Combine(folder, "scores.db"));
        await using var redisStore = await RedisScoreStore.ConnectAsync(redis.Configuration, "ranks" + Guid.NewGuid().ToString("N") + ":");
        try
        {
            // A fixed seed, so that a difference found once can be found again.
            var random = new Random(5);
            // The index at the end keeps ids unique, and the random part in front makes them sort
            // unlike the order in which players are added: 255 with i = 7 gives p000000ff0007.
            // Stores that settled ties one by id and the other by registration would show it.
            var ids = Enumerable.Range(0, 1000).Select(i => $"p{random.Next():x8}{i:d4}").ToArray();
            foreach (var id in ids)
            {
                var p = new Player(id, "name " + id, new byte[32]);
                await sqlite.AddPlayerAsync(p, CancellationToken.None);
                await redisStore.AddPlayerAsync(p, CancellationToken.None);
            }
            int differ = 0;
            for (int i = 0; i < 10_000; i++)
            {
                // A narrow range of scores: most of them are shared, so the order of ties is tested too.
                string id = ids[random.Next(ids.Length)];
                // The upper bound is exclusive, so there are 400 possible scores, 0 among them,
                // for 1,000 players. One submission in ten goes to SUDOKU, 1,000 in all, and the
                // other 9,000 go to CLASSIC.
                int score = random.Next(0, 400);
                string board = i % 10 == 0 ? "SUDOKU" : "CLASSIC";
                var a = await sqlite.SubmitAsync(board, id, score, CancellationToken.None);
                var b = await redisStore.SubmitAsync(board, id, score, CancellationToken.None);
                if (a != b)
                    differ++;
            }
            // Differences are counted through the whole run and asserted once, so a failure tells
            // how widespread they are.
            Assert.Equal(0, differ);
            foreach (var board in new[] { "CLASSIC", "SUDOKU" })
            {
                // Ranks start at 1 and both ends are included, so 1 to n is the whole board. The
                // lists are compared in order, which covers the order of ties.
                long n = await sqlite.CountAsync(board, CancellationToken.None);
                Assert.Equal(n, await redisStore.CountAsync(board, CancellationToken.None));
                Assert.Equal(await sqlite.RangeAsync(board, 1, n, CancellationToken.None), await redisStore.RangeAsync(board, 1, n, CancellationToken.None));
                // On SUDOKU some of these players may have no game at all; both stores must then
                // agree on the answer for an absent player as well.
                foreach (var id in ids.Take(50))
                    Assert.Equal(await sqlite.FindAsync(board, id, CancellationToken.None), await redisStore.FindAsync(board, id, CancellationToken.None));
            }
        }
        finally
        {
            // Declared outside the try block, the store would be disposed only after this finally,
            // with its file still open during the delete. It is disposed here for that reason, and
            // a second time on leaving the method, which it has to bear.
            await sqlite.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
