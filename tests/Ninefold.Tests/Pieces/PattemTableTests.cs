/*
 * Checks which shape tables are accepted and the exact message given for each refused one. Text
 * cases edit the Minimal JSON and go through PattemTable.Parse, while cases made in code parse
 * Minimal first, change the resulting object and call PattemTable.Validate. The split shows which
 * rules belong to reading the text and which hold for a table however it was made. Each case
 * starts from a table known to be good, so the one change made to it is what causes the refusal.
 */
using Ninefold.Pieces;
using Xunit;

namespace Ninefold.Tests.Pieces;

public class PattemTableTests
{
    /// <summary>
    /// This table keeps the rules the cases below break one at a time: rising bounds, a small first
    /// shape, O1 as a square and I1 as a bar. The cases find their text by exact match, so a change
    /// of spacing or numbers here also means changing their find strings. The weights all differ,
    /// so a mix-up of shapes or levels shows.
    /// </summary>
    private const string Minimal = """
        {
          "levels": [
            { "level": "Level_1", "score": 10 },
            { "level": "Level_2", "score": 50 }
          ],
          "shapes": [
            { "type": "O0", "rows": ["X"], "weights": [10, 5] },
            { "type": "O1", "rows": ["XX", "XX"], "weights": [20, 6] },
            { "type": "I1", "rows": ["XXX"], "weights": [30, 7] }
          ]
        }
        """;

    [Fact]
    public void Minimal_table_reads_rows_bottom_up_and_weights_per_level()
    {
        PattemTableObj table = PattemTable.Parse(Minimal);

        Assert.Equal(new[] { Types.O0, Types.O1, Types.I1 }, table.listPattemsInfor.Select(s => s.type));
        // Weights are written per shape but stored per level, so level 0 collects the first number
        // of each shape: 10, 20, 30. Level 1 collects the second: 5, 6, 7.
        Assert.Equal(new[] { 10, 20, 30 }, table.levelData[0].weight);
        Assert.Equal(new[] { 5, 6, 7 }, table.levelData[1].weight);
        Assert.Equal(new[] { 10, 50 }, table.levelData.Select(l => l.Score));
        Assert.Equal(new[] { Level.Level_1, Level.Level_2 }, table.levelData.Select(l => l.level));
        // A layout row is five cells wide, so the three blocks of "XXX" are followed by two gaps.
        Assert.Equal(new[] { true, true, true, false, false }, table.listPattemsInfor[2].grid);
    }

    /// <summary>
    /// Makes entries Level_2 to Level_9 with bounds 20 to 90. Put in after Level_1, they push the
    /// old Level_2 to tenth place, where its label and its bound of 50 are wrong too. The expected
    /// message is about the count, so the count must be checked before labels and bounds.
    /// </summary>
    private static readonly string EightMoreLevels = string.Join(", ",
        Enumerable.Range(1, 8).Select(i => $$"""{ "level": "Level_{{i + 1}}", "score": {{(i + 1) * 10}} }"""));

    /// <summary>Each case: find/replace pairs applied to the minimal table, and the message it must give.</summary>
    public static TheoryData<string[], string> BrokenTables => new()
    {
        { new[] { "\"type\": \"I1\"", "\"type\": \"O1\"" }, "Shape table: type O1 appears twice (entries 1 and 2)" },
        { new[] { "\"I1\"", "\"Q7\"" }, "Shape table: entry 2 has unknown type \"Q7\"" },
        { new[] { "\"O1\"", "\"o1\"" }, "Shape table: entry 1 has unknown type \"o1\"" },
        { new[] { "\"I1\"", "\"4\"" }, "Shape table: entry 2 has unknown type \"4\"" },
        { new[] { "\"O1\"", "\"O2\"" }, "Shape table: type O1 is missing; it must be a 2 by 2 square" },
        { new[] { "[\"XX\", \"XX\"]", "[\"XX\", \"X.\"]" }, "Shape table: shape O1 (entry 1) must be a 2 by 2 square" },
        { new[] { "[\"XXX\"]", "[\"X\", \"X\", \"X\"]" }, "Shape table: shape I1 (entry 2) must be three blocks in one row" },
        { new[] { "\"I1\"", "\"I0\"" }, "Shape table: type I1 is missing; it must be three blocks in one row" },
        {
            new[] { "\"O0\"", "\"O2\"" },
            "Shape table: the first shape (O2, 1 block) is the rewarded deal's shape and must be small: at most 3 blocks and not O2"
        },
        {
            new[] { "[\"X\"]", "[\"XX\", \"XX\"]" },
            "Shape table: the first shape (O0, 4 blocks) is the rewarded deal's shape and must be small: at most 3 blocks and not O2"
        },
        {
            new[] { "[20, 6]", "[20, -6]" },
            "Shape table: level Level_2 (entry 1) gives shape O1 (entry 1) the weight -6; weights must not be negative"
        },
        { new[] { "[30, 7]", "[30, 7, 1]" }, "Shape table: shape I1 (entry 2) has 3 weights, expected 2 (one per level)" },
        { new[] { "[30, 7]", "[30]" }, "Shape table: shape I1 (entry 2) has 1 weight, expected 2 (one per level)" },
        { new[] { ", \"weights\": [30, 7]", "" }, "Shape table: shape I1 (entry 2) has 0 weights, expected 2 (one per level)" },
        { new[] { "[10, 5]", "[10, 0]", "[20, 6]", "[20, 0]", "[30, 7]", "[30, 0]" }, "Shape table: level Level_2 (entry 1) gives no shape a weight" },
        { new[] { "[\"X\"]", "[\".\"]" }, "Shape table: shape O0 (entry 0) has no blocks" },
        { new[] { "[\"X\"]", "[]" }, "Shape table: shape O0 (entry 0) has no rows" },
        { new[] { "[\"XXX\"]", "[\"XOX\"]" }, "Shape table: shape I1 (entry 2) has 'O' in row \"XOX\"; use X for a block and . for a gap" },
        { new[] { "[\"XXX\"]", "[\"XXX...\"]" }, "Shape table: shape I1 (entry 2) has row \"XXX...\" longer than 5" },
        { new[] { "[\"X\"]", "[\"X\", \"X\", \"X\", \"X\", \"X\", \"X\"]" }, "Shape table: shape O0 (entry 0) has 6 rows, at most 5" },
        { new[] { "[\"X\"]", "[\"X\", \".\"]" }, "Shape table: shape O0 (entry 0) has an empty row or column at its top, bottom or left edge" },
        // A row written as null is an empty row, here at the bottom edge.
        { new[] { "[\"X\"]", "[\"X\", null]" }, "Shape table: shape O0 (entry 0) has an empty row or column at its top, bottom or left edge" },
        { new[] { "[\"X\"]", "[\".\", \"X\"]" }, "Shape table: shape O0 (entry 0) has an empty row or column at its top, bottom or left edge" },
        { new[] { "[\"XXX\"]", "[\".XXX\"]" }, "Shape table: shape I1 (entry 2) has an empty row or column at its top, bottom or left edge" },
        {
            new[] { "\"score\": 50", "\"score\": 10" },
            "Shape table: level Level_2 (entry 1) has bound 10, not above the bound 10 before it; bounds must rise"
        },
        {
            new[] { "\"score\": 10 }", "\"score\": 0 }" },
            "Shape table: level Level_1 (entry 0) has bound 0; it must be above 0 or the level never applies"
        },
        { new[] { "\"Level_2\"", "\"Level_3\"" }, "Shape table: level entry 1 is labelled \"Level_3\", expected Level_2" },
        { new[] { ", \"score\": 50", "" }, "Shape table: level Level_2 has no score bound" },
        {
            new[] { "{ \"level\": \"Level_1\", \"score\": 10 }", "{ \"level\": \"Level_1\", \"score\": 10 }, " + EightMoreLevels },
            "Shape table: 10 levels, at most 9 (Level_1 to Level_9)"
        },
        { new[] { "\"weights\"", "\"wieghts\"" }, "Shape table: not readable JSON (" },
        { new[] { "\"score\": 50", "\"score\": \"50\"" }, "Shape table: not readable JSON (" },
        { new[] { "\"shapes\": [", "\"shapes\": [], \"more\": [" }, "Shape table: not readable JSON (" },
    };

    /// <summary>
    /// Several edits could break more than one rule, so the expected message also fixes which check
    /// speaks first. Renaming O1 to O2, for instance, must be reported as a missing O1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void Broken_table_is_refused_naming_rule_and_entry(string[] findReplace, string message)
    {
        string json = Minimal;
        // The array holds find and replace texts in turn, hence the step of 2. One case uses three
        // pairs to set the second weight of each shape to 0, which leaves Level_2 with nothing to
        // draw.
        for (int i = 0; i < findReplace.Length; i += 2)
        {
            Assert.Contains(findReplace[i], json); // the case must really change the table
            // Replace changes every match, so the misspelt "weights" case alters all three shapes
            // at once.
            json = json.Replace(findReplace[i], findReplace[i + 1]);
        }

        var e = Assert.Throws<ShapeTableException>(() => PattemTable.Parse(json));
        // Only the start is compared because the JSON cases end at an open bracket, after which
        // the message goes on with details not pinned here.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The order of checks shows here: "{}" lacks both lists but is refused for its levels. The
    /// cases about shapes therefore need a valid level to get that far.
    /// </summary>
    [Theory]
    [InlineData("", "Shape table: not readable JSON (")]
    [InlineData("null", "Shape table: the file holds no table")]
    [InlineData("{}", "Shape table: no levels")]
    [InlineData("""{ "levels": [ { "level": "Level_1", "score": 5 } ] }""", "Shape table: no shapes")]
    [InlineData("""{ "levels": [ { "level": "Level_1", "score": 5 } ], "shapes": [] }""", "Shape table: no shapes")]
    public void Empty_tables_are_refused(string json, string message)
    {
        var e = Assert.Throws<ShapeTableException>(() => PattemTable.Parse(json));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The second case adds up to 2147483647 + 1, one more than an int holds. The message must give
    /// the true sum, so the adding has to be done in a wider type.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, "Shape table: level Level_1 (entry 0) has 4 weights for 3 shapes")]
    [InlineData(new[] { int.MaxValue, 1 }, "Shape table: level Level_1 (entry 0) has weights adding up to 2147483648, more than 2147483647")]
    public void Validate_refuses_weight_arrays_a_draw_cannot_use(int[] weights, string message)
    {
        PattemTableObj table = PattemTable.Parse(Minimal);
        // The array is swapped after a good parse, so the refusal must come from Validate and not
        // from the reader.
        table.levelData[0].weight = weights;

        var e = Assert.Throws<ShapeTableException>(() => PattemTable.Validate(table));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Builds a grid from text with the bottom row first, the reverse of the JSON, where the last
    /// row is the bottom one. Cell (r, c) goes to index r * LayoutWidth + c, so Layout("XX", "X")
    /// fills 0, 1 and 5. Short or empty rows leave gaps; a row must not be longer than LayoutWidth,
    /// or its end would land in the next row.
    /// </summary>
    private static bool[] Layout(params string[] rowsBottomFirst)
    {
        var grid = new bool[rowsBottomFirst.Length * ShapeCatalogue.LayoutWidth];
        for (int r = 0; r < rowsBottomFirst.Length; r++)
            for (int c = 0; c < rowsBottomFirst[r].Length; c++)
                grid[r * ShapeCatalogue.LayoutWidth + c] = rowsBottomFirst[r][c] == 'X';
        return grid;
    }

    /// <summary>Tables made in code (a tool, a test) skip the reader's checks: the rules every table keeps must refuse them on their own.</summary>
    public static TheoryData<string, Action<PattemTableObj>, string> BrokenTablesInCode => new()
    {
        { "a shape without blocks", t => t.listPattemsInfor[0].grid = new bool[5], "Shape table: shape O0 (entry 0) has no blocks" },
        { "a shape without a layout", t => t.listPattemsInfor[0].grid = null!, "Shape table: shape O0 (entry 0) has no blocks" },
        { "a shape six rows tall", t => t.listPattemsInfor[2].grid = Layout("XXX", "", "", "", "", "X"), "Shape table: shape I1 (entry 2) is taller than 5 rows" },
        { "a type with no name", t => t.listPattemsInfor[0].type = (Types)999, "Shape table: entry 0 has unknown type \"999\"" },
        { "no shapes", t => t.listPattemsInfor = Array.Empty<PattemInfor>(), "Shape table: no shapes" },
        { "no levels", t => t.levelData = Array.Empty<LevelData>(), "Shape table: no levels" },
        { "an O1 of the wrong look off its corner", t => t.listPattemsInfor[1].grid = Layout("", ".XX", "..X"), "Shape table: shape O1 (entry 1) must be a 2 by 2 square" },
        { "an I1 standing up off its corner", t => t.listPattemsInfor[2].grid = Layout("", "..X", "..X", "..X"), "Shape table: shape I1 (entry 2) must be three blocks in one row" },
    };

    /// <summary>
    /// The name serves only to tell the cases apart in a failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTablesInCode))]
    public void Validate_refuses_a_table_made_in_code_that_breaks_a_rule(string name, Action<PattemTableObj> breakIt, string message)
    {
        // Each case parses its own table, because breakIt changes the object in place and a shared
        // one would carry the damage into the next case.
        PattemTableObj table = PattemTable.Parse(Minimal);
        breakIt(table);
        var e = Assert.Throws<ShapeTableException>(() => PattemTable.Validate(table));
        // The comparison is done by hand so that a failure prints the case's name beside the
        // message it got.
        Assert.True(message == e.Message, $"{name}: {e.Message}");
    }

    /// <summary>The edges of the rules: what a table may just do.</summary>
    public static TheoryData<string, Action<PattemTableObj>> TablesAtTheEdge => new()
    {
        { "a first shape of three blocks, the most a rewarded deal takes", t => t.listPattemsInfor[0].grid = Layout("XX", "X") },
        // The tutorial lays its pieces by their blocks' offsets from the first, so where the look sits in the layout does not matter.
        { "the tutorial's square off its layout's corner", t => t.listPattemsInfor[1].grid = Layout("", "..XX", "..XX") },
        { "the tutorial's bar off its layout's corner", t => t.listPattemsInfor[2].grid = Layout("", "", ".XXX") },
    };

    /// <summary>
    /// An empty edge row or column is refused in JSON, as the ".XXX" case above shows, yet the same
    /// look passes here. That rule belongs to the reader, and moving it into Validate would break
    /// these cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(TablesAtTheEdge))]
    public void Validate_accepts_a_table_at_the_edge_of_the_rules(string name, Action<PattemTableObj> change)
    {
        PattemTableObj table = PattemTable.Parse(Minimal);
        change(table);
        // Catching the exception here lets the assertion name the case; letting it escape would
        // lose the name.
        var e = Record.Exception(() => PattemTable.Validate(table));
        Assert.True(e == null, $"{name}: {e?.Message}");
    }

    /// <summary>
    /// Too few weights are allowed where too many are refused: with { 3 }, Level_1 can draw only
    /// the first shape. This holds for Validate; in JSON a shape with too few weights is refused.
    /// </summary>
    [Fact]
    public void Shorter_weight_array_is_allowed_and_leaves_the_rest_out()
    {
        PattemTableObj table = PattemTable.Parse(Minimal);
        table.levelData[0].weight = new[] { 3 };
        // There is no assertion because a refusal would throw and fail the test.
        PattemTable.Validate(table);
    }
}
