using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Tray;

public class GameOverAndHintTests
{
    // Two free cells in every row and column, none side by side: single blocks fit (and complete
    // nothing), a bar of two or a square fits nowhere.
    private static readonly string[] SingleCells =
    {
        "#####.##.", "####.##.#", "###.##.##", "##.##.###", ".##.#####", "#.##.####", "##.##.###", ".##.#####", "#.##.####",
    };

    // Three of them whose row and column keep another free cell after all three are taken.
    private static readonly (int R, int C)[] FreeCells = { (0, 1), (1, 3), (2, 5) };

    [Theory]
    [InlineData(Types.O1, Types.O1, 1)]
    [InlineData(Types.O0, Types.O1, 2)]
    [InlineData(Types.O0, Types.O0, 0)]
    public void In_CLASSIC_the_game_over_test_follows_the_first_and_second_placement_not_the_third(Types second, Types third, int overAfter)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(SingleCells);
        AssertNoFullLine(f);
        f.Deal((Types.O0, 0), (second, 0), (third, 0));
        for (int turn = 1; turn <= 3; turn++)
        {
            var slot = f.Game.Slots.First(s => s.state == NextViewer.State.Show);
            var (r, c) = FreeCells[turn - 1];
            f.DragAndDrop(slot.index, r, c);
            Assert.True(f.Filled(r, c), $"turn {turn}: the block did not land");
            Assert.True((turn == overAfter ? 1 : 0) == f.GameOverCalls, $"turn {turn}: {f.GameOverCalls} game-over calls");
            if (turn == overAfter)
            {
                Assert.All(f.Game.Slots, s => Assert.NotEqual(NextViewer.State.Show, s.state));
                return;
            }
            f.Settle();
        }
        // After the third placement the tray is dealt again, and an empty tray is not a lost game.
        Assert.Equal(0, f.GameOverCalls);
        Assert.Contains(f.Game.Slots, s => s.state == NextViewer.State.Show);
    }

    // Two free cells in every row, column and box, no two touching even at a corner: only a single block fits.
    private static readonly string[] LoneCells =
    {
        "##.####.#", ".####.###", "###.###.#", "#.###.###", "###.####.", "#.####.##", "####.###.", "##.###.##", ".###.####",
    };

    [Fact]
    public void In_SUDOKUPLUS_the_refill_is_followed_at_once_by_the_game_over_test()
    {
        int over = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            using var f = new GameFixture(GAMEMODE.SUDOKUPLUS, seed);
            f.Lay(LoneCells);
            f.Deal((Types.O0, 0), (Types.O1, 0), (Types.O1, 0));
            f.DragAndDrop(0, 0, 0);
            Assert.True(f.Filled(0, 0), $"seed {seed}: the block did not land");
            Assert.NotEqual(NextViewer.State.Null, f.Slot(0).state);
            bool lost = f.Game.Slots.All(s => f.Grid.InvalidPlacePattem(s.listBlock));
            Assert.True((lost ? 1 : 0) == f.GameOverCalls, $"seed {seed}: the refill left {(lost ? "nothing" : "something")} to play, {f.GameOverCalls} game-over calls");
            if (lost)
            {
                over++;
                Assert.All(f.Game.Slots, s => Assert.Equal(NextViewer.State.Hide, s.state));
            }
        }
        Assert.True(over >= 3, $"only {over} of 12 refills left nothing to play");
    }

    // One 2 by 2 place, in the bottom left corner; elsewhere only single cells, two per row and column.
    private static readonly string[] OneSquarePlace =
    {
        "####.###.", "###.###.#", "##.###.##", "#####.##.", "####.##.#", "###.##.##", "##.##.###", "..#######", "..#######",
    };

    private static Vector2[] ShownHints(GameFixture f) =>
        f.Game.Help.listBlockActive.Where(o => o.ActiveInHierarchy).Select(o => new Vector2(o.LocalPosition.X, o.LocalPosition.Y)).ToArray();

    [Theory]
    [InlineData(null, true)]       // the square is the only piece left
    [InlineData(Types.O2, true)]   // the other piece is dimmed
    [InlineData(Types.O0, false)]  // the player still has another playable piece
    public void A_hint_shows_the_single_place_of_the_last_playable_piece(Types? other, bool shown)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(OneSquarePlace);
        AssertNoFullLine(f);
        f.Deal((Types.O0, 0), (Types.O1, 0), other is Types t ? (t, 0) : null);
        Assert.False(f.Slot(1).ValidMoreThanOne());

        f.DragAndDrop(0, 4, 4);

        var expected = shown ? new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) } : Array.Empty<Vector2>();
        Assert.Equal(expected, ShownHints(f));
    }

    [Fact]
    public void The_hint_is_seen_even_when_its_template_is_kept_hidden()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Game.Help.blockTemplate.SetActive(false);
        f.Lay(OneSquarePlace);
        f.Deal((Types.O0, 0), (Types.O1, 0), null);
        f.DragAndDrop(0, 4, 4);
        Assert.Equal(4, ShownHints(f).Length);
    }

    [Fact]
    public void The_hint_goes_at_a_pick_up_comes_back_at_the_release_and_reuses_its_blocks()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(OneSquarePlace);
        f.Deal((Types.O0, 0), (Types.O1, 0), null);
        f.DragAndDrop(0, 4, 4);
        Assert.Equal(4, ShownHints(f).Length);

        for (int round = 0; round < 3; round++)
        {
            f.Press(1);
            Assert.Empty(ShownHints(f));
            Assert.Empty(f.Game.Help.listBlockActive);
            // Let go over the board's taken cells: refused, and the hint decision runs again.
            f.Host.RunSeconds(0.2f);
            f.HoldFirstBlockAt(6f, 6f);
            f.Host.PointerUp();
            f.Host.Step();
            Assert.Equal(4, ShownHints(f).Length);
            f.Settle();
        }
        Assert.Equal(4, f.Game.Help.CreatedCount);
    }

    [Fact]
    public void A_last_piece_with_two_places_clears_an_earlier_hint()
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC);
        f.Lay(OneSquarePlace);
        f.Deal((Types.O0, 0), (Types.O0, 0), null);
        f.Game.Help.ShowHelp(f.Slot(1).listBlock, new Vector2(0, 0));
        Assert.Single(ShownHints(f));

        f.DragAndDrop(0, 4, 4);

        Assert.Empty(ShownHints(f));
        Assert.Equal(0, f.GameOverCalls);
    }

    private static void AssertNoFullLine(GameFixture f)
    {
        for (int i = 0; i < 9; i++)
        {
            Assert.False(Enumerable.Range(0, 9).All(k => f.Filled(i, k)), $"row {i} is full");
            Assert.False(Enumerable.Range(0, 9).All(k => f.Filled(k, i)), $"column {i} is full");
        }
    }
}
