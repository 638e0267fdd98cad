using System.Collections.Concurrent;
using System.Diagnostics;
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Tutorials;
using Ninefold.Replay;
using Ninefold.Scenes;
using Ninefold.Sim;
using Xunit.Abstractions;
using Xunit;

namespace Ninefold.Tests.Replay;

public class ReplayTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private readonly ITestOutputHelper output;

    public ReplayTests(ITestOutputHelper output) => this.output = output;

    private static GameRecord[] Play(GAMEMODE mode, PolicyKind policy, int games, int seed)
    {
        var results = new SimRunner().Run(new[] { new SimConfig(mode, policy) }, games, seed, jobs: Environment.ProcessorCount);
        return results[0].Select(g => g.Record ?? throw new InvalidOperationException($"game {g.Seed} has no record")).ToArray();
    }

    [Theory]
    [InlineData(GAMEMODE.CLASSIC, PolicyKind.Random)]
    [InlineData(GAMEMODE.SUDOKU, PolicyKind.FirstFit)]
    [InlineData(GAMEMODE.SUDOKUPLUS, PolicyKind.Random)]
    public void A_thousand_simulated_games_replay_to_exactly_their_scores(GAMEMODE mode, PolicyKind policy)
    {
        var clock = Stopwatch.StartNew();
        var records = Play(mode, policy, 1000, seed: 1);
        var played = clock.Elapsed;
        var refused = new ConcurrentBag<string>();
        clock.Restart();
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
        output.WriteLine($"{mode}: played in {played.TotalSeconds:F1} s, replayed in {clock.Elapsed.TotalSeconds:F1} s, {records.Average(r => r.Steps.Count):F0} steps a game");
        Assert.Empty(refused);
        Assert.True(records.Select(r => r.Score).Distinct().Count() > 100, "the games are not all alike");
    }
}

public class ReplayRefusalTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private static readonly Lazy<GameRecord> Classic = new(() => Game(GAMEMODE.CLASSIC, 11));
    private static readonly Lazy<GameRecord> Sudoku = new(() => Game(GAMEMODE.SUDOKU, 12));

    private static GameRecord Game(GAMEMODE mode, int seed) =>
        new SimTable(Assets.Value, mode, PolicyKind.FirstFit).Play(seed).Record!;

    private static GameRecord With(GameRecord r, IReadOnlyList<GameStep>? steps = null, long? seed = null, int? score = null, string? mode = null, int? version = null) =>
        new() { Mode = mode ?? r.Mode, Seed = seed ?? r.Seed, Steps = steps ?? r.Steps, Score = score ?? r.Score, Version = version ?? r.Version };

    private static GameStep[] Steps(GameRecord r, Action<List<GameStep>> change)
    {
        var list = r.Steps.ToList();
        change(list);
        return list.ToArray();
    }

    [Fact]
    public void The_untouched_records_are_accepted_and_one_replayer_replays_them_one_after_another()
    {
        var replayer = new GameReplayer(Assets.Value);
        foreach (var record in new[] { Classic.Value, Sudoku.Value, Classic.Value })
        {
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
            int k = c.Steps.Count / 2;
            var record = name switch
            {
                "one move shifted a column" => With(c, Steps(c, s => s[k] = s[k] with { Col = (s[k].Col + 1) % 9 })),
                _ => With(c, seed: c.Seed + 1),
            };
            var result = new GameReplayer(Assets.Value).Replay(record);
            Assert.False(result.Accepted, $"{c.Mode}: {result.Reason}");
            Assert.True(result.Verdict == ReplayVerdict.ScoreDiffers || result.Step >= (name == "the deal seed one off" ? 0 : k), result.Reason);
        }
    }
}

public sealed class RecordedGameTests : IDisposable
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_game_played_at_sixty_frames_a_second_with_a_paid_re_deal_is_written_with_its_record_and_replays_to_its_score()
    {
        using var history = new Ninefold.Services.SqliteGameHistory(dir, new Ninefold.Platform.RecordingLog());
        // Another seed for the decoration than the replayer's: the deals must not care.
        using var f = new Support.GameFixture(GAMEMODE.CLASSIC, seed: 77, history: history);
        var recorder = f.Game.Recorder;
        DemoScene.AddTo(f.Host.Engine, timeScale: 20);
        f.RunUntil(() => recorder.Steps.Count >= 4 && f.Game.PlaneView.listBlock.Count == 0, limit: 120f);
        f.Game.ReDeal.OnTouch();
        Assert.Equal(GameStepKind.ReDeal, recorder.Steps[^1].Kind);
        f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog), limit: 3000f);
        history.Flush();

        var row = Assert.Single(history.Recent("CLASSIC", 10));
        var record = System.Text.Json.JsonSerializer.Deserialize(row.Record!, OnlineJson.Default.GameRecord)!;
        Assert.Equal((f.Game.Header.scoreInt, row.Seed, "CLASSIC"), (record.Score, record.Seed, record.Mode));
        Assert.Equal(row.Pieces + 1, record.Steps.Count);
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.True(result.Accepted, result.Reason);
    }

    private static Ninefold.Platform.MemoryStore LaterStart()
    {
        var store = new Ninefold.Platform.MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        store.SetString(GameModeDemo.ModeKey, "SUDOKUPLUS");
        return store;
    }

    private static void PlayUntil(Support.GameFixture f, Func<bool> done, float limit = 3000f)
    {
        DemoScene.AddTo(f.Host.Engine, timeScale: 20);
        f.RunUntil(done, limit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_continued_in_a_later_run_keeps_its_whole_record_unless_the_record_beside_the_save_is_lost(bool keepRecord)
    {
        var store = LaterStart();
        GameStep[] before;
        using (var first = new Support.GameFixture(memoryStore: store, seed: 3))
        {
            PlayUntil(first, () => first.Game.Recorder.Steps.Count >= 6 && first.Game.PlaneView.listBlock.Count == 0, limit: 120f);
            first.Game.ReDeal.OnTouch();
            before = first.Game.Recorder.Steps.ToArray();
            // The window closes: the game is saved, and its record beside it.
            first.Host.Pause();
        }
        Assert.Contains("\"steps\"", store.GetString("gamerecord", ""));
        if (!keepRecord)
            store.SetString("gamerecord", "");

        // The next run, with other decoration: only the deals' own stream matters.
        using var second = new Support.GameFixture(memoryStore: store, seed: 99);
        var recorder = second.Game.Recorder;
        Assert.Equal(keepRecord ? before : Array.Empty<GameStep>(), recorder.Steps);
        PlayUntil(second, () => second.Host.Log.Lines.Any(l => l.Text == Ninefold.Tray.AutoPlay.waitGameOverLog));
        if (!keepRecord)
        {
            Assert.Null(recorder.LastRecord);
            return;
        }
        var record = recorder.LastRecord!;
        Assert.Equal(before, record.Steps.Take(before.Length));
        Assert.Equal(second.Game.Header.scoreInt, record.Score);
        var result = new GameReplayer(Assets.Value).Replay(record);
        Assert.True(result.Accepted, result.Reason);
    }
}

public class RecordProgressTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("2026-12-24")]
    [InlineData("a \"quoted\" \\ day\n")]
    public void The_progress_written_at_every_turn_reads_back_as_it_was(string? daily)
    {
        var steps = new[] { new GameStep(GameStepKind.Place, 2, 8, 0), new GameStep(GameStepKind.ReDeal), new GameStep(GameStepKind.RewardedDeal), new GameStep(GameStepKind.Place, 0, 0, 9) };
        var encoded = new System.Text.StringBuilder();
        foreach (var s in steps)
            RecordProgress.AppendStep(encoded, s);
        var text = new System.Text.StringBuilder();
        RecordProgress.FormatInto(text, "saved game", "SUDOKUPLUS", -42, daily, (1UL, ulong.MaxValue, 3UL, 4UL), encoded);
        var back = RecordProgress.TryParse(text.ToString())!;
        Assert.Equal((RecordProgress.HashOf("saved game"), "SUDOKUPLUS", -42L, daily), (back.Saved, back.Mode, back.Seed, back.Daily));
        Assert.Equal(new[] { 1UL, ulong.MaxValue, 3UL, 4UL }, back.State);
        Assert.Equal(steps, RecordProgress.DecodeSteps(back.Steps));
        Assert.NotEqual(RecordProgress.HashOf("saved game"), RecordProgress.HashOf("saved gamf"));
    }

    [Theory]
    [InlineData("01")]
    [InlineData("3xx")]
    [InlineData("012x")]
    [InlineData("0a1")]
    public void A_damaged_list_of_steps_is_not_resumed(string steps) => Assert.Null(RecordProgress.DecodeSteps(steps));
}
