namespace Ninefold.Pieces;

/// <summary>
/// One catalogue shape. <see cref="grid"/> is a layout 5 cells wide: element i is layout row
/// i / 5, layout column i % 5. Layout row 0 is the bottom row of the piece as drawn.
/// </summary>
public sealed class PattemInfor
{
    public Types type;
    public bool[] grid;

    public PattemInfor(Types type, bool[] grid)
    {
        this.type = type;
        this.grid = grid;
    }

    public int BlockCount => grid.Count(b => b);
}

/// <summary>One score level: applies to level inputs strictly below <see cref="Score"/>.</summary>
public sealed class LevelData
{
    public Level level;
    public int Score;

    /// <summary>One weight per catalogue position; a shorter array leaves the rest out of the draw.</summary>
    public int[] weight;

    public LevelData(Level level, int score, int[] weight)
    {
        this.level = level;
        Score = score;
        this.weight = weight;
    }
}

/// <summary>The shape catalogue and its score levels, as loaded from the shape table. Read only at run time.</summary>
public sealed class PattemTableObj
{
    public PattemInfor[] listPattemsInfor;
    public LevelData[] levelData;

    public PattemTableObj(PattemInfor[] listPattemsInfor, LevelData[] levelData)
    {
        this.listPattemsInfor = listPattemsInfor;
        this.levelData = levelData;
    }

    /// <summary>One weighted draw of a shape for the given level input (the tray's score value).</summary>
    public Types GetFixedRandomType(int score, Platform.IRandom random) => ShapeChoice.GetFixedRandomType(this, score, random);

    /// <summary>The shape of the rewarded deal: the first catalogue entry.</summary>
    public Types GetType0() => ShapeChoice.GetType0(this);

    /// <summary>A position of <paramref name="list"/>, drawn by weight.</summary>
    public static int RandomWeight(int[] list, Platform.IRandom random) => ShapeChoice.RandomWeight(list, random);
}
