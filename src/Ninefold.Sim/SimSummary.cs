/*
 * Condenses the finished games of one configuration into averages, percentiles and shares. The
 * constructor computes every figure once, and the properties only hand them out. It needs at least
 * one game, since the averages and the first game's table size have no value without one. The two
 * static helpers keep no state.
 */
using Ninefold.Scenes;

namespace Ninefold.Sim;

/// <summary>The figures of one configuration's games.</summary>
public sealed class SimSummary
{
    public SimSummary(SimConfig config, IReadOnlyList<SimGameResult> games)
    {
        Config = config;
        Games = games.Count;
        // Sorted ascending because Percentile picks by rank and the maximum is read from the end.
        var scores = games.Select(g => (double)g.Score).OrderBy(s => s).ToArray();
        var turns = games.Select(g => (double)g.Turns).OrderBy(s => s).ToArray();
        ScoreMean = scores.Average();
        ScoreMedian = Percentile(scores, 0.5);
        ScoreP10 = Percentile(scores, 0.1);
        ScoreP90 = Percentile(scores, 0.9);
        ScoreMax = scores[^1];
        TurnsMean = turns.Average();
        TurnsMedian = Percentile(turns, 0.5);
        long allTurns = games.Sum(g => (long)g.Turns);
        // Pooled over all turns, so long games weigh more: 10 lines in 20 turns and none in 80
        // give 0.1, not the 0.25 of averaged rates.
        LinesPerTurn = allTurns == 0 ? 0 : games.Sum(g => (long)g.Lines) / (double)allTurns;
        BoxTurnShare = allTurns == 0 ? 0 : games.Sum(g => (long)g.TurnsWithBoxes) / (double)allTurns;
        long deals = games.Sum(g => (long)g.FullDeals);
        FullDeals = deals;
        RedrawnShare = deals == 0 ? double.NaN : games.Sum(g => (long)g.DealsRedrawn) / (double)deals;
        BoundShare = deals == 0 ? double.NaN : games.Sum(g => (long)g.DealsAtBound) / (double)deals;
        // The first game sets the size for the sum; a game with a smaller table would make the
        // loop throw.
        int levels = games[0].Dealt.GetLength(0), shapes = games[0].Dealt.GetLength(1);
        Dealt = new long[levels, shapes];
        foreach (var g in games)
            for (int l = 0; l < levels; l++)
                for (int s = 0; s < shapes; s++)
                    Dealt[l, s] += g.Dealt[l, s];
    }

    public SimConfig Config { get; }
    public int Games { get; }
    public double ScoreMean { get; }
    public double ScoreMedian { get; }
    public double ScoreP10 { get; }
    public double ScoreP90 { get; }
    public double ScoreMax { get; }
    public double TurnsMean { get; }
    public double TurnsMedian { get; }
    public double LinesPerTurn { get; }
    public double BoxTurnShare { get; }
    public long FullDeals { get; }

    /// <summary>Share of full deals whose first draw fitted nowhere or held three 3 by 3 squares; NaN where a mode has no full deals.</summary>
    public double RedrawnShare { get; }
    /// <summary>
    /// Share of full deals counted in DealsAtBound; NaN without full deals, to differ from a true
    /// 0.
    /// </summary>
    public double BoundShare { get; }

    /// <summary>Pieces dealt, by level and shape.</summary>
    public long[,] Dealt { get; }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
            return double.NaN;
        // Ranks count from 1: four values at 0.5 give rank 2, index 1, the lower middle one, with
        // no averaging. The clamp lets p = 0 return the first value.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>A level's share of draws for each shape as the table weighs it.</summary>
    public static double[] WeightShares(ShapeTableView table, int level)
    {
        // Weights 1 and 3 become 0.25 and 0.75; a level whose weights sum to 0 gives zeros instead
        // of NaN.
        var weights = Enumerable.Range(0, table.Shapes).Select(i => (double)table.Weight(level, i)).ToArray();
        double total = weights.Sum();
        return weights.Select(w => total == 0 ? 0 : w / total).ToArray();
    }
}
