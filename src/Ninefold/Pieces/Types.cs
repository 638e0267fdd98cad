namespace Ninefold.Pieces;

/// <summary>Shape identifiers. The names are written into the saved game, so never rename one.</summary>
public enum Types
{
    O0 = 0,
    O1 = 1,
    O2 = 2,
    I0 = 3,
    I1 = 4,
    I2 = 5,
    I3 = 6,
    L0 = 7,
    L1 = 8,
    T0 = 9,
    T1 = 10,
    LB0 = 11,
    Z0 = 12,
    U0 = 13,
    Plus = 14,
    W = 15,
    New1 = 16,
    New2 = 17,
    New3 = 18,
    New4 = 19,
    New5 = 20,
    New6 = 21,
    New7 = 22,
    New8 = 23,
    New9 = 24,
    New10 = 25,
}

public static class TypeNames
{
    // An enum's ToString boxes it; the saved game names a shape at every turn.
    private static readonly string[] Names = BuildNames();

    public static string Of(Types type) => (uint)type < (uint)Names.Length && Names[(int)type] is { } name ? name : type.ToString();

    private static string[] BuildNames()
    {
        var values = Enum.GetValues<Types>();
        var names = new string[(int)values.Max() + 1];
        foreach (var t in values)
            names[(int)t] ??= t.ToString();
        return names;
    }
}

/// <summary>Score levels of the shape table.</summary>
public enum Level
{
    Level_1 = 0,
    Level_2 = 1,
    Level_3 = 2,
    Level_4 = 3,
    Level_5 = 4,
    Level_6 = 5,
    Level_7 = 6,
    Level_8 = 7,
    Level_9 = 8,
}
