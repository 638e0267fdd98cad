/*
 * Runs a whole game on a headless host with the automatic player attached, and checks which piece
 * it takes, where it drops it and when. A test usually lays a board and deals a tray through
 * GameFixture, attaches the player with StartDemo, then steps frames until the drag state or the
 * drop count changes. The first pick-up comes 1 s after the start; 0.4 s of growth and 0.7 s of
 * carry then lead to the drop, and the time limits rest on that rhythm. Timeline records such
 * moments on the game clock, and AssertGap compares the distance between two of them.
 */
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

/// <summary>
/// The board pictures list the top row first, while grid rows count from the bottom: the last
/// string is row 0, so the free cell of AllButCorner is (0, 0), and the string at index 6 is row 2.
/// </summary>
public class AutoPlayTests
{
    // Every cell taken but the bottom-left one: only a single block could go anywhere.
    private static readonly string[] AllButCorner =
    {
        "#########", "#########", "#########", "#########", "#########", "#########", "#########", "#########", ".########",
    };

    // Two or three free cells in every row and column and no full line; a bar of two fits in
    // row 2 from column 5 and in row 6 from column 2 only, the lower row further right.
    private static readonly string[] TwoRowsForABar =
    {
        "#####.##.", "####.##.#", "##..##.##", "##.##.###", ".##.#####", "#.##.####", "##.##..##", ".##.#####", "#.##.####",
    };

    // Two free cells in every row and column, none side by side: a single block fits and completes nothing.
    private static readonly string[] SingleCells =
    {
        "#####.##.", "####.##.#", "###.##.##", "##.##.###", ".##.#####", "#.##.####", "##.##.###", ".##.#####", "#.##.####",
    };

    /// <summary>
    /// Attaches the player to a running game and steps one frame so that it has begun; a frame
    /// count taken after this call therefore starts at 1.
    /// </summary>
    private static AutoPlay StartDemo(GameFixture f, int timeScale = 1)
    {
        var demo = DemoScene.AddTo(f.Game, timeScale);
        f.Host.Step();
        return demo;
    }

    [Fact]
    public void With_nothing_fitting_in_slots_0_and_1_the_demo_carries_slot_2_to_cell_0_0_and_it_flies_home()
    {
        using var f = new GameFixture();
        f.Lay(AllButCorner);
        f.Deal((Types.O1, 0), (Types.O1, 0), (Types.I0, 0));
        // Noted before the pick-up, because the slot's blocks are parked during the carry and the
        // flight home must bring them back to exactly these positions.
        var home = f.Slot(2).listBlock.Select(b => b.Position).ToArray();
        var demo = StartDemo(f);

        f.RunUntil(() => f.Plane.state == PlaneView.State.Drag, limit: 1.5f);
        // The bar of two fits nowhere, so the choice ends at the last slot and the place at (0,
        // 0). That cell is free but its neighbour (0, 1) is taken, so the drop is refused.
        Assert.Same(f.Slot(2), demo.chosen);
        Assert.Equal(2, f.Plane.selected);
        Assert.Equal((0, 0), (demo.place.R, demo.place.C));
        Assert.All(f.Slot(2).listBlock, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));

        // Drops counts the release even when the board refuses the piece: the cell stays free and
        // the score stays 0.
        f.RunUntil(() => demo.Drops == 1, limit: 1.5f);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.False(f.Filled(0, 0));
        Assert.True(f.Slot(2).isRunningHome, "the refused piece should be on its way home");
        f.RunUntil(() => !f.Slot(2).isRunningHome, limit: 1f);
        Assert.Equal(home, f.Slot(2).listBlock.Select(b => b.Position).ToArray());
        Assert.Equal(NextViewer.State.Hide, f.Slot(2).state);
        Assert.Equal(0, f.Game.Header.scoreInt);
    }

    [Fact]
    public void The_demo_drops_a_piece_with_two_places_on_the_lower_row_even_where_the_upper_one_is_further_left()
    {
        // CLASSIC: no box counts, so only what the bar itself brings scores.
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(TwoRowsForABar);
        f.Deal((Types.I0, 0), null, null);
        var demo = StartDemo(f);

        f.RunUntil(() => demo.Drops == 1, limit: 3f);
        Assert.Equal((2, 5), (demo.place.R, demo.place.C));
        Assert.True(f.Filled(2, 5) && f.Filled(2, 6), f.Picture());
        Assert.False(f.Filled(6, 2) || f.Filled(6, 3), f.Picture());
        f.Settle();
        // One point for each of the bar's two blocks; column 2 of row 2 is still free, so the row
        // does not clear and add more.
        Assert.Equal(2, f.Game.Header.scoreInt);
    }

    [Fact]
    public void A_time_scale_of_3_makes_the_waits_the_growth_and_the_flights_three_times_faster_in_real_time()
    {
        // Plays the refused-piece scene in a game of its own and counts host steps, not game
        // seconds, so a faster clock shows up as fewer frames.
        static (int ToDrop, int Growing, int Home) Measure(int timeScale)
        {
            using var f = new GameFixture();
            f.Lay(AllButCorner);
            f.Deal((Types.O1, 0), (Types.O1, 0), (Types.I0, 0));
            var demo = StartDemo(f, timeScale);
            Assert.Equal(timeScale, f.Host.Engine.Clock.TimeScale);
            int frames = 1, growing = 0, home = 0;
            while (demo.Drops == 0)
            {
                f.Host.Step();
                frames++;
                if (f.Plane.isScaling) growing++;
                // Turns a player that never drops into a failure instead of an endless loop.
                Assert.True(frames < 1000, "no drop");
            }
            while (f.Slot(2).isRunningHome)
            {
                f.Host.Step();
                home++;
            }
            return (frames, growing, home);
        }

        var normal = Measure(1);
        var fast = Measure(3);
        // 1 s + 0.4 s + 0.7 s to the drop: 126 frames of 1/60 s at normal speed, 42 at triple speed.
        Assert.InRange(normal.ToDrop, 125, 129);
        Assert.InRange(fast.ToDrop, 41, 45);
        // 0.4 s of growth is about 24 frames against 8; the slack of two allows for counting in
        // whole frames.
        Assert.InRange(normal.Growing, 3 * fast.Growing - 2, 3 * fast.Growing + 2);
        // Flights of 0 frames would satisfy the three-to-one comparison without anything having
        // flown, so a real flight is required first.
        Assert.True(normal.Home >= 3, $"the flight home took {normal.Home} frames");
        Assert.InRange(normal.Home, 3 * fast.Home - 3, 3 * fast.Home + 3);
    }

    [Fact]
    public void A_demo_game_reaches_game_over_and_its_try_again_starts_the_next_game()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(SingleCells);
        f.Deal((Types.O0, 0), (Types.O1, 0), (Types.O1, 0));
        var demo = StartDemo(f, timeScale: 4);
        bool nextGame = false;
        // Only a reset reported with true counts as the next game, and the |= keeps that answer if
        // a later reset reports false.
        f.Game.Canvas.ResetDone += isIngame => nextGame |= isIngame;

        f.RunUntil(() => f.Host.Log.Lines.Any(l => l.Text == "Wait game over"), limit: 10f);
        // The two O1 pieces fit nowhere, so the single block is the only accepted drop, and it
        // clears nothing that would make room for them.
        Assert.Equal(1, demo.Drops);
        Assert.Equal(MainState.State.GameOver, MainState.state);
        Assert.False(nextGame);

        f.RunUntil(() => nextGame, limit: 15f);
        // The count runs on across games, so the second drop is the first of the new game.
        f.RunUntil(() => demo.Drops == 2, limit: 10f);
        Assert.Equal(MainState.State.Ingame, MainState.state);
        // The new game began on an empty board: the one dropped piece is all there is, unless it cleared something.
        int filled = Enumerable.Range(0, 81).Count(i => f.Filled(i / 9, i % 9));
        Assert.InRange(filled, 0, 9);
        Assert.Equal(1, f.GameOverCalls);
    }

    /// <summary>The game-clock times of the demo's pick-ups, drops, game-over wait and try again, up to the given pick-up.</summary>
    private static List<(string What, float At)> Timeline(GameFixture f, AutoPlay demo, int pickUps)
    {
        var seen = new List<(string, float)>();
        var clock = f.Host.Engine.Clock;
        // The state as of the frame before, so that an event is noted when it begins and not on
        // each frame it lasts. held and drops follow the game and can note many events; waiting
        // and pressed latch, so the game over and the try again are noted once.
        bool held = false, waiting = false, pressed = false;
        int drops = 0;
        // Stops after 1800 frames, 30 s at 60 a second, if the pick-ups do not come; the list is
        // then short and AssertGap reports the missing event.
        for (int frame = 0; frame < 60 * 30 && seen.Count(e => e.Item1 == "pick-up") < pickUps; frame++)
        {
            f.Host.Step();
            if (!held && f.Plane.state == PlaneView.State.Drag)
                seen.Add(("pick-up", clock.Time));
            held = f.Plane.state == PlaneView.State.Drag;
            if (demo.Drops != drops)
                seen.Add(("drop", clock.Time));
            drops = demo.Drops;
            if (!waiting && f.Host.Log.Lines.Any(l => l.Text == AutoPlay.waitGameOverLog))
            {
                waiting = true;
                seen.Add(("game over", clock.Time));
            }
            if (!pressed && f.Game.Lost.pressed)
            {
                pressed = true;
                seen.Add(("try again", clock.Time));
            }
        }
        return seen;
    }

    /// <summary>
    /// Measures from the first event named from to the first one named to after it: in pick-up,
    /// drop, pick-up, the gap from drop to pick-up ends at the second pick-up. Both times are read
    /// after a whole frame, hence the tolerance of two and a half frames, about 0.042 s.
    /// </summary>
    private static void AssertGap(List<(string What, float At)> seen, string from, string to, float seconds)
    {
        int i = seen.FindIndex(e => e.What == from);
        int j = seen.FindIndex(i + 1, e => e.What == to);
        Assert.True(i >= 0 && j > i, $"no {from} then {to} in {string.Join(", ", seen)}");
        Assert.True(MathF.Abs(seen[j].At - seen[i].At - seconds) < 2.5f / 60f,
            $"{from} to {to}: {seen[j].At - seen[i].At:0.000} s, expected {seconds} s; {string.Join(", ", seen)}");
    }

    [Fact]
    public void The_demo_rests_2_2_s_after_a_drop_and_1_s_more_before_the_next_pick_up()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal((Types.O0, 0), (Types.O0, 0), (Types.O0, 0));
        var demo = StartDemo(f);
        var seen = Timeline(f, demo, pickUps: 2);
        // The pick-up, 0.4 s of growth, 0.7 s of carry.
        AssertGap(seen, "pick-up", "drop", 1.1f);
        AssertGap(seen, "drop", "pick-up", 2.2f + 1f);
    }

    [Fact]
    public void After_its_last_drop_the_demo_waits_2_2_s_for_the_game_over_shows_it_8_5_s_then_tries_again_and_picks_up_3_s_later()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(SingleCells);
        f.Deal((Types.O0, 0), (Types.O1, 0), (Types.O1, 0));
        // The next game's tray comes as soon as the board is reset, well before the demo looks at it.
        f.Game.Canvas.firstDealDelay = 0f;
        var demo = StartDemo(f);
        var seen = Timeline(f, demo, pickUps: 2);
        AssertGap(seen, "drop", "game over", 2.2f);
        AssertGap(seen, "game over", "try again", 8.5f);
        // The search starts after the try again, so the first game's pick-up is passed over and
        // the new game's is measured.
        AssertGap(seen, "try again", "pick-up", 2f + 1f);
    }

    [Fact]
    public void A_piece_the_demo_takes_while_it_still_pops_in_leaves_its_slot_empty_for_the_whole_carry()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Deal(null, null, null);
        var demo = StartDemo(f);
        // Dealt just before the demo's first pick-up, a second in: the piece is still growing into its slot.
        f.Host.RunSeconds(1f - f.Slot(0).duration / 2f);
        var slot = f.Slot(0);
        slot.SetPattem(f.Game.Creater.Create(Types.O1, slot.Pos, slot.scale), Types.O1, 0);
        slot.state = NextViewer.State.Show;
        Assert.True(slot.isScaling);

        f.RunUntil(() => f.Plane.state == PlaneView.State.Drag, limit: 1f);
        Assert.Same(slot, demo.chosen);
        // Half of the slot's growth is still to run at the pick-up; if it went on placing the
        // blocks, they would leave the parking position during one of these frames.
        while (demo.Drops == 0)
        {
            Assert.All(slot.listBlock, b => Assert.Equal(PattemCreater.ParkingPos, b.Position));
            f.Host.Step();
        }
    }

    [Fact]
    public void An_empty_tray_right_after_a_restart_makes_the_demo_wait_until_the_deal()
    {
        using var f = new GameFixture();
        f.Deal(null, null, null);
        // An empty piece gets the same answers as one that fits nowhere: no valid place, and (0,
        // 0) as the place. The player therefore has to notice the empty tray itself, or it would
        // carry nothing out of slot 2.
        Assert.True(f.Grid.InvalidPlacePattem(f.Slot(2).listBlock));
        Assert.Equal((0, 0), (f.Grid.GetPlacePattem(f.Slot(2).listBlock).R, f.Grid.GetPlacePattem(f.Slot(2).listBlock).C));
        var demo = StartDemo(f);

        f.Host.RunSeconds(3.5f);
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
        Assert.Equal(0, demo.Drops);

        f.Deal(null, null, (Types.I0, 0));
        f.RunUntil(() => demo.Drops == 1, limit: 3f);
        Assert.True(f.Filled(0, 0) && f.Filled(0, 1), f.Picture());
    }

    [Fact]
    public void On_a_fresh_data_folder_the_demo_plays_games_without_the_tutorial_and_neither_asks_for_consent_nor_gives_it()
    {
        // Goes through DemoScene.Build with no settings put in the store first, so the start
        // itself has to get past the tutorial and the consent panel.
        var host = new HeadlessHost(seed: 4);
        using var scope = host.Engine.Enter();
        var (game, demo) = DemoScene.Build(host.Engine, timeScale: 3);
        host.RunSeconds(4f);
        Assert.Equal(MainState.TypePlay.Normal, MainState.typePlay);
        Assert.False(game.Privacy.dataPrivacy.ActiveInHierarchy, "the consent panel is up");
        // Looks for the key and not its value, so an answer of either kind written by the demo
        // would fail here.
        Assert.False(host.Store.HasKey(Ninefold.Services.PrivacyPolicy.ConsentKey));
        Assert.True(demo.Drops >= 1, $"{demo.Drops} drops");
        Assert.True(game.Header.scoreInt > 0);
    }

    [Fact]
    public void Behind_the_pause_screen_the_demo_picks_nothing_up_and_plays_on_after_the_resume()
    {
        using var f = new GameFixture();
        var demo = StartDemo(f);
        // Paused before the first pick-up is due at 1 s; the 3 s that follow would otherwise be
        // enough for a pick-up and a drop.
        f.Game.Pause.PauseGame();
        f.Host.RunSeconds(3f);
        Assert.Equal(MainState.State.Pause, MainState.state);
        Assert.Equal((0, PlaneView.State.Free), (demo.Drops, f.Plane.state));

        f.Game.Pause.UnPause();
        f.RunUntil(() => demo.Drops == 1, limit: 5f);
        Assert.True(f.Game.Header.scoreInt > 0);
    }

    [Fact]
    public void Demo_drops_use_the_dragged_piece_so_the_score_and_the_board_agree()
    {
        using var f = new GameFixture(seed: 5);
        var demo = StartDemo(f, timeScale: 8);
        // A game over also ends the wait, so a game that is too short fails below with its drop
        // count instead of at the time limit.
        f.RunUntil(() => demo.Drops >= 12 || MainState.state == MainState.State.GameOver, limit: 120f);
        Assert.True(demo.Drops >= 12, $"{demo.Drops} drops");
        // An accepted piece brings at least one point, so twelve of them give 12 or more; refused
        // drops would raise Drops but not the score.
        Assert.True(f.Game.Header.scoreInt >= 12, $"score {f.Game.Header.scoreInt}");
        Assert.Equal(PlaneView.State.Free, f.Plane.state);
    }
}
