/*
 * Checks that simulated games depend on the mode, policy and seed alone, and not on frame length,
 * number of jobs or whether the simulator or the real demo scene plays them. Games are compared
 * through Summary, which folds a result into one string, or through score, turn, line and box
 * counts. The tests share one lazily built set of assets, while tables, runners and hosts are made
 * afresh in each test.
 */
using Ninefold.Contracts;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sim;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Sim;

public class SimulatorTests
{
    private static readonly Lazy<GameAssets> Assets = new(GameAssets.Build);

    /// <summary>
    /// Putting the dealt pieces in the text makes two games with equal totals but different deals
    /// compare as different, and a failing assert prints both in full.
    /// </summary>
    private static string Summary(SimGameResult g)
    {
        var dealt = string.Join(",", g.Dealt.Cast<int>());
        return $"seed {g.Seed}: score {g.Score}, turns {g.Turns}, lines {g.Lines}, boxes {g.Boxes}/{g.TurnsWithBoxes}, deals {g.FullDeals}/{g.DealsRedrawn}/{g.DealsAtBound}, dealt {dealt}";
    }

    [Theory]
    [InlineData(GameMode.CLASSIC, PolicyKind.FirstFit)]
    [InlineData(GameMode.SUDOKU, PolicyKind.Random)]
    [InlineData(GameMode.SUDOKUPLUS, PolicyKind.Greedy)]
    public void A_large_frame_step_plays_the_same_games_as_frames_of_a_sixtieth_of_a_second(GameMode mode, PolicyKind policy)
    {
        var fine = new SimTable(Assets.Value, mode, policy, frameSeconds: 1f / 60f);
        var coarse = new SimTable(Assets.Value, mode, policy);
        // Three games one after the other: the try-again between them is part of what must not change.
        for (int seed = 40; seed < 43; seed++)
        {
            var a = fine.Play(seed);
            var b = coarse.Play(seed);
            // A game that ended within a few turns would make the comparison below prove little.
            Assert.True(a.Turns > 5, Summary(a));
            Assert.Equal(Summary(a), Summary(b));
        }
        // Shows that the default step really is larger: the coarse table must need less than a
        // quarter of the fine one's frames for the same games.
        Assert.True(coarse.Frames * 4 < fine.Frames, $"{coarse.Frames} coarse frames against {fine.Frames} fine ones");
    }

    [Fact]
    public void The_results_are_the_same_for_any_number_of_jobs()
    {
        var configs = new[] { new SimConfig(GameMode.CLASSIC, PolicyKind.Random), new SimConfig(GameMode.SUDOKU, PolicyKind.FirstFit) };
        var one = new SimRunner().Run(configs, games: 5, seed: 9, jobs: 1);
        var runner = new SimRunner();
        var three = runner.Run(configs, games: 5, seed: 9, jobs: 3);
        Assert.Equal(one.Select(r => r.Select(Summary)), three.Select(r => r.Select(Summary)));
        // Two configurations of five games each make 10.
        Assert.Equal(10, runner.GamesDone);
        Assert.Equal(three.Sum(r => r.Sum(g => (long)g.Turns)), runner.TurnsDone);
        // Game i is played from seed 9 + i and must stand at index i, whichever job finished
        // first.
        Assert.All(three[1], g => Assert.Equal(g.Seed - 9, Array.IndexOf(three[1], g)));
    }

    [Fact]
    public void First_fit_is_the_demo_s_own_rule_the_demo_plays_the_simulator_s_first_game_move_for_move()
    {
        const int seed = 23;
        var sim = new SimTable(Assets.Value, GameMode.SUDOKU, PolicyKind.FirstFit).Play(seed);

        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        // The demo takes its mode from the store, and it has to match the simulator's SUDOKU.
        store.SetString(GameModeDemo.ModeKey, nameof(GAMEMODE.SUDOKU));
        var host = new HeadlessHost(seed: 1, store: store);
        using var scope = host.Engine.Enter();
        var game = GameScene.Build(host.Engine, Assets.Value);
        game.Tray.DealNextGameFrom(seed);
        // The host starts from seed 1, so its random source is set to the simulator's seed
        // whenever a reset is done. This is hooked up before the demo is added, so that its first
        // game is covered.
        game.Canvas.ResetDone += _ => host.Random.Reseed(seed);
        var demo = DemoScene.AddTo(game, timeScale: 20);
        int turns = 0;
        // Wraps the sink already in place, so the score still reaches the header while turns are
        // counted.
        game.Grid.scoreSink = new TurnCounter(game.Grid.scoreSink!, () => turns++);
        while (!host.Log.Lines.Any(l => l.Text == AutoPlay.waitGameOverLog))
        {
            host.Step();
            // Fails the test after 3000 seconds on the engine's clock, where a demo that never
            // ends would otherwise loop for ever.
            Assert.True(host.Engine.Clock.Time < 3000f, "the demo's game did not end");
        }
        Assert.Equal((sim.Score, sim.Turns), (game.Header.scoreInt, turns));
        Assert.Equal(sim.Turns, demo.Drops);
        // The simulator's lines and boxes are what the board told the game's own history.
        Assert.True(sim.Lines > 0 && sim.Boxes > 0, Summary(sim));
        Assert.Equal((sim.Lines, sim.Boxes), (game.Recorder.Lines, game.Recorder.Boxes));
    }

    /// <summary>
    /// Counts one turn per UpScoreTxt call and passes both calls on unchanged. ShowText is not
    /// counted, as it is not the per-drop signal.
    /// </summary>
    private sealed class TurnCounter(Ninefold.Board.IScoreSink inner, Action turn) : Ninefold.Board.IScoreSink
    {
        public void UpScoreTxt(int value)
        {
            turn();
            inner.UpScoreTxt(value);
        }

        public void ShowText(System.Numerics.Vector2 pos, int score, int line) => inner.ShowText(pos, score, line);
    }

    [Fact]
    public void The_simulator_s_log_keeps_the_last_lines_only_and_counts_the_deals_that_hit_the_bound()
    {
        var log = new BoundedLog(keep: 4);
        for (int i = 0; i < 10_000; i++)
            log.Message($"line {i}");
        log.Warning(BoundedLog.NoDealWarning + " in 200 draws; the last one stays.");
        log.Warning("Something else.");
        Assert.Equal(new[] { "line 9998", "line 9999", BoundedLog.NoDealWarning + " in 200 draws; the last one stays.", "Something else." },
            log.Last.Select(l => l.Text));
        // The totals include lines already pushed out of the four kept. Both warnings count as
        // warnings, but just the one carrying the NoDealWarning text counts as a deal at the
        // bound.
        Assert.Equal((10_000L, 2L, 1L), (log.Messages, log.Warnings, log.NoDealWarnings));
    }
}
