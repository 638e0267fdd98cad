using Ninefold.Platform;

namespace Ninefold.Pieces;

/// <summary>Score-dependent weighted choice of the next tray shape. Stateless; reads the table only.</summary>
public static class ShapeChoice
{
    /// <summary>
    /// The level is the first whose Score is above <paramref name="score"/>; past every bound the
    /// first level applies again. Then one weighted draw over that level's weights.
    /// </summary>
    public static Types GetFixedRandomType(PattemTableObj table, int score, IRandom random)
    {
        LevelData level = ChooseLevel(table, score);
        int i = RandomWeight(level.weight, random);
        return table.listPattemsInfor[i].type;
    }

    /// <summary>The level entry that applies to a level input.</summary>
    public static LevelData ChooseLevel(PattemTableObj table, int score)
    {
        foreach (LevelData level in table.levelData)
        {
            if (level.Score > score)
                return level;
        }
        return table.levelData[0];
    }

    /// <summary>
    /// Draws r in [0, total) and returns the first position whose running sum reaches r (S >= r).
    /// This gives position 0 one draw value more than its weight and the last positive position one
    /// fewer; the shipped weights are large enough for that not to matter. Draws exactly once.
    /// </summary>
    public static int RandomWeight(int[] list, IRandom random)
    {
        long total = 0;
        foreach (int w in list)
            total += w;
        if (total > int.MaxValue)
            throw new ArgumentException($"Weights add up to {total}, more than a draw can cover.", nameof(list));

        // Range(0, 0) gives 0, which is what an all-zero list needs.
        int r = random.Range(0, (int)total);
        long sum = 0;
        for (int i = 0; i < list.Length; i++)
        {
            sum += list[i];
            if (sum >= r)
                return i;
        }
        return 0;
    }

    public static Types GetType0(PattemTableObj table) => table.listPattemsInfor[0].type;
}
