using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Tutorials;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

public class TutorialTests
{
    // Where the first block of each board's piece goes for the drop that fills the hole.
    private static readonly (int Row, int Col) Drop1 = (3, 2);
    private static readonly (int Row, int Col) Drop2 = (5, 2);
    private static readonly (int Row, int Col) Drop3 = (4, 4);

    private static GameFixture FirstStart(GAMEMODE? stored = null, MemoryStore? memory = null)
    {
        var f = new GameFixture(waitForDeal: false, firstStart: true, memoryStore: memory, store: s =>
        {
            if (stored is GAMEMODE m)
                s.SetString(GameModeDemo.ModeKey, m.ToString());
        });
        f.Settle();
        return f;
    }

    private static string Picture(IEnumerable<string> map) => string.Join("\n", map);

    private static Tutorial Tut(GameFixture f) => f.Game.Tutorial;

    private static bool HandShown(GameFixture f) => Tut(f).HandVisible;

    [Fact]
    public void The_first_start_lays_the_first_board_with_its_piece_in_the_middle_slot_and_the_hand_and_deals_nothing()
    {
        using var f = FirstStart();
        Assert.Equal(MainState.TypePlay.Tutorial, MainState.typePlay);
        Assert.Equal(1, f.Host.Store.GetInt("timeplay", -1));
        Assert.Equal(Picture(Tutorial.Map1), f.Picture());
        AssertBlocksStandOnTheirCells(f);
        Assert.Equal(NextViewer.State.Show, f.Slot(1).state);
        Assert.Equal(Ninefold.Pieces.Types.I1, f.Slot(1).myType);
        Assert.True(HandShown(f));
        Assert.True(Tut(f).FingerMove!.IsRunning);

        // Well past the 0.7 s of a normal game's first deal, the other two slots stay empty.
        f.Host.RunSeconds(2f);
        Assert.Equal(NextViewer.State.Null, f.Slot(0).state);
        Assert.Equal(NextViewer.State.Null, f.Slot(2).state);
    }

    // The board's blocks are seen where the board counts them: on their cells, at the cells' size.
    private static void AssertBlocksStandOnTheirCells(GameFixture f)
    {
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                if (f.Grid.grid[r, c] is not { } b)
                    continue;
                Assert.True(new Vector2(c, r) == b.Position, $"the block of ({r}, {c}) stands at {b.Position}");
                Assert.True(b.UniformScale == 1f, $"the block of ({r}, {c}) is at scale {b.UniformScale}");
                Assert.True(b.Object.ActiveInHierarchy, $"the block of ({r}, {c}) is hidden");
            }
        }
    }

    [Fact]
    public void The_hand_is_hidden_while_the_consent_panel_covers_the_first_board_and_shows_once_it_is_accepted()
    {
        using var f = new GameFixture(waitForDeal: false, firstStart: true, consented: false);
        f.Settle();
        Assert.True(f.Game.Privacy.IsShowing);
        Assert.True(Tut(f).FingerMove!.IsRunning);
        Assert.False(Tut(f).HandVisible);
        f.Host.RunSeconds(2f);
        Assert.False(Tut(f).HandVisible);

        f.Game.Privacy.AcceptPolicy();
        f.Host.Step();
        Assert.True(Tut(f).HandVisible);
        // A drag still stops the hand as before, and a refused drop brings it back, seen.
        f.Press(1);
        f.Host.Step();
        Assert.False(Tut(f).HandVisible);
        f.Host.PointerUp();
        f.Host.Step();
        f.Host.RunSeconds(0.5f);
        Assert.True(Tut(f).HandVisible);
    }

    [Fact]
    public void The_hand_loops_from_the_slot_to_the_hole_pressing_on_the_way_and_resting_between_loops()
    {
        using var f = FirstStart();
        var tut = Tut(f);
        var slot = f.Slot(1).Pos;
        var rest = slot + new Vector2(0.5f, -0.5f);
        var seen = new List<(Vector2 Pos, float Scale)>();
        float loop = tut.durationMoveShort + 0.1f + tut.durationScale + 0.1f + tut.durationMoveUp + tut.durationScale + 0.1f
            + tut.durationMoveDown + 0.3f;
        for (float t = 0f; t < 2f * loop; t += f.Host.FrameSeconds)
        {
            f.Host.Step();
            seen.Add((tut.finger.Position2, tut.finger.LocalScale.X));
        }
        static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.02f;
        Assert.Contains(seen, s => Near(s.Pos, Tutorial.Target1) && MathF.Abs(s.Scale - 0.66f) < 0.01f);
        Assert.Contains(seen, s => Near(s.Pos, slot));
        Assert.Contains(seen, s => Near(s.Pos, rest) && MathF.Abs(s.Scale - 0.8f) < 0.01f);
        // Pressed (small) only between the slot and the hole.
        Assert.All(seen.Where(s => s.Scale < 0.7f), s => Assert.InRange(s.Pos.Y, slot.Y - 0.01f, Tutorial.Target1.Y + 0.01f));
        Assert.All(seen, s => Assert.InRange(s.Scale, 0.659f, 0.801f));
    }

    [Fact]
    public void A_drop_that_completes_nothing_is_refused_and_the_hand_that_the_touch_hid_comes_back_where_it_stopped()
    {
        using var f = FirstStart();
        var tut = Tut(f);
        // A second after the board came, the hand is half way through its drag.
        f.Press(1);
        Assert.False(HandShown(f));
        Assert.False(tut.FingerMove!.IsRunning);
        var stoppedAt = tut.finger.Position2;
        Assert.InRange(stoppedAt.Y, f.Slot(1).Pos.Y + 0.5f, Tutorial.Target1.Y - 0.5f);

        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        // Free cells, but no row or column would be full.
        f.HoldFirstBlockAt(5f, 6f);
        Assert.True(f.Plane.groundAcepted);
        f.Host.PointerUp();
        f.Host.Step();

        Assert.Equal(Picture(Tutorial.Map1), f.Picture());
        Assert.True(f.Slot(1).isRunningHome);
        Assert.True(HandShown(f));
        Assert.True(tut.FingerMove.IsRunning);
        // Carried on from where it stopped, a frame's move further up: not back at its rest under the slot.
        var resumedAt = tut.finger.Position2;
        Assert.True(resumedAt.Y > stoppedAt.Y && Vector2.Distance(stoppedAt, resumedAt) < 0.15f, $"{stoppedAt} -> {resumedAt}");
        Assert.Equal(Tutorial.State.Step1, tut.state);
    }

    // The drops that fill the holes, one after the other, in the default mode and in CLASSIC,
    // where the centre box does not clear and map 3 leaves its three blocks in column 3.
    [Theory]
    [InlineData(GAMEMODE.SUDOKU, 52, ".........\n.........\n.........\n.........\n.........\n.........\n.........\n.........\n.........")]
    [InlineData(GAMEMODE.CLASSIC, 34, ".........\n.........\n.........\n...#.....\n...#.....\n...#.....\n.........\n.........\n.........")]
    public void Three_boards_follow_each_other_and_the_third_starts_the_real_game_with_only_its_own_points(
        GAMEMODE mode, int thirdPoints, string boardAfter)
    {
        using var f = FirstStart(mode);
        Assert.Equal(mode, PlayModeState.CURRENT_MODE);
        var header = f.Game.Header;

        f.DragAndDrop(1, Drop1.Row, Drop1.Col);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(NextViewer.State.Null, f.Slot(1).state);
        f.Host.RunSeconds(Tutorial.WaitNextMap - 0.1f);
        Assert.Equal(0, f.Grid.CountBlocks());
        f.Host.RunSeconds(0.15f);
        Assert.Equal(Picture(Tutorial.Map2), f.Picture());
        AssertBlocksStandOnTheirCells(f);
        Assert.Equal(1, f.Slot(1).rotateTime);
        Assert.True(HandShown(f));
        Assert.Equal(MainState.TypePlay.Tutorial, MainState.typePlay);
        f.Settle();
        Assert.True(header.scoreInt > 0);

        f.DragAndDrop(1, Drop2.Row, Drop2.Col);
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.Equal(MainState.TypePlay.Normal, MainState.typePlay);
        // The guided part is done: confetti.
        Assert.Contains(f.Game.Tutorial.celebration!.allParticles, ps => ps.IsEmitting);
        f.Host.RunSeconds(Tutorial.WaitNextMap + 0.05f);
        Assert.Equal(Picture(Tutorial.Map3), f.Picture());
        AssertBlocksStandOnTheirCells(f);
        Assert.False(HandShown(f));
        Assert.Equal(0, header.scoreInt);
        Assert.Equal("0", header.scoreTxt.Text);
        Assert.Equal(0, f.Host.Store.GetInt("best", -1));
        // The best of the guided boards is gone from the header too.
        Assert.Equal("0", header.bestTxt.Text);
        Assert.Equal(Ninefold.Pieces.Types.O1, f.Slot(1).myType);
        f.Settle();

        f.DragAndDrop(1, Drop3.Row, Drop3.Col);
        Assert.Equal(boardAfter, f.Picture());
        Assert.Equal(thirdPoints, header.scoreInt);
        // The third drop is a normal turn: the emptied tray is dealt at once.
        Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        f.Settle(1f);
        Assert.Equal(thirdPoints.ToString(), header.scoreTxt.Text);
        Assert.Equal(thirdPoints, f.Host.Store.GetInt("best", -1));
        Assert.False(HandShown(f));
    }

    [Fact]
    public void The_second_boards_GOOD_and_the_confetti_go_with_it_when_the_third_board_comes()
    {
        using var f = FirstStart();
        static int GradesShown(GameFixture f) =>
            f.Game.ScoreCtr.Object.Children.Count(c => c.ActiveSelf && c.GetComponent<Ninefold.Flow.Screens.WordPicture>() != null);
        static int PopupsShown(GameFixture f) => f.Game.ScoreCtr.Object.Children.Count(c => c.ActiveSelf);
        var confetti = Tut(f).celebration!.allParticles;

        f.DragAndDrop(1, Drop1.Row, Drop1.Col);
        f.Host.RunSeconds(Tutorial.WaitNextMap + 0.05f);
        f.DragAndDrop(1, Drop2.Row, Drop2.Col);
        f.Host.RunSeconds(0.5f);
        // Three rows: a number and its GOOD; the confetti falling.
        Assert.Equal(1, GradesShown(f));
        Assert.Contains(confetti, ps => ps.AliveCount > 0);

        f.Host.RunSeconds(Tutorial.WaitNextMap - 0.5f + 0.05f);
        Assert.Equal(Picture(Tutorial.Map3), f.Picture());
        Assert.Equal(0, PopupsShown(f));
        Assert.All(confetti, ps => Assert.False(ps.IsAlive));
        f.Host.RunSeconds(3f);
        Assert.Equal(0, PopupsShown(f));

        // The pools took them back whole: the third board's own clear shows its number again.
        f.DragAndDrop(1, Drop3.Row, Drop3.Col);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(1, PopupsShown(f) - GradesShown(f));
    }

    [Fact]
    public void During_the_first_two_boards_the_pause_and_the_re_deal_do_nothing_and_on_the_third_the_pause_works()
    {
        // CLASSIC, so the re-deal button is on the screen to be pressed.
        using var f = FirstStart(GAMEMODE.CLASSIC);
        var pause = f.Game.Pause;
        void AssertBothIgnored()
        {
            var pieceBefore = f.Slot(1).listBlock.ToArray();
            f.TapButton(f.Game.Header.Object, "ReDealButton");
            f.Game.Header.Pause();
            // Idle, but not mute: the button shakes its head, and comes back to rest.
            var refusal = f.Game.Header.pauseRefusal!;
            Assert.True(refusal.IsShaking);
            f.Host.RunSeconds(0.5f);
            Assert.False(refusal.IsShaking);
            Assert.Equal(ScoreLayout.PausePosition, refusal.Object.GetComponent<UiRect>()!.AnchoredPosition);
            Assert.Equal(MainState.State.Ingame, MainState.state);
            Assert.False(pause.group.Object.ActiveSelf);
            Assert.False(f.Game.ShopPopup.ActiveSelf);
            Assert.Equal(100, f.Game.Wallet.coins);
            Assert.Equal(pieceBefore, f.Slot(1).listBlock);
        }
        Assert.True(f.Game.ReDeal.Object.ActiveInHierarchy);
        AssertBothIgnored();

        f.DragAndDrop(1, Drop1.Row, Drop1.Col);
        f.Host.RunSeconds(Tutorial.WaitNextMap + 0.05f);
        AssertBothIgnored();

        f.DragAndDrop(1, Drop2.Row, Drop2.Col);
        f.Host.RunSeconds(Tutorial.WaitNextMap + 0.05f);
        f.Game.Header.Pause();
        Assert.Equal(MainState.State.Pause, MainState.state);
    }

    [Fact]
    public void A_restart_before_the_third_board_comes_keeps_it_off_the_new_game()
    {
        using var f = FirstStart();
        f.DragAndDrop(1, Drop1.Row, Drop1.Col);
        f.Host.RunSeconds(Tutorial.WaitNextMap + 0.05f);
        f.DragAndDrop(1, Drop2.Row, Drop2.Col);
        // Paused and restarted within the 1.4 s before map 3.
        f.Game.Header.Pause();
        f.Game.Pause.Restart();
        f.Settle(2f);

        // Long past the moment map 3 was due: the new game's empty board and its own deal of three.
        Assert.Equal(0, f.Grid.CountBlocks());
        Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        Assert.False(Tut(f).IsRunning);
    }

    // Closing the program during the tutorial: with the operating system's pause the board and
    // the piece are saved and come back as a normal game; without it the next start is a fresh
    // game. Either way the tutorial is not shown again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_start_plays_normally(bool pausedBeforeClosing)
    {
        using var f = FirstStart();
        var memory = f.Host.Store;
        if (pausedBeforeClosing)
            f.Host.Pause();

        using var second = new GameFixture(waitForDeal: true, memoryStore: memory);
        Assert.Equal(MainState.TypePlay.Normal, MainState.typePlay);
        Assert.False(HandShown(second));
        if (pausedBeforeClosing)
        {
            Assert.Equal(Picture(Tutorial.Map1), second.Picture());
            Assert.Equal(NextViewer.State.Show, second.Slot(1).state);
            Assert.Equal(NextViewer.State.Null, second.Slot(0).state);
        }
        else
        {
            Assert.Equal(0, second.Grid.CountBlocks());
            Assert.All(second.Game.Slots, s => Assert.NotEqual(NextViewer.State.Null, s.state));
        }
        // A drop that completes nothing is a normal turn now.
        second.Deal(null, (Ninefold.Pieces.Types.O0, 0), null);
        second.DragAndDrop(1, 8, 8);
        Assert.True(second.Filled(8, 8));
    }
}
