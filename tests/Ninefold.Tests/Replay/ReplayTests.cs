/*
 * Checks that a recorded game replays from its seed and steps to the score it claims, and that a
 * record the rules do not bear out is refused with a verdict, a step and a reason. Records come
 * from headless games of SimTable and SimRunner, or from the game scene, whose Recorder keeps the
 * steps; both kinds go to GameReplayer. Tampering tests edit copies of lazily played games, so the
 * shared ones must stay unchanged. RecordProgress, tested last, is the text that carries an
 * unfinished game's steps and times into a later run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Sim;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Replay;

/// <summary>
/// Plays games in bulk and replays each one, so a difference between the simulator's rules and the
/// replayer's shows as a refused record or another score.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// Built on first use and then shared by the tests of this class. Lazy lets only one thread run
    /// the build, which matters because the parallel workers below ask for it at the same time.
    /// </summary>
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private readonly ITestOutputHelper output;

    public ReplayTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// One configuration goes in, so the games are in results[0]. A game without a record throws
    /// here with its seed, so it cannot drop out of the count unseen.
    /// </summary>
    private static GameRecord[] Play(GameMode mode, PolicyKind policy, int games, int seed, float frameSeconds = SimTable.DefaultFrameSeconds)
    {
        var results = new SimRunner().Run(new[] { new SimConfig(mode, policy) }, games, seed, jobs: Environment.ProcessorCount, frameSeconds);
        return results[0].Select(g => g.Record ?? throw new InvalidOperationException($"game {g.Seed} has no record")).ToArray();
    }

    // At the simulator's frame of half a second, and at the game's own 60 a second, where the
    // simulator picks each piece up the moment the step before is done: as quick as the game lets anyone play.
    [Theory]
    [InlineData(GameMode.CLASSIC, PolicyKind.Random, 0.5f)]
    [InlineData(GameMode.SUDOKU, PolicyKind.FirstFit, 0.5f)]
    [InlineData(GameMode.SUDOKUPLUS, PolicyKind.Random, 0.5f)]
    [InlineData(GameMode.CLASSIC, PolicyKind.Greedy, 1f / 60)]
    [InlineData(GameMode.SUDOKU, PolicyKind.Random, 1f / 60)]
    [InlineData(GameMode.SUDOKUPLUS, PolicyKind.FirstFit, 1f / 60)]
    public void A_thousand_simulated_games_replay_to_exactly_their_scores(GameMode mode, PolicyKind policy, float frameSeconds)
    {
        var clock = Stopwatch.StartNew();
        var records = Play(mode, policy, 1000, seed: 1, frameSeconds);
        var played = clock.Elapsed;
        var refused = new ConcurrentBag<string>();
        clock.Restart();
        // Each worker task makes its own replayer and hands it from one record to the next, so no
        // replayer is used by two threads at once and none is built per record. Failures from
        // several threads meet in the ConcurrentBag.
        Parallel.ForEach(records, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            () => new GameReplayer(Assets.Value),
            (record, _, replayer) =>
            {
                var result = replayer.Replay(record);
                if (!result.Accepted || result.Score != record.Score)
                    refused.Add($"seed {record.Seed}: {result.Reason}");
                return replayer;
            },
            _ => { });
        output.WriteLine($"{mode} at {frameSeconds:F3} s a frame: played in {played.TotalSeconds:F1} s, replayed in {clock.Elapsed.TotalSeconds:F1} s, {records.Average(r => r.Steps.Count):F0} steps a game");
        Assert.Empty(refused);
        // Without this the test could pass on a thousand copies of one game. More than 100
        // different scores show that the seeds do lead to different games.
        Assert.True(records.Select(r => r.Score).Distinct().Count() > 100, "the games are not all alike");
    }
}

/// <summary>The simulator, the replay and the server name a mode by the record's names; the game scene behind them plays that very mode.</summary>
public class RecordModeTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);

    [Fact]
    public void The_record_s_modes_are_the_game_s_own_name_for_name_and_number_for_number_and_read_letter_for_letter()
    {
        // Compares pairs of name and number, so renaming, renumbering or adding a mode in only one
        // of the two enums fails here.
        Assert.Equal(Enum.GetValues<GAMEMODE>().Select(m => (m.ToString(), (int)m)), Enum.GetValues<GameMode>().Select(m => (m.ToString(), (int)m)));
        Assert.All(Enum.GetValues<GameMode>(), m => Assert.Equal(m, GameReplayer.ParseMode(m.ToString())));
        // Enum.TryParse would take "1" as a number and trim the space from "SUDOKU ", so ParseMode
        // has to be stricter than that: only the exact name gives a mode, and anything else, null
        // included, gives null.
        Assert.All(new[] { "sudoku", "SUDOKU ", "1", "", null }, text => Assert.Null(GameReplayer.ParseMode(text)));
    }

    [Theory]
    [InlineData(GameMode.CLASSIC)]
    [InlineData(GameMode.SUDOKU)]
    [InlineData(GameMode.SUDOKUPLUS)]
    public void A_headless_table_plays_the_mode_it_is_made_for(GameMode mode) =>
        Assert.Equal(mode.ToString(), new SimTable(Assets.Value, mode, PolicyKind.FirstFit).Play(5).Record!.Mode);
}

/// <summary>
/// Starts from records known to replay, changes one thing in a copy, and checks that the replayer
/// names that very change: the verdict and, where there is one, the index of the step that does not
/// fit.
/// </summary>
public class ReplayRefusalTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    /// <summary>
    /// Played once, on first use, with a fixed seed, and then read by several tests. The helpers
    /// below copy before they change anything, which keeps this record whole for the next test.
    /// </summary>
    private static readonly Lazy<GameRecord> Classic = new(() => Game(GameMode.CLASSIC, 11));
    private static readonly Lazy<GameRecord> Sudoku = new(() => Game(GameMode.SUDOKU, 12));

    private static GameRecord Game(GameMode mode, int seed) =>
        new SimTable(Assets.Value, mode, PolicyKind.FirstFit).Play(seed).Record!;

    /// <summary>
    /// A null argument keeps the value of r, so this helper cannot set a member to null. Only these
    /// five members are carried over to the new record.
    /// </summary>
    private static GameRecord With(GameRecord r, IReadOnlyList<GameStep>? steps = null, long? seed = null, int? score = null, string? mode = null, int? version = null) =>
        new() { Mode = mode ?? r.Mode, Seed = seed ?? r.Seed, Steps = steps ?? r.Steps, Score = score ?? r.Score, Version = version ?? r.Version };

    /// <summary>
    /// The change works on a fresh list and its entries are replaced through `with`, so the steps
    /// of r stay as they were.
    /// </summary>
    private static GameStep[] Steps(GameRecord r, Action<List<GameStep>> change)
    {
        var list = r.Steps.ToList();
        change(list);
        return list.ToArray();
    }

    [Fact]
    public void The_untouched_records_are_accepted_and_one_replayer_replays_them_one_after_another()
    {
        // One replayer takes CLASSIC, SUDOKU and CLASSIC again: a board, score or mode left over
        // from one game would spoil the next.
        var replayer = new GameReplayer(Assets.Value);
        foreach (var record in new[] { Classic.Value, Sudoku.Value, Classic.Value })
        {
            // The tampering tests edit steps by index and at the middle of the list, so a record
            // of only a few steps would make them mean little.
            Assert.True(record.Steps.Count > 10);
            var result = replayer.Replay(record);
            Assert.Equal((ReplayVerdict.Accepted, record.Score), (result.Verdict, result.Score));
        }
    }

    public static TheoryData<string, ReplayVerdict, int?> Cases() => new()
    {
        // name, the verdict, the first step that does not fit (-1: the record's own length)
        { "score one too high", ReplayVerdict.ScoreDiffers, null },
        { "score one too low", ReplayVerdict.ScoreDiffers, null },
        { "second piece onto the first piece's cell", ReplayVerdict.StepRefused, 1 },
        { "cell off the board", ReplayVerdict.StepRefused, 2 },
        { "slot emptied by the first step", ReplayVerdict.StepRefused, 1 },
        { "last step cut off", ReplayVerdict.StepRefused, -1 },
        { "a step after the game over", ReplayVerdict.StepRefused, -1 },
        { "paid re-deal in SUDOKU", ReplayVerdict.StepRefused, 0 },
        { "unknown mode", ReplayVerdict.Malformed, null },
        { "unknown version", ReplayVerdict.Malformed, null },
        { "no steps", ReplayVerdict.Malformed, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_that_was_tampered_with_is_refused_for_what_was_changed(string name, ReplayVerdict verdict, int? step)
    {
        var c = Classic.Value;
        // The length is what -1 in the table stands for. For a game of 40 steps, cutting the last
        // leaves 39 and the replay misses step 39; repeating the last puts the surplus step at
        // index 40. The re-deal put into SUDOKU borrows the time of the step after it, so the
        // times stay in order and the refusal is about the mode, not a malformed record.
        var (record, length) = name switch
        {
            "score one too high" => (With(c, score: c.Score + 1), 0),
            "score one too low" => (With(c, score: c.Score - 1), 0),
            // On an empty CLASSIC board no piece completes a line: the first piece's first block still fills its cell.
            "second piece onto the first piece's cell" => (With(c, Steps(c, s => s[1] = s[1] with { Row = s[0].Row, Col = s[0].Col })), 0),
            "cell off the board" => (With(c, Steps(c, s => s[2] = s[2] with { Row = 9 })), 0),
            "slot emptied by the first step" => (With(c, Steps(c, s => s[1] = s[1] with { Slot = s[0].Slot })), 0),
            "last step cut off" => (With(c, Steps(c, s => s.RemoveAt(s.Count - 1))), c.Steps.Count - 1),
            "a step after the game over" => (With(c, Steps(c, s => s.Add(s[^1]))), c.Steps.Count),
            "paid re-deal in SUDOKU" => (With(Sudoku.Value, Steps(Sudoku.Value, s => s.Insert(0, new GameStep(GameStepKind.ReDeal, At: s[0].At)))), 0),
            "unknown mode" => (With(c, mode: "classic"), 0),
            "unknown version" => (With(c, version: 3), 0),
            "no steps" => (With(c, Array.Empty<GameStep>()), 0),
            _ => throw new ArgumentException(name),
        };
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.Equal(verdict, result.Verdict);
        Assert.Equal(step == -1 ? length : step, result.Step);
        // On a score mismatch the result carries the score that the replay reached, which is the
        // untouched game's and not the claimed one.
        if (verdict == ReplayVerdict.ScoreDiffers)
            Assert.Equal(c.Score, result.Score);
    }

    [Theory]
    [InlineData("one move shifted a column")]
    [InlineData("the deal seed one off")]
    public void A_changed_move_or_seed_never_replays_to_the_claimed_game(string name)
    {
        foreach (var c in new[] { Classic.Value, Sudoku.Value })
        {
            // The middle step leaves untouched moves before it and further moves after it. The
            // shifted column wraps round, so 8 becomes 0 and the move still names a column on the
            // board.
            int k = c.Steps.Count / 2;
            var record = name switch
            {
                "one move shifted a column" => With(c, Steps(c, s => s[k] = s[k] with { Col = (s[k].Col + 1) % 9 })),
                _ => With(c, seed: c.Seed + 1),
            };
            var result = new GameReplayer(Assets.Value).Replay(record);
            Assert.False(result.Accepted, $"{c.Mode}: {result.Reason}");
            // Steps before k are unchanged and have to pass, so a refusal may come only at k or
            // later; with another seed it may come from step 0 on. A null Step compares as false,
            // so a refusal without a step passes only as ScoreDiffers.
            Assert.True(result.Verdict == ReplayVerdict.ScoreDiffers || result.Step >= (name == "the deal seed one off" ? 0 : k), result.Reason);
        }
    }
}

/// <summary>The steps the game itself can take, and no others: their times, their coins, no rewarded deal.</summary>
public class ReplayRuleTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    // Played at the game's own frame rate, each piece picked up the moment the step before is done.
    private static readonly Lazy<GameRecord> Quick = new(() => new SimTable(Assets.Value, GameMode.CLASSIC, PolicyKind.FirstFit, 1f / 60).Play(21).Record!);

    /// <summary>
    /// The default of 100 coins pays for four re-deals at 25 each.
    /// </summary>
    private static ReplayResult Replay(GameRecord r, int coins = 100) => new GameReplayer(Assets.Value).Replay(r, new ReplayRules(coins));

    /// <summary>
    /// Keeps the score of r whatever the steps are, so the claimed score still holds when only
    /// times change.
    /// </summary>
    private static GameRecord WithSteps(GameRecord r, IEnumerable<GameStep> steps, int? version = null) =>
        new() { Mode = r.Mode, Seed = r.Seed, Steps = steps.ToArray(), Score = r.Score, Version = version ?? r.Version };

    /// <summary>
    /// Moves the time of a single step. The steps after it keep theirs, so a shift forward past the
    /// next step would break the order of times.
    /// </summary>
    private static GameRecord Shifted(GameRecord r, int step, int ms) => WithSteps(r, r.Steps.Select((s, i) => i == step ? s with { At = s.At + ms } : s));

    [Fact]
    public void The_quickest_game_is_timed_by_the_games_own_waits_the_first_deal_and_a_pieces_growth()
    {
        var steps = Quick.Value.Steps;
        // The first deal comes 0.7 s after the start; a piece then takes seven of the game's frames to grow and land.
        Assert.Equal(817, steps[0].At);
        // Seven frames are 116.7 ms, but both times are rounded to whole milliseconds, so the
        // difference of two neighbours can come out as 116.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second.At - p.First.At >= 116, $"{p.First.At} then {p.Second.At}"));
        Assert.True(Replay(Quick.Value).Accepted);
    }

    // (the step moved, by how many ms, refused at: null when it is still taken). A frame of the
    // player's screen (1/60 s) is forgiven, two are not.
    [Theory]
    [InlineData(0, -15, null)]
    [InlineData(0, -20, 0)]
    [InlineData(0, -817, 0)]
    [InlineData(5, -15, null)]
    [InlineData(5, -20, 5)]
    [InlineData(5, -100, 5)]
    [InlineData(5, 10_000, null)]
    public void A_step_is_taken_no_earlier_than_the_game_takes_it(int step, int ms, int? refusedAt)
    {
        // Later times move this step and those after it together, which keeps the order; earlier
        // times move this step alone. A frame is 16.7 ms, so 15 ms is within it and 20 ms is past
        // it. Step 5 is at least 116 ms behind step 4, so 100 ms earlier still leaves it in order:
        // it is refused as too quick, not as malformed.
        var later = ms > 0 ? WithSteps(Quick.Value, Quick.Value.Steps.Select((s, i) => i >= step ? s with { At = s.At + ms } : s)) : Shifted(Quick.Value, step, ms);
        var result = Replay(later);
        Assert.Equal(refusedAt, result.Step);
        if (refusedAt != null)
            Assert.Contains("is quicker than the game: it takes it from", result.Reason);
        else
            Assert.True(result.Accepted, result.Reason);
    }

    [Fact]
    public void A_game_left_for_weeks_between_two_steps_replays_as_well()
    {
        var steps = Quick.Value.Steps;
        // In milliseconds, nearly 20 days. Times are ints, which end at 2,147,483,647, so there is
        // still room for the game's own times on top.
        const int weeks = 1_700_000_000;
        // The steps from index 3 on move together, so only the gap between steps 2 and 3 grows.
        var record = WithSteps(Quick.Value, steps.Select((s, i) => i >= 3 ? s with { At = s.At + weeks } : s));
        Assert.True(Replay(record).Accepted);
    }

    [Theory]
    [InlineData("a step without its time", "step 2 has no time")]
    [InlineData("a step before the one ahead of it", "step 3 at")]
    [InlineData("a time in a version 1 record", "step 0 has a time")]
    [InlineData("a step before the game's start", "step 0 at -1 ms is before the game's start")]
    public void Times_that_cannot_be_are_a_malformed_record(string name, string reason)
    {
        var steps = Quick.Value.Steps;
        // The step before the one ahead of it goes back by the gap and 1 ms more: with a gap of
        // 117 it moves by -118 and lands 1 ms before step 2. The first step, at 817, moves by -818
        // to -1. The last arm keeps the times and changes only the version.
        var record = name switch
        {
            "a step without its time" => WithSteps(Quick.Value, steps.Select((s, i) => i == 2 ? s with { At = null } : s)),
            "a step before the one ahead of it" => Shifted(Quick.Value, 3, -(steps[3].At!.Value - steps[2].At!.Value) - 1),
            "a step before the game's start" => Shifted(Quick.Value, 0, -steps[0].At!.Value - 1),
            _ => WithSteps(Quick.Value, steps, version: GameRecord.UntimedVersion),
        };
        var result = Replay(record);
        Assert.Equal(ReplayVerdict.Malformed, result.Verdict);
        Assert.Contains(reason, result.Reason);
    }

    [Fact]
    public void A_first_version_record_from_a_players_history_replays_without_times()
    {
        // The times and the version have to change together: an untimed version with times is
        // malformed, as the test above shows.
        var old = WithSteps(Quick.Value, Quick.Value.Steps.Select(s => s with { At = null }), GameRecord.UntimedVersion);
        var result = Replay(old);
        Assert.True(result.Accepted, result.Reason);
        Assert.Equal(Quick.Value.Score, result.Score);
    }

    [Fact]
    public void No_rewarded_deal_is_taken_for_the_game_never_deals_one()
    {
        var steps = Quick.Value.Steps.ToList();
        // The inserted step takes the time of the step before it. Equal times are in order, so the
        // refusal rests on the kind of step and not on its time.
        steps.Insert(2, new GameStep(GameStepKind.RewardedDeal, At: steps[1].At));
        var result = Replay(WithSteps(Quick.Value, steps));
        Assert.Equal((ReplayVerdict.StepRefused, 2), (result.Verdict, result.Step));
        Assert.Contains("the game deals no rewarded pieces", result.Reason);
    }

    // (coins held, re-deals made, refused at: null when all are paid for). A re-deal costs 25.
    [Theory]
    [InlineData(100, 4, null)]
    [InlineData(100, 5, 4)]
    [InlineData(24, 1, 0)]
    [InlineData(25, 1, null)]
    [InlineData(0, 0, null)]
    public void A_paid_re_deal_is_taken_only_while_the_players_coins_pay_for_it(int coins, int reDeals, int? refusedAt)
    {
        var record = new SimTable(Assets.Value, GameMode.CLASSIC, PolicyKind.FirstFit).Play(8, reDeals: reDeals).Record!;
        // The simulator makes its re-deals before the first piece, so the index of a re-deal is
        // also the number already paid for.
        Assert.Equal(reDeals, record.Steps.TakeWhile(s => s.Kind == GameStepKind.ReDeal).Count());
        var result = Replay(record, coins);
        Assert.Equal(refusedAt, result.Step);
        // With 100 coins and five re-deals, steps 0 to 3 spend all 100 and step 4 is refused with
        // 100 - 25 * 4 = 0 left. With 24 coins step 0 is refused and 24 are left.
        if (refusedAt != null)
            Assert.Contains($"a re-deal costs 25 coins; {coins - 25 * refusedAt} of the player's {coins} verified coins are left", result.Reason);
        else
            Assert.Equal((true, 25 * reDeals, 0), (result.Accepted, result.CoinsSpent, result.CoinsEarned));
    }

    [Fact]
    public void A_SUDOKUPLUS_game_earns_a_coin_a_hundred_points_at_its_end()
    {
        var record = new SimTable(Assets.Value, GameMode.SUDOKUPLUS, PolicyKind.Greedy).Play(3, reDeals: 1).Record!;
        // The whole-number division below drops the rest, so 250 points earn 2 coins. A score
        // under 100 would earn none and prove nothing about the rate.
        Assert.True(record.Score >= 200, $"a game of {record.Score} points");
        // 30 coins pay for the one re-deal. Spent and earned coins are reported apart, not as one
        // balance.
        var result = Replay(record, coins: 30);
        Assert.Equal((true, 25, record.Score / 100), (result.Accepted, result.CoinsSpent, result.CoinsEarned));
    }
}

/// <summary>
/// Records games through the game scene instead of the simulator, then gives them to the same
/// replayer. This ties what the Recorder writes, into the history or beside a saved game, to what
/// the replay accepts.
/// </summary>
public sealed class RecordedGameTests : IDisposable
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder name of its own and tests
    /// cannot meet in one database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep the database file open after the history is disposed, and on
        // Windows an open file stops the folder from being deleted, so the pools are emptied
        // first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_game_played_at_sixty_frames_a_second_with_a_paid_re_deal_is_written_with_its_record_and_replays_to_its_score()
    {
        using var history = new Ninefold.Services.History.SqliteGameHistory(dir, new Ninefold.Platform.RecordingLog());
        // Another seed for the decoration than the replayer's: the deals must not care.
        using var f = new Support.GameFixture(GAMEMODE.CLASSIC, seed: 77, history: history);
        var recorder = f.Game.Recorder;
        DemoScene.AddTo(f.Game, timeScale: 20);
        // Waits for a moment with some steps recorded and no piece in hand, so that the re-deal
        // falls between two moves.
        f.RunUntil(() => recorder.Steps.Count >= 4 && f.Game.PlaneView.listBlock.Count == 0, limit: 120f);
        f.Game.ReDeal.OnTouch();
        Assert.Equal(GameStepKind.ReDeal, recorder.Steps[^1].Kind);
        f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
        // The flush comes before the read, so that the finished game's row is written when Recent
        // asks for it.
        history.Flush();

        var row = Assert.Single(history.Recent("CLASSIC", 10));
        var record = System.Text.Json.JsonSerializer.Deserialize(row.Record!, OnlineJson.Default.GameRecord)!;
        Assert.Equal((f.Game.Header.scoreInt, row.Seed, "CLASSIC"), (record.Score, record.Seed, record.Mode));
        // The row counts pieces only, while the record also holds the one re-deal as a step.
        Assert.Equal(row.Pieces + 1, record.Steps.Count);
        // Every step at its game-clock time, none before the first deal; no score server, so no ticket.
        Assert.Equal((GameRecord.CurrentVersion, null), (record.Version, record.Ticket));
        Assert.True(record.Steps[0].At >= 700, $"the first step at {record.Steps[0].At} ms");
        Assert.All(record.Steps.Zip(record.Steps.Skip(1)), p => Assert.True(p.Second.At >= p.First.At, $"{p.First.At} then {p.Second.At}"));
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.True(result.Accepted, result.Reason);
        Assert.Equal(25, result.CoinsSpent);
    }

    [Fact]
    public void A_player_as_quick_as_the_pointer_lets_anyone_be_is_taken_by_the_replay()
    {
        // The real input at 60 frames a second: each piece pressed the frame after the drop before
        // it, held over its cell and let go in the very frame the game first takes the drop.
        using var f = new Support.GameFixture(GAMEMODE.CLASSIC, seed: 5);
        var recorder = f.Game.Recorder;
        // Ends when the game leaves play or its record is finished. Each round places exactly one
        // piece, which the assertion at its end enforces.
        while (MainState.state == MainState.State.Ingame && recorder.LastRecord == null)
        {
            var (slot, row, col) = FirstFit(f);
            f.Press(slot);
            // The piece is held over its cell while it grows, and the release comes right after
            // the growth has ended; a later release would only make the gaps measured below
            // longer.
            while (f.Plane.isScaling)
                f.HoldFirstBlockAt(col, row);
            var at = f.PointerFor(new System.Numerics.Vector2(col, row));
            f.Host.PointerMoveWorld(at.X, at.Y);
            f.Host.PointerUp();
            // Read before the step, so that the next assertion shows the drop was taken in that
            // single frame and not a later one.
            int placed = recorder.Pieces;
            f.Host.Step();
            Assert.Equal(placed + 1, recorder.Pieces);
        }
        var record = recorder.LastRecord!;
        Assert.True(record.Steps.Count > 10);
        var gaps = record.Steps.Zip(record.Steps.Skip(1), (a, b) => b.At!.Value - a.At!.Value).ToList();
        // A frame to press, seven to grow and land: 8/60 s.
        Assert.Equal(133, gaps.Min());
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.True(result.Accepted, result.Reason);
    }

    /// <summary>
    /// Tries the shown slots in order, and for each the cells row by row, and returns the first
    /// place that the grid does not call invalid. Finding none while the game is still in play
    /// throws, because the game should then have ended.
    /// </summary>
    private static (int Slot, int Row, int Col) FirstFit(Support.GameFixture f)
    {
        foreach (var slot in f.Game.Slots)
        {
            if (slot.state != Ninefold.Tray.NextViewer.State.Show)
                continue;
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    if (!f.Grid.InvalidPoint(slot.listBlock, r, c))
                        return (slot.index, r, c);
        }
        throw new InvalidOperationException("no piece fits, yet the game is not over");
    }

    /// <summary>
    /// Holds a given consent and SUDOKUPLUS as the stored mode, for fixtures that are built without
    /// naming a mode. Both runs of the test below share one such store, which is how the saved game
    /// gets from the first to the second.
    /// </summary>
    private static Ninefold.Platform.MemoryStore LaterStart()
    {
        var store = new Ninefold.Platform.MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        store.SetString(GameModeDemo.ModeKey, "SUDOKUPLUS");
        return store;
    }

    /// <summary>
    /// Each call adds another DemoScene to the game, so it is called once for each fixture.
    /// </summary>
    private static void PlayUntil(Support.GameFixture f, Func<bool> done, float limit = 3000f)
    {
        DemoScene.AddTo(f.Game, timeScale: 20);
        f.RunUntil(done, limit);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_game_continued_in_a_later_run_keeps_its_whole_record_unless_the_record_beside_the_save_is_lost(bool keepRecord, bool keptBeforeTimes)
    {
        var store = LaterStart();
        GameStep[] before;
        // The first fixture is disposed at the end of this block, before the second opens the same
        // store, as when the program is closed and started again.
        using (var first = new Support.GameFixture(memoryStore: store, seed: 3))
        {
            PlayUntil(first, () => first.Game.Recorder.Steps.Count >= 6 && first.Game.PlaneView.listBlock.Count == 0, limit: 120f);
            first.Game.ReDeal.OnTouch();
            // Copied now, as the expected beginning of the record that the second run completes.
            before = first.Game.Recorder.Steps.ToArray();
            // The window closes: the game is saved, and its record beside it.
            first.Host.Pause();
        }
        Assert.Contains("\"steps\"", store.GetString("gamerecord", ""));
        if (!keepRecord)
            store.SetString("gamerecord", "");
        if (keptBeforeTimes)
        {
            // As the game wrote it before steps had times.
            var progress = System.Text.Json.Nodes.JsonNode.Parse(store.GetString("gamerecord", ""))!.AsObject();
            // Both entries go, and the expected steps lose their times too, since the resumed
            // recorder can only give back what the text holds.
            progress.Remove("times");
            progress.Remove("elapsed");
            store.SetString("gamerecord", progress.ToJsonString());
            before = before.Select(st => st with { At = null }).ToArray();
        }

        // The next run, with other decoration: only the deals' own stream matters.
        using var second = new Support.GameFixture(memoryStore: store, seed: 99);
        var recorder = second.Game.Recorder;
        // Checked before any further play, so it shows what was restored and not what was added.
        // With the record lost the recorder starts empty.
        Assert.Equal(keepRecord ? before : Array.Empty<GameStep>(), recorder.Steps);
        PlayUntil(second, () => second.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog));
        if (!keepRecord)
        {
            // The game itself goes on to its end, but with its first steps unknown no record may
            // come out of it.
            Assert.Null(recorder.LastRecord);
            return;
        }
        var record = recorder.LastRecord!;
        Assert.Equal(before, record.Steps.Take(before.Length));
        Assert.Equal(second.Game.Header.scoreInt, record.Score);
        if (keptBeforeTimes)
        {
            // The game's first steps have no times: its record is of the first version, which counts on this computer only.
            Assert.Equal(GameRecord.UntimedVersion, record.Version);
            // One version covers a whole record, so the steps played in the second run go without
            // times as well, although the clock was running.
            Assert.All(record.Steps, st => Assert.Null(st.At));
        }
        else
        {
            // The clock goes on from where the saved game left it.
            Assert.Equal(GameRecord.CurrentVersion, record.Version);
            Assert.True(record.Steps[before.Length].At > before[^1].At);
        }
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.True(result.Accepted, result.Reason);
    }
}

/// <summary>
/// Writes the progress text and reads it back with values at the edges of their ranges, then checks
/// that damaged step text gives null as a whole and not the part that could still be read.
/// </summary>
public class RecordProgressTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("2026-12-24")]
    [InlineData("a \"quoted\" \\ day\n")]
    public void The_progress_written_at_every_turn_reads_back_as_it_was(string? daily)
    {
        // Covers the kinds of step used here, two steps at the same time, and a last time at the
        // top of the int range.
        var steps = new[]
        {
            new GameStep(GameStepKind.Place, 2, 8, 0, 817), new GameStep(GameStepKind.ReDeal, At: 817), new GameStep(GameStepKind.RewardedDeal, At: 5000),
            new GameStep(GameStepKind.Place, 0, 0, 9, int.MaxValue),
        };
        var encoded = new System.Text.StringBuilder();
        var times = new System.Text.StringBuilder();
        int last = 0;
        foreach (var s in steps)
        {
            RecordProgress.AppendStep(encoded, s);
            // Times are written as differences from the step before, here 817, 0, 4183 and
            // 2147478647, so `last` has to follow each step. Decoding adds them up again.
            RecordProgress.AppendTime(times, s.At!.Value - last);
            last = s.At.Value;
        }
        var text = new System.Text.StringBuilder();
        // The values strain the format: a negative seed, a state word of ulong.MaxValue, and an
        // elapsed time of 3,000,000,000 ms, which no int can hold.
        RecordProgress.FormatInto(text, "saved game", "SUDOKUPLUS", -42, daily, (1UL, ulong.MaxValue, 3UL, 4UL), encoded, times, 3_000_000_000L, daily == null ? null : "ab.cd");
        var back = RecordProgress.TryParse(text.ToString())!;
        // Saved holds a hash of the saved game's text, not the text, which is enough to tell
        // whether a record belongs to a save. The check further down shows that one changed letter
        // gives another hash.
        Assert.Equal((RecordProgress.HashOf("saved game"), "SUDOKUPLUS", -42L, daily), (back.Saved, back.Mode, back.Seed, back.Daily));
        Assert.Equal(new[] { 1UL, ulong.MaxValue, 3UL, 4UL }, back.State);
        Assert.Equal(steps, RecordProgress.DecodeSteps(back.Steps, back.Times));
        Assert.Equal((3_000_000_000L, daily == null ? null : "ab.cd"), (back.Elapsed, back.Ticket));
        Assert.NotEqual(RecordProgress.HashOf("saved game"), RecordProgress.HashOf("saved gamf"));

        // As written before steps had times: the steps read back without them.
        RecordProgress.FormatInto(text, "saved game", "SUDOKUPLUS", -42, daily, (1UL, ulong.MaxValue, 3UL, 4UL), encoded);
        back = RecordProgress.TryParse(text.ToString())!;
        Assert.Null(back.Times);
        Assert.Equal(steps.Select(s => s with { At = null }), RecordProgress.DecodeSteps(back.Steps, back.Times));
    }

    // The times of "012r": two steps, a placement and a re-deal.
    [Theory]
    [InlineData("817")]
    [InlineData("817,0,5")]
    [InlineData("817,-1")]
    [InlineData("817,x")]
    [InlineData("817,2147483647")]
    public void Damaged_times_are_not_resumed(string times) => Assert.Null(RecordProgress.DecodeSteps("012r", times));

    /// <summary>
    /// A placement takes three characters and a re-deal the single letter r, as in "012r". These
    /// texts stop in the middle of a placement, have a letter where a digit belongs, or go on with
    /// an unknown letter after a whole placement.
    /// </summary>
    [Theory]
    [InlineData("01")]
    [InlineData("3xx")]
    [InlineData("012x")]
    [InlineData("0a1")]
    public void A_damaged_list_of_steps_is_not_resumed(string steps) => Assert.Null(RecordProgress.DecodeSteps(steps));
}
