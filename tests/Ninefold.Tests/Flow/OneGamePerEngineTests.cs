/*
 * Runs several games at once and checks that statics such as PlayModeState.CURRENT_MODE,
 * MainState.state and the Instance and Main accessors answer for the game whose engine is current
 * on the calling thread. Where two games share a thread, a test picks one with Host.Engine.Enter()
 * and reads the statics before that scope is disposed. GameFixture builds and steps each game, and
 * the stores and logs are read through its Host. The last two tests cover a thread that has no
 * engine and a scene whose wiring is incomplete.
 */
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

public class OneGamePerEngineTests
{
    [Fact]
    public void Two_games_stepped_in_turn_in_one_thread_keep_their_own_state_registries_and_stores()
    {
        using var a = new GameFixture(GAMEMODE.CLASSIC, seed: 1);
        using var b = new GameFixture(GAMEMODE.SUDOKUPLUS, seed: 2);
        // The steps alternate so that a static shared by both games would be overwritten by the
        // other one between two frames.
        for (int i = 0; i < 60; i++)
        {
            a.Host.Step();
            b.Host.Step();
        }

        // A turn in the first game only: a single block, one point.
        using (a.Host.Engine.Enter())
            a.Deal((Types.O0, 0), null, null);
        // Slot 0 goes to cell (4, 4); the row and the column are equal, so their order does not
        // show here.
        a.DragAndDrop(0, 4, 4);
        a.Settle();
        b.Settle();

        using (a.Host.Engine.Enter())
        {
            // The second fixture was built later with SUDOKUPLUS, so a mode kept in one common
            // static would read wrong here.
            Assert.Equal(GAMEMODE.CLASSIC, PlayModeState.CURRENT_MODE);
            Assert.Same(a.Game.Registry, MainObjControl.Instant);
            Assert.Same(a.Game.Canvas, MainCanvas.Main);
            Assert.Same(a.Game.Audio, MainAudio.Main);
            Assert.Same(a.Game.Modes, GameModeDemo.Instance);
            Assert.Same(a.Game.Wallet, RewardedCoin.Instance);
            Assert.Equal(1, a.Game.Header.scoreInt);
        }
        using (b.Host.Engine.Enter())
        {
            Assert.Equal(GAMEMODE.SUDOKUPLUS, PlayModeState.CURRENT_MODE);
            Assert.Same(b.Game.Registry, MainObjControl.Instant);
            Assert.Same(b.Game.Canvas, MainCanvas.Main);
            Assert.Same(b.Game.Modes, GameModeDemo.Instance);
            Assert.Same(b.Game.Wallet, RewardedCoin.Instance);
            Assert.Equal(0, b.Game.Header.scoreInt);
            Assert.Equal(0, b.Grid.CountBlocks());
        }
        // Each game's mode selector and wallet are alive in its own scene.
        foreach (var game in new[] { a.Game, b.Game })
        {
            Assert.False(game.Modes.Object.IsRemoved);
            Assert.False(game.Wallet.Object.IsRemoved);
            Assert.True(game.Modes.IsActive && game.Wallet.IsActive);
        }

        // Pausing each writes its own game into its own store, and nothing into the other's.
        a.Host.Pause();
        // The second game must still be unpaused here: its "continue" is read below as 0, which
        // also holds when the key is missing.
        var savedA = a.Host.Store.GetString("continuedata", "");
        Assert.Equal(1, a.Host.Store.GetInt("continue", 0));
        Assert.Equal("CLASSIC", a.Host.Store.GetString(GameModeDemo.ModeKey, ""));
        // The one block stands on cell (4, 4), the 41st of the board's tokens.
        var cellsA = savedA.Split('+')[0].Split('-', StringSplitOptions.RemoveEmptyEntries);
        // Nine cells to a row put cell (4, 4) at index 4 * 9 + 4 = 40. Empty entries were dropped
        // from the split so that separators at the ends cannot shift the indexes.
        Assert.Equal(new[] { 40 }, Enumerable.Range(0, 81).Where(k => cellsA[k] != "0"));
        Assert.Equal("1", savedA.Split('+')[1]);
        Assert.Equal(0, b.Host.Store.GetInt("continue", 0));

        b.Host.Pause();
        var savedB = b.Host.Store.GetString("continuedata", "");
        Assert.Equal(1, b.Host.Store.GetInt("continue", 0));
        Assert.Equal("SUDOKUPLUS", b.Host.Store.GetString(GameModeDemo.ModeKey, ""));
        Assert.Equal("0", savedB.Split('+')[1]);
        // This split keeps empty entries, so "" is accepted beside "0"; any other token would be a
        // block on the second game's board.
        Assert.DoesNotContain(savedB.Split('+')[0].Split('-'), t => t is not ("0" or ""));
        // The second pause left the first game's store as it was.
        Assert.Equal(savedA, a.Host.Store.GetString("continuedata", ""));
        Assert.Equal("CLASSIC", a.Host.Store.GetString(GameModeDemo.ModeKey, ""));
    }

    [Fact]
    public void A_second_copy_of_a_component_that_lives_once_removes_itself_only_in_its_own_game()
    {
        using var a = new GameFixture(seed: 3);
        using var b = new GameFixture(seed: 4);
        RewardedCoin extra;
        using (a.Host.Engine.Enter())
            extra = a.Host.Engine.CreateObject("Wallet2").AddComponent<RewardedCoin>();
        // Both games take a frame after the copy is added: the first so that the copy is gone by
        // the check, the second so that it has had its chance to react too.
        a.Host.Step();
        b.Host.Step();

        Assert.True(extra.Object.IsRemoved);
        Assert.Contains(a.Host.Log.Lines, l => l.Text.Contains("second RewardedCoin", StringComparison.Ordinal));
        // The search is wider than the one above: any line with "second" in the other game's log
        // fails the test.
        Assert.DoesNotContain(b.Host.Log.Lines, l => l.Text.Contains("second", StringComparison.Ordinal));
        using (a.Host.Engine.Enter())
            Assert.Same(a.Game.Wallet, RewardedCoin.Instance);
        // The copy took no part: the first-start grant was paid once and not again by the copy.
        Assert.Equal(100, a.Host.Store.GetInt(RewardedCoin.CoinsKey, 0));
    }

    [Fact]
    public void Games_on_parallel_threads_play_their_turns_without_touching_each_other()
    {
        // Each iteration writes only its own element, so the array needs no lock.
        var results = new (int Score, int Blocks, bool OnItsColumn)[6];
        // The limit equals the number of games, so all six may run at once, though the scheduler
        // is free to use fewer threads. Each fixture is built, played and disposed inside one
        // iteration, and so on one thread.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = results.Length }, i =>
        {
            using var f = new GameFixture(i % 2 == 0 ? GAMEMODE.CLASSIC : GAMEMODE.SUDOKU, seed: 10 + i);
            // Each game drops one single block onto its own column.
            f.Deal(null, (Types.O0, 0), null);
            // The arguments are slot, row and column: game 3 drops from slot 1 onto row 0, column
            // 3, which Filled(0, 3) then confirms.
            f.DragAndDrop(1, 0, i);
            f.Settle();
            results[i] = (f.Game.Header.scoreInt, f.Grid.CountBlocks(), f.Filled(0, i));
        });
        Assert.All(results, r => Assert.Equal((1, 1, true), r));
    }

    [Fact]
    public void Game_state_read_on_a_thread_with_no_game_fails_with_a_clear_message()
    {
        using var f = new GameFixture();
        Exception? error = null;
        // Record.Exception catches on the other thread, where an unhandled exception would end the
        // whole test process. Join comes before error is read, so the write to it is finished and
        // visible.
        var other = new Thread(() => error = Record.Exception(() => MainState.state = MainState.State.Pause));
        other.Start();
        Assert.True(other.Join(Poll.SafetyNet), "the other thread did not end");

        Assert.Contains("No game engine is running on this thread", Assert.IsType<InvalidOperationException>(error).Message);
        // The failed write did not reach this thread's game, whose state still reads as it was.
        Assert.Equal(MainState.State.Ingame, MainState.state);
    }

    [Theory]
    [InlineData("lostScript")]
    [InlineData("tutorial")]
    public void A_registry_left_without_a_collaborator_fails_the_scene_build_naming_it(string missing)
    {
        using var f = new GameFixture(waitForDeal: false);
        var canvas = f.Game.Canvas;
        var registry = f.Game.Registry;
        if (missing == "lostScript")
            canvas.lostScript = null!;
        else
            registry.tutorial = null;

        // Both checks run in one delegate, so a row need not say which of the two throws; the
        // message has to name the member set to null above.
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            canvas.RequireWired();
            registry.RequireWired();
        });
        Assert.Contains($"has no {missing}", error.Message);
    }
}
