using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Tests.Support;
using Ninefold.Tray;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>A continued game looks as it was left: every block in its cell in its colour, every piece in its slot, turned as it was.</summary>
public class RestoredGameOnScreenTests
{
    public sealed record SavedCase(string Name, (int R, int C, int Token)[] Cells, int Score, string[] Slots);

    public static TheoryData<SavedCase> Saved => new()
    {
        new("every colour, off the diagonal", new[] { (0, 1, 1), (1, 0, 2), (0, 8, 3), (8, 0, 4), (2, 7, 5), (7, 2, 6), (3, 5, 7), (5, 3, 8), (8, 7, 9) },
            310, new[] { "L0-1", "", "T1-3" }),
        new("a crowded corner, turned pieces everywhere", new[] { (0, 0, 9), (0, 1, 8), (1, 0, 7), (1, 1, 6), (0, 2, 5), (2, 0, 4), (6, 6, 1) },
            5, new[] { "Z0-2", "LB0-1", "New7-3" }),
        new("one piece, in the last slot", new[] { (4, 4, 2), (4, 5, 2), (5, 4, 3) }, 0, new[] { "", "", "W-1" }),
    };

    private static string Text(SavedCase c)
    {
        var tokens = new int[81];
        foreach (var (r, col, t) in c.Cells)
            tokens[r * 9 + col] = t;
        return string.Concat(tokens.Select(t => t + "-")) + $"+{c.Score}+" + string.Join("+", c.Slots);
    }

    private static (int R, int C)[] Turned((int R, int C)[] offsets, int turns)
    {
        var o = offsets;
        // A quarter turn takes offsets (row, col) to (−col, row).
        for (int i = 0; i < turns; i++)
            o = o.Select(x => (-x.C, x.R)).ToArray();
        return o.Select(x => (x.R - o[0].R, x.C - o[0].C)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Saved))]
    public void A_continued_game_shows_each_block_in_its_cell_and_colour_and_each_piece_in_its_slot_turned_as_saved(SavedCase c)
    {
        using var f = new GameFixture(waitForDeal: false, store: s =>
        {
            s.SetInt("continue", 1);
            s.SetString("continuedata", Text(c));
        });
        f.Settle();
        Assert.True(c.Cells.Length == f.Grid.CountBlocks(), $"{c.Name}: {f.Grid.CountBlocks()} blocks\n{f.Picture()}");
        foreach (var (r, col, token) in c.Cells)
        {
            var b = f.Grid.grid[r, col];
            Assert.True(b != null, $"{c.Name}: no block at ({r},{col})\n{f.Picture()}");
            Assert.True(token - 1 == b!.cubeColor, $"{c.Name}: ({r},{col}) has colour {b.cubeColor}, saved {token - 1}");
            Assert.True(ReferenceEquals(f.Game.Colors.GetSpriteData(token - 1), b.render.Sprite), $"{c.Name}: ({r},{col}) does not show colour {token - 1}");
            Assert.Equal(new Vector2(col, r), b.Position);
        }
        Assert.Equal(c.Score, f.Game.Header.scoreInt);
        Assert.Equal(c.Score.ToString(), f.Game.Header.scoreTxt.Text);

        for (int i = 0; i < 3; i++)
        {
            var slot = f.Slot(i);
            if (c.Slots[i].Length == 0)
            {
                Assert.True(NextViewer.State.Null == slot.state, $"{c.Name}: slot {i} should be empty");
                Assert.Empty(slot.listBlock);
                continue;
            }
            var parts = c.Slots[i].Split('-');
            var type = Enum.Parse<Types>(parts[0]);
            int turns = int.Parse(parts[1]);
            Assert.True(type == slot.myType && turns == slot.rotateTime, $"{c.Name}: slot {i} holds {slot.myType} turned {slot.rotateTime}");
            Assert.Equal(NextViewer.State.Show, slot.state);
            var fresh = f.Game.Creater.Create(type, new Vector2(0, -50), 1f);
            var unturned = fresh.Select(b => (b.indexRow, b.indexCol)).ToArray();
            fresh.ForEach(f.Game.Creater.SetCube);
            Assert.True(Turned(unturned, turns).SequenceEqual(GameFixture.Offsets(slot.listBlock)), $"{c.Name}: slot {i} is not {type} turned {turns} times");
            // Centred on its slot, at the slot's size.
            var mean = slot.listBlock.Aggregate(Vector2.Zero, (s, b) => s + b.Position) / slot.listBlock.Count;
            Assert.True(Vector2.Distance(slot.Pos, mean) < 1e-3f, $"{c.Name}: slot {i} centred at {mean}, the slot is at {slot.Pos}");
            Assert.All(slot.listBlock, b => Assert.Equal(slot.scale, b.UniformScale, 4));
        }
    }
}
