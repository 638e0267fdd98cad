/*
 * Holds the text form of a saved game to its contract by driving SavedGameText both ways: Format
 * writes cells, score and three slots as one string, and TryParse reads it back or refuses it with
 * a reason. The text is five fields joined by '+': the cells with a dash after each, the score,
 * then the slots. Fixed texts pin the exact form and its limits, a table of malformed texts pins
 * the refusals, and random games check that the two methods agree.
 */
using CsCheck;
using Ninefold.Board;
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Board;

public class SavedGameTextTests
{
    /// <summary>
    /// One cell of 4 and 80 of 0 make the 81. Split at '+', the rest is 120, "L0-1", an empty field
    /// and "T1-0"; the empty field is how an empty slot is written.
    /// </summary>
    private static string Example => "4-" + string.Concat(Enumerable.Repeat("0-", 80)) + "+120+L0-1++T1-0";

    [Fact]
    public void The_example_game_is_written_byte_for_byte()
    {
        var cells = new int[81];
        cells[0] = 4;
        var game = new SavedGameText(cells, 120, new SavedGameText.Slot?[] { new("L0", 1), null, new("T1", 0) });
        Assert.Equal(Example, game.Format());
        Assert.StartsWith("4-0-0-0", game.Format());
    }

    [Fact]
    public void An_empty_board_with_three_pieces_reads_back()
    {
        var text = string.Concat(Enumerable.Repeat("0-", 81)) + "+0+O1-0+I1-2+Plus-0";
        Assert.True(SavedGameText.TryParse(text, out var game, out _));
        Assert.All(game!.CellTokens, t => Assert.Equal(0, t));
        Assert.Equal(0, game.Score);
        Assert.Equal(new SavedGameText.Slot?[] { new("O1", 0), new("I1", 2), new("Plus", 0) }, game.Slots);
        Assert.Equal(text, game.Format());
    }

    /// <summary>
    /// Each row holds a name for the failure message, the text, and a fragment the reason must
    /// contain. The tail "+0+O1-0++" is well formed (score 0, one piece, two empty slots), so a row
    /// ending in it can fail only by its cells.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "empty", "", "empty" },
        { "four fields", string.Concat(Enumerable.Repeat("0-", 81)) + "+0+O1-0+I1-0", "5 fields" },
        { "six fields", Example + "+O0-0", "5 fields" },
        { "80 cells", string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++", "cells" },
        { "82 cells", string.Concat(Enumerable.Repeat("0-", 82)) + "+0+O1-0++", "cells" },
        { "no trailing dash", string.Concat(Enumerable.Repeat("0-", 80)) + "0+0+O1-0++", "cells" },
        { "a token that is not a number", "x-" + string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++", "cell 0" },
        { "a colour above 9", "10-" + string.Concat(Enumerable.Repeat("0-", 80)) + "+0+O1-0++", "cell 0" },
        { "a score that is not a number", string.Concat(Enumerable.Repeat("0-", 81)) + "+12a+O1-0++", "score" },
        { "a slot without a dash", string.Concat(Enumerable.Repeat("0-", 81)) + "+0+O1++", "slot 0" },
        { "a slot with a bad count", string.Concat(Enumerable.Repeat("0-", 81)) + "+0++L0-x+", "slot 1" },
        { "a score past 32 bits", string.Concat(Enumerable.Repeat("0-", 81)) + "+2147483648+O1-0++", "score" },
        { "a rotation count past 32 bits", string.Concat(Enumerable.Repeat("0-", 81)) + "+0+O1-9999999999++", "slot 0" },
        { "a negative rotation count", string.Concat(Enumerable.Repeat("0-", 81)) + "+0+L0--1++", "slot 0" },
        { "spaces", Example.Replace("+120", "+ 120"), "score" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_is_refused_whole_with_a_reason(string name, string text, string reasonMentions)
    {
        Assert.False(SavedGameText.TryParse(text, out var game, out var error), name);
        // A refusal must hand out no half-read game, even when only the last field is bad.
        Assert.Null(game);
        Assert.Contains(reasonMentions, error);
    }

    [Theory]
    [InlineData(1_000_000_000)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-5)]
    public void Every_score_the_writer_can_write_reads_back(int score)
    {
        // int.MaxValue is the largest score accepted, one below the 2147483648 refused above. With
        // -5 the minus sign must be read as part of the score, although a dash is a separator in
        // the cells and slots.
        var text = new SavedGameText(new int[81], score, new SavedGameText.Slot?[] { new("O1", 0), null, null }).Format();
        Assert.True(SavedGameText.TryParse(text, out var back, out var error), error);
        Assert.Equal(score, back!.Score);
    }

    [Fact]
    public void A_huge_rotation_count_and_an_unknown_shape_are_read_for_the_board_to_judge()
    {
        // The reader checks form only: 999999999 fits in 32 bits and "Hexa" has a name's place, so
        // both pass. Slot 1 is the empty field between the two pluses.
        var text = string.Concat(Enumerable.Repeat("0-", 81)) + "+7+L0-999999999++Hexa-2";
        Assert.True(SavedGameText.TryParse(text, out var game, out var error), error);
        Assert.Equal(new SavedGameText.Slot("L0", 999_999_999), game!.Slots[0]);
        Assert.Equal(new SavedGameText.Slot("Hexa", 2), game.Slots[2]);
    }

    private static readonly string[] Names = Enum.GetNames<Types>();

    [Fact]
    public void Any_valid_game_survives_a_write_and_a_read()
    {
        var slot = Gen.Select(Gen.Int[0, Names.Length - 1], Gen.Int[0, 3], Gen.Bool)
            .Select((n, r, empty) => empty ? (SavedGameText.Slot?)null : new SavedGameText.Slot(Names[n], r));
        // Cells stay within 0 to 9 because a higher colour is refused, while the score may be any
        // int, negative ones included.
        Gen.Select(Gen.Int[0, 9].Array[81], Gen.Int, slot.Array[3]).Sample((cells, score, slots) =>
        {
            var text = new SavedGameText(cells, score, slots).Format();
            Assert.True(SavedGameText.TryParse(text, out var back, out var error), error);
            Assert.Equal(cells, back!.CellTokens);
            Assert.Equal(score, back.Score);
            Assert.Equal(slots, back.Slots);
            Assert.DoesNotContain(' ', text);
        });
    }
}
