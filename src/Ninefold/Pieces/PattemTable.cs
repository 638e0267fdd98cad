/*
 * Turns the embedded JSON text into the table that the piece factory and the weighted draw read.
 * Load opens the resource and hands its text to Parse, which deserializes it into the nested DTO
 * classes, checks what only the file form can get wrong, and builds the shape grids and per-level
 * weights. Parse ends by calling Validate, which checks the finished table and can also be run on
 * one built in code. Nothing is kept between calls, and checking stops at the first broken rule,
 * reported as a ShapeTableException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Pieces;

/// <summary>
/// Loads the shape table (Assets/Data/shapes.json) and checks it. Format:
/// <c>levels</c> lists the score levels in order, each with its upper bound <c>score</c>;
/// <c>shapes</c> is the catalogue in order, each with <c>rows</c> drawn as on screen
/// (FIRST string = TOP row; 'X' a block, '.' empty; at most 5 by 5) and one weight per level.
/// The last string becomes layout row 0, the bottom row, because piece rows grow upward.
/// </summary>
public static class PattemTable
{
    /// <summary>
    /// Must equal the manifest name of the embedded file, or Load finds no stream and throws.
    /// </summary>
    public const string ResourceName = "Ninefold.Assets.Data.shapes.json";

    /// <summary>
    /// Together with the layout width of 5 this caps a grid at 25 cells; both GridFromRows and
    /// Validate enforce it.
    /// </summary>
    public const int MaxRows = 5;

    /// <summary>Rewarded-deal pieces must fit on a crowded board.</summary>
    public const int MaxFirstShapeBlocks = 3;

    /// <summary>The shipped table, from the game library's embedded resource.</summary>
    public static PattemTableObj Load()
    {
        using Stream stream = typeof(PattemTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new ShapeTableException($"embedded resource {ResourceName} is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads and checks a table; a broken one throws <see cref="ShapeTableException"/>.</summary>
    public static PattemTableObj Parse(string json)
    {
        TableDto? dto;
        try
        {
            // Bad syntax, a value of the wrong kind and an unknown key all surface as
            // JsonException, so callers have one exception type to handle.
            dto = JsonSerializer.Deserialize(json, ShapeTableJson.Default.TableDto);
        }
        catch (JsonException e)
        {
            throw new ShapeTableException($"not readable JSON ({e.Message})", e);
        }
        // The JSON text "null" is valid and deserializes to a null reference without throwing.
        if (dto is null)
            throw new ShapeTableException("the file holds no table");

        LevelDto[] levels = dto.Levels ?? Array.Empty<LevelDto>();
        if (levels.Length == 0)
            throw new ShapeTableException("no levels");
        // Each entry's position is cast to Level below, so there can't be more entries than enum
        // values.
        if (levels.Length > Enum.GetValues<Level>().Length)
            throw new ShapeTableException($"{levels.Length} levels, at most {Enum.GetValues<Level>().Length} (Level_1 to Level_9)");
        ShapeDto[] shapes = dto.Shapes ?? Array.Empty<ShapeDto>();
        if (shapes.Length == 0)
            throw new ShapeTableException("no shapes");

        var labels = new Level[levels.Length];
        for (int k = 0; k < levels.Length; k++)
        {
            // Labels must follow the enum from its start: three entries have to be Level_1,
            // Level_2 and Level_3 in that order, so a swapped or skipped level is caught here.
            string expected = ((Level)k).ToString();
            if (levels[k].Level != expected)
                throw new ShapeTableException($"level entry {k} is labelled \"{levels[k].Level}\", expected {expected}");
            if (levels[k].Score is null)
                throw new ShapeTableException($"level {expected} has no score bound");
            labels[k] = (Level)k;
        }

        var catalogue = new PattemInfor[shapes.Length];
        // The file stores weights by shape, the table by level, so they are transposed here: entry
        // 2 with weights 5, 0, 7 puts 5 in weights[0][2], 0 in weights[1][2] and 7 in
        // weights[2][2].
        var weights = new int[levels.Length][];
        for (int k = 0; k < levels.Length; k++)
            weights[k] = new int[shapes.Length];

        for (int e = 0; e < shapes.Length; e++)
        {
            ShapeDto s = shapes[e];
            // TryParse alone is too lenient: it also takes numbers, padded names and comma lists.
            // "4" parses to I1 and "O1,O2" combines to 3, which is I0; comparing the name with the
            // text rejects both.
            if (s.Type is null || !Enum.TryParse(s.Type, ignoreCase: false, out Types type)
                || !Enum.IsDefined(type) || type.ToString() != s.Type)
                throw new ShapeTableException($"entry {e} has unknown type \"{s.Type}\"");
            string name = $"shape {type} (entry {e})";

            catalogue[e] = new PattemInfor(type, GridFromRows(s.Rows, name));

            int[] w = s.Weights ?? Array.Empty<int>();
            // An exact match keeps w[k] below in range and stops a forgotten weight from passing
            // as zero.
            if (w.Length != levels.Length)
                throw new ShapeTableException($"{name} has {Count(w.Length, "weight")}, expected {levels.Length} (one per level)");
            for (int k = 0; k < levels.Length; k++)
                weights[k][e] = w[k];
        }

        var levelData = new LevelData[levels.Length];
        // Score can't be null here, since the label loop has already thrown for a level without
        // one.
        for (int k = 0; k < levels.Length; k++)
            levelData[k] = new LevelData(labels[k], levels[k].Score!.Value, weights[k]);

        var table = new PattemTableObj(catalogue, levelData);
        Validate(table);
        return table;
    }

    /// <summary>
    /// Builds the flat grid with the rows turned upside down. For "X" above "XXX" the grid has 10
    /// cells: t = 0 goes to layout row 1 and sets index 5, t = 1 goes to layout row 0 and sets 0, 1
    /// and 2. Cells beyond the end of a short row stay false.
    /// </summary>
    private static bool[] GridFromRows(string[]? rows, string name)
    {
        if (rows is null || rows.Length == 0)
            throw new ShapeTableException($"{name} has no rows");
        if (rows.Length > MaxRows)
            throw new ShapeTableException($"{name} has {rows.Length} rows, at most {MaxRows}");
        int width = ShapeCatalogue.LayoutWidth;
        var grid = new bool[rows.Length * width];
        for (int t = 0; t < rows.Length; t++)
        {
            // A null string counts as a blank row, which passes only between two rows that hold
            // blocks.
            string row = rows[t] ?? "";
            if (row.Length > width)
                throw new ShapeTableException($"{name} has row \"{row}\" longer than {width}");
            int layoutRow = rows.Length - 1 - t; // top string is the highest layout row
            for (int c = 0; c < row.Length; c++)
            {
                grid[layoutRow * width + c] = row[c] switch
                {
                    'X' => true,
                    '.' => false,
                    _ => throw new ShapeTableException($"{name} has '{row[c]}' in row \"{row}\"; use X for a block and . for a gap"),
                };
            }
        }
        if (!grid.Contains(true))
            throw new ShapeTableException($"{name} has no blocks");

        // A blank bottom row or left column would move the piece off its layout origin (its anchor),
        // a blank top row only adds an empty row: all three are drawing slips.
        bool RowEmpty(int r) => Enumerable.Range(0, width).All(c => !grid[r * width + c]);
        // A blank right column is accepted, because rows are padded to full width anyway: "X." and
        // "X" give the same grid.
        if (RowEmpty(0) || RowEmpty(rows.Length - 1) || Enumerable.Range(0, rows.Length).All(r => !grid[r * width]))
            throw new ShapeTableException($"{name} has an empty row or column at its top, bottom or left edge");
        return grid;
    }

    /// <summary>Checks the rules every table must keep, however it was made.</summary>
    public static void Validate(PattemTableObj table)
    {
        // Null arrays are treated as empty, so they get the same message as a table without
        // entries.
        PattemInfor[] catalogue = table.listPattemsInfor ?? Array.Empty<PattemInfor>();
        if (catalogue.Length == 0)
            throw new ShapeTableException("no shapes");

        // Maps each type to its entry, both to name the earlier duplicate and to let RequireShape
        // find its shape, so this loop has to finish first.
        var seen = new Dictionary<Types, int>();
        for (int e = 0; e < catalogue.Length; e++)
        {
            PattemInfor s = catalogue[e];
            if (!Enum.IsDefined(s.type))
                throw new ShapeTableException($"entry {e} has unknown type \"{(int)s.type}\"");
            if (seen.TryGetValue(s.type, out int earlier))
                throw new ShapeTableException($"type {s.type} appears twice (entries {earlier} and {e})");
            seen.Add(s.type, e);
            if (s.grid is null || !s.grid.Contains(true))
                throw new ShapeTableException($"shape {s.type} (entry {e}) has no blocks");
            if (s.grid.Length > MaxRows * ShapeCatalogue.LayoutWidth)
                throw new ShapeTableException($"shape {s.type} (entry {e}) is taller than {MaxRows} rows");
        }

        // The tutorial builds these two and relies on their look.
        RequireShape(catalogue, seen, Types.O1, "a 2 by 2 square", (0, 0), (1, 0), (0, 1), (1, 1));
        RequireShape(catalogue, seen, Types.I1, "three blocks in one row", (0, 0), (1, 0), (2, 0));

        // Position matters here: GetType0 returns entry 0, so reordering the catalogue changes the
        // rewarded piece.
        PattemInfor first = catalogue[0];
        if (first.type == Types.O2 || first.BlockCount > MaxFirstShapeBlocks)
            throw new ShapeTableException(
                $"the first shape ({first.type}, {Count(first.BlockCount, "block")}) is the rewarded deal's shape and must be small: "
                + $"at most {MaxFirstShapeBlocks} blocks and not O2");

        LevelData[] levels = table.levelData ?? Array.Empty<LevelData>();
        if (levels.Length == 0)
            throw new ShapeTableException("no levels");
        for (int k = 0; k < levels.Length; k++)
        {
            LevelData level = levels[k];
            string name = $"level {level.level} (entry {k})";
            if (k == 0 && level.Score <= 0)
                throw new ShapeTableException($"{name} has bound {level.Score}; it must be above 0 or the level never applies");
            // ChooseLevel takes the first bound above the input. With bounds 100 and 300, an input
            // of 100 gets the second level; were both 100, the second could never be chosen.
            if (k > 0 && level.Score <= levels[k - 1].Score)
                throw new ShapeTableException(
                    $"{name} has bound {level.Score}, not above the bound {levels[k - 1].Score} before it; bounds must rise");

            int[] weight = level.weight ?? Array.Empty<int>();
            // A drawn position indexes the catalogue directly, so a surplus weight could select a
            // shape that doesn't exist.
            if (weight.Length > catalogue.Length)
                throw new ShapeTableException($"{name} has {Count(weight.Length, "weight")} for {Count(catalogue.Length, "shape")}");
            // Summed as long, because two weights of int.MaxValue would wrap to -2 in an int and
            // slip past the upper limit.
            long total = 0;
            for (int e = 0; e < weight.Length; e++)
            {
                if (weight[e] < 0)
                    throw new ShapeTableException(
                        $"{name} gives shape {catalogue[e].type} (entry {e}) the weight {weight[e]}; weights must not be negative");
                total += weight[e];
            }
            // With a zero total RandomWeight would return position 0 on every draw.
            if (total == 0)
                throw new ShapeTableException($"{name} gives no shape a weight");
            // RandomWeight throws above this limit, so the table is refused at load instead of in
            // the middle of a game.
            if (total > int.MaxValue)
                throw new ShapeTableException($"{name} has weights adding up to {total}, more than {int.MaxValue}");
        }
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";

    /// <summary>
    /// Compares shapes regardless of cell order and of where they sit in the grid, by moving the
    /// smallest column and row to 0: cells (1,1), (2,1), (3,1) become (0,0), (1,0), (2,0). The grid
    /// must hold a block, since Min throws on an empty array; Validate's first loop ensures that.
    /// </summary>
    private static void RequireShape(PattemInfor[] catalogue, Dictionary<Types, int> seen, Types type, string look,
        params (int Col, int Row)[] expected)
    {
        if (!seen.TryGetValue(type, out int e))
            throw new ShapeTableException($"type {type} is missing; it must be {look}");
        Vec2[] cells = ShapeCatalogue.Cells(catalogue[e].grid);
        // Cells puts the layout column in R and the layout row in C, matching the (Col, Row) order
        // of the expected pairs.
        int minCol = cells.Min(v => v.R);
        int minRow = cells.Min(v => v.C);
        var actual = cells.Select(v => (v.R - minCol, v.C - minRow)).ToHashSet();
        if (!actual.SetEquals(expected))
            throw new ShapeTableException($"shape {type} (entry {e}) must be {look}");
    }

    /// <summary>
    /// The DTO properties are nullable so that a missing key arrives as null and Parse can name the
    /// entry at fault. The classes are internal because the serializer context outside this class
    /// refers to them.
    /// </summary>
    internal sealed class TableDto
    {
        /// <summary>
        /// Never read by Parse, but it has to be declared: unmapped keys are disallowed, so the
        /// file's comment would otherwise make loading fail. The note properties below exist for
        /// the same reason.
        /// </summary>
        [JsonPropertyName("_comment")]
        public string[]? Comment { get; set; }

        [JsonPropertyName("levels")]
        public LevelDto[]? Levels { get; set; }

        [JsonPropertyName("shapes")]
        public ShapeDto[]? Shapes { get; set; }
    }

    internal sealed class LevelDto
    {
        [JsonPropertyName("level")]
        public string? Level { get; set; }

        /// <summary>
        /// Nullable, so that a left-out bound isn't mistaken for 0.
        /// </summary>
        [JsonPropertyName("score")]
        public int? Score { get; set; }

        [JsonPropertyName("note")]
        public string? Note { get; set; }
    }

    internal sealed class ShapeDto
    {
        [JsonPropertyName("type")]
        public string? Type { get; set; }

        [JsonPropertyName("rows")]
        public string[]? Rows { get; set; }

        [JsonPropertyName("weights")]
        public int[]? Weights { get; set; }

        [JsonPropertyName("note")]
        public string? Note { get; set; }
    }
}

// Generated at build time, so the table reads the same in a trimmed or ahead-of-time build.
// A misspelt key ("wieghts") fails loudly instead of dropping a column of weights.
[JsonSourceGenerationOptions(
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PattemTable.TableDto))]
internal sealed partial class ShapeTableJson : JsonSerializerContext
{
}
