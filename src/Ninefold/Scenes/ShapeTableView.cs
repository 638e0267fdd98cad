using Ninefold.Contracts;
using Ninefold.Pieces;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>
/// The shape and level table as figures about the deals read it: shapes and levels by index, each
/// shape's name and each level's draw weights, and which level a score deals from.
/// </summary>
public sealed class ShapeTableView
{
    private readonly PattemTableObj table;

    public ShapeTableView(GameAssets assets) : this((assets ?? throw new ArgumentNullException(nameof(assets))).Table)
    {
    }

    internal ShapeTableView(PattemTableObj table) => this.table = table;

    /// <summary>The table the game ships with.</summary>
    public static ShapeTableView Load() => new(PattemTable.Load());

    public int Levels => table.levelData.Length;
    public int Shapes => table.listPattemsInfor.Length;

    public string ShapeName(int shape) => table.listPattemsInfor[shape].type.ToString();

    /// <summary>The level's draw weight of the shape; 0 for a shape its row leaves out of the draw.</summary>
    public int Weight(int level, int shape)
    {
        var row = table.levelData[level].weight;
        return shape < row.Length ? row[shape] : 0;
    }

    /// <summary>The level a deal draws from at this score in this mode.</summary>
    public int LevelAt(int score, GameMode mode)
    {
        int input = NextViewerControl.LevelInput(score, refillsEmptySlots: mode == GameMode.SUDOKUPLUS);
        return Array.IndexOf(table.levelData, ShapeChoice.ChooseLevel(table, input));
    }

    /// <summary>The shape's index in the table; 0 for a shape the table does not hold.</summary>
    internal int IndexOf(Types type)
    {
        var list = table.listPattemsInfor;
        for (int i = 0; i < list.Length; i++)
            if (list[i].type == type) return i;
        return 0;
    }
}
