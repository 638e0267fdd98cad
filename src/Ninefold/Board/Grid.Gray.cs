using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Board;

public sealed partial class Grid
{
    public Routine GrayScaleMap(bool isGrayIn) => StartRoutine(StartGrayScale(isGrayIn));

    /// <summary>
    /// Turns the board's blocks gray one after another in random order (or back, for a gray-out).
    /// Empty cells are skipped, so every block of a partly filled board is reached.
    /// </summary>
    public IEnumerator<Wait> StartGrayScale(bool isGrayIn)
    {
        var candidates = new List<Vec2>(numberRow * numberCol);
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
                candidates.Add(new Vec2(r, c));
        }
        while (candidates.Count > 0)
        {
            int i = Engine.Random.Range(0, candidates.Count);
            var cell = candidates[i];
            var block = grid[cell.R, cell.C];
            candidates.RemoveAt(i);
            if (block == null)
                continue;
            float level;
            if (isGrayIn)
            {
                float u = Engine.Random.Value();
                level = u > 0.3f ? fullGray : u > 0.1f ? halfGray : nonGray;
                block.targetGray = level;
            }
            else
            {
                level = block.targetGray;
            }
            StartRoutine(GrayBlock(block, level, isGrayIn));
            yield return Wait.Seconds(waitUnit);
        }
    }

    public IEnumerator<Wait> GrayBlock(CubeUnit unit, float targetGray, bool isGrayIn)
    {
        var tween = new Tween(Time, durationGray, TweenEnd.Reached);
        while (tween.Step(out _))
        {
            unit.SetSprite(null, CubeUnit.IdGray);
            yield return Wait.Frame;
        }
        if (!isGrayIn)
            unit.SetSprite(null, CubeUnit.IdPlain);
    }
}
