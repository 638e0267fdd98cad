namespace Ninefold.Pieces;

/// <summary>Cell arrays of the catalogue shapes, and shape lookup by name, for the block factory.</summary>
public static class ShapeCatalogue
{
    /// <summary>Layout width of every shape grid.</summary>
    public const int LayoutWidth = 5;

    /// <summary>
    /// The cells of every catalogue shape in ascending layout index, each as
    /// Vec2(R = layout column, C = layout row). The factory turns cell j into block j with
    /// indexRow = C and indexCol = R, so the anchor is the leftmost cell of the lowest layout row.
    /// </summary>
    /// <exception cref="ShapeTableException">A type occurs twice in the catalogue.</exception>
    public static Dictionary<Types, Vec2[]> BuildDataInfor(PattemInfor[] listPattemsInfor)
    {
        var dataInfor = new Dictionary<Types, Vec2[]>(listPattemsInfor.Length);
        var firstEntry = new Dictionary<Types, int>(listPattemsInfor.Length);
        for (int entry = 0; entry < listPattemsInfor.Length; entry++)
        {
            PattemInfor infor = listPattemsInfor[entry];
            if (firstEntry.TryGetValue(infor.type, out int earlier))
                throw new ShapeTableException($"type {infor.type} appears twice (entries {earlier} and {entry})");
            firstEntry.Add(infor.type, entry);
            dataInfor.Add(infor.type, Cells(infor.grid));
        }
        return dataInfor;
    }

    /// <summary>The cells of one grid, in the order the factory builds blocks.</summary>
    public static Vec2[] Cells(bool[]? grid)
    {
        if (grid is null)
            return Array.Empty<Vec2>();
        var cells = new List<Vec2>();
        for (int i = 0; i < grid.Length; i++)
        {
            if (grid[i])
                cells.Add(new Vec2(i % LayoutWidth, i / LayoutWidth));
        }
        return cells.ToArray();
    }

    /// <summary>
    /// The first catalogue shape whose name equals <paramref name="text"/> exactly (case-sensitive);
    /// <see cref="Types.O0"/> when none does, also for a valid name the catalogue doesn't list.
    /// </summary>
    public static Types GetTypeFromString(PattemInfor[] listPattemsInfor, string? text)
    {
        foreach (PattemInfor infor in listPattemsInfor)
        {
            if (string.Equals(infor.type.ToString(), text, StringComparison.Ordinal))
                return infor.type;
        }
        return Types.O0;
    }
}
