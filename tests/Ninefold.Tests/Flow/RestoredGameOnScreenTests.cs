/*
 * Checks that a game written to the store as text comes back on screen as saved. One theory builds
 * save texts by hand and compares the board, the score and the tray with them. The other tests
 * cover the piece colours, which are stored under a key of their own: one plays a real game and
 * carries its two texts into a second game, the other feeds in colour texts that are missing or
 * damaged. Both read the result through TrayColours, after the fixture has settled.
 */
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

    /// <summary>
    /// Builds the save text: 81 cell tokens row by row, a dash after each, then the score and the
    /// three slots set off by plus signs. Token 0 is an empty cell and token t is colour t - 1. The
    /// last case puts token 2 at index 4 * 9 + 5 = 41 for cell (4,5) and ends in "+0+++W-1", as its
    /// first two slots are empty.
    /// </summary>
    private static string Text(SavedCase c)
    {
        var tokens = new int[81];
        foreach (var (r, col, t) in c.Cells)
            tokens[r * 9 + col] = t;
        return string.Concat(tokens.Select(t => t + "-")) + $"+{c.Score}+" + string.Join("+", c.Slots);
    }

    /// <summary>
    /// Gives the offsets of a piece after the turns, measured again from its first block so that
    /// block stays at (0,0). One turn takes (0,0),(0,1) to (0,0),(-1,0). The blocks keep their
    /// order, which the sequence comparison in the test relies on.
    /// </summary>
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
        // Together with the cell by cell check below, an equal count rules out blocks in cells
        // that were not saved.
        Assert.True(c.Cells.Length == f.Grid.CountBlocks(), $"{c.Name}: {f.Grid.CountBlocks()} blocks\n{f.Picture()}");
        foreach (var (r, col, token) in c.Cells)
        {
            var b = f.Grid.grid[r, col];
            Assert.True(b != null, $"{c.Name}: no block at ({r},{col})\n{f.Picture()}");
            Assert.True(token - 1 == b!.cubeColor, $"{c.Name}: ({r},{col}) has colour {b.cubeColor}, saved {token - 1}");
            Assert.True(ReferenceEquals(f.Game.Colors.GetSpriteData(token - 1), b.render.Sprite), $"{c.Name}: ({r},{col}) does not show colour {token - 1}");
            // The column is the x coordinate and the row is y, so cell (0,8) lies at (8,0).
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
            // A slot reads as type name, dash, quarter turns: "LB0-1" is type LB0 turned once.
            var parts = c.Slots[i].Split('-');
            var type = Enum.Parse<Types>(parts[0]);
            int turns = int.Parse(parts[1]);
            Assert.True(type == slot.myType && turns == slot.rotateTime, $"{c.Name}: slot {i} holds {slot.myType} turned {slot.rotateTime}");
            Assert.Equal(NextViewer.State.Show, slot.state);
            // A new piece of the same type, made away from the board, supplies the unturned
            // offsets to compare with. ToArray copies them before the blocks are passed to
            // SetCube.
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

    // Each slot's colour as the player sees it: the blocks' colour and the sprite they show; -1 for an empty slot.
    private static int[] TrayColours(GameFixture f) => Enumerable.Range(0, 3).Select(i =>
    {
        var blocks = f.Slot(i).listBlock;
        // An empty slot has to leave here, since there is no first block to take the colour from.
        if (blocks.Count == 0)
            return -1;
        int colour = blocks[0].cubeColor;
        Assert.All(blocks, b => Assert.Equal(colour, b.cubeColor));
        Assert.All(blocks, b => Assert.Same(f.Game.Colors.GetSpriteData(colour), b.render.Sprite));
        return colour;
    }).ToArray();

    /// <summary>
    /// Starts a game from the given save. With null the colours key is not set at all, which is a
    /// different case from an empty text.
    /// </summary>
    private static GameFixture Continued(string text, string? colours) => new(waitForDeal: false, store: s =>
    {
        s.SetInt("continue", 1);
        s.SetString("continuedata", text);
        if (colours != null)
            s.SetString("continuecolors", colours);
    });

    [Fact]
    public void A_continued_tray_keeps_the_colours_its_pieces_had_and_the_colours_go_with_the_saved_game()
    {
        string text, colours;
        int[] before;
        // The first game is disposed before the second starts, so only the two strings and the
        // noted colours pass between them.
        using (var played = new GameFixture(seed: 5))
        {
            played.DragAndDrop(0, 0, 0);
            played.Settle();
            // Slot 0 must really have been played, so that the save holds an empty slot as well as
            // full ones.
            Assert.Equal(NextViewer.State.Null, played.Slot(0).state);
            before = TrayColours(played);
            text = played.Host.Store.GetString("continuedata", "");
            colours = played.Host.Store.GetString("continuecolors", "");
            // The saved game's text is as it always was; the colours stand beside it.
            Assert.Equal(3, text.Split('+').Length - 2);
            // An empty slot, -1 in the array, is written as a dash: -1, 4, 2 becomes "-,4,2".
            Assert.Equal(string.Join(',', before.Select(c => c < 0 ? "-" : c.ToString())), colours);
        }

        // A seed of its own, so that colours drawn afresh would differ.
        using var f = Continued(text, colours);
        f.Settle();
        Assert.Equal(before, TrayColours(f));
        // Written back at once with the restored game, then gone with it when the game ends.
        Assert.Equal(colours, f.Host.Store.GetString("continuecolors", ""));
        f.Game.Grid.savedGame!.ClearSavedGame();
        // The default "x" differs from the expected empty text, so a value read from the store
        // cannot be confused with the fallback.
        Assert.Equal("", f.Host.Store.GetString("continuecolors", "x"));
    }

    /// <summary>
    /// Colour texts with the colour expected in each slot, where -2 means that any valid colour
    /// will do. Colours run from 0 to 8, so "9" is refused just like "x". Signed numbers such as
    /// "+2" and "-3" are refused too, a short list leaves the later slots without a colour, and a
    /// fourth entry has no effect.
    /// </summary>
    public static TheoryData<string?, int[]> ColourTexts => new()
    {
        // Saved before the colours were kept: every piece takes a colour of its own.
        { null, new[] { -2, -2, -2 } },
        { "", new[] { -2, -2, -2 } },
        // What can be read is kept; the rest is none.
        { "4,x,9", new[] { 4, -2, -2 } },
        { "7", new[] { 7, -2, -2 } },
        { "1,+2,-3,0", new[] { 1, -2, -2 } },
        { "3,6,8", new[] { 3, 6, 8 } },
    };

    [Theory]
    [MemberData(nameof(ColourTexts))]
    public void Colours_beside_the_saved_game_that_are_missing_or_cannot_be_read_leave_those_pieces_a_colour_of_their_own(string? colours, int[] expected)
    {
        // An empty board, 10 points and three pieces, so that no slot is empty and TrayColours
        // gives a real colour for all three.
        const string text = "0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-0-+10+L0-1+O1-0+T1-2";
        using var f = Continued(text, colours);
        f.Settle();
        var shown = TrayColours(f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(NextViewer.State.Show, f.Slot(i).state));
        for (int i = 0; i < 3; i++)
        {
            // A colour the game picks itself cannot be foreseen, so only its range is checked.
            if (expected[i] >= 0)
                Assert.Equal(expected[i], shown[i]);
            else
                Assert.InRange(shown[i], 0, 8);
        }
        // Unreadable colours must not cost the player the game: the restore still has to be
        // reported as done.
        Assert.Contains("Saved game restored.", f.Host.Log.Lines.Select(l => l.Text));
    }
}
