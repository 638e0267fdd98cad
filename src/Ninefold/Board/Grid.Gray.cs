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
        // Cells by their index, row by row: the same order of draws as before, without an object per cell.
        var candidates = new List<int>(numberRow * numberCol);
        for (int k = 0; k < numberRow * numberCol; k++)
            candidates.Add(k);
        while (candidates.Count > 0)
        {
            int i = Engine.Random.Range(0, candidates.Count);
            int cell = candidates[i];
            var block = grid[cell / numberCol, cell % numberCol];
            candidates.RemoveAt(i);
            if (block == null)
                continue;
            if (isGrayIn)
            {
                float u = Engine.Random.Value();
                block.targetGray = u > 0.3f ? fullGray : u > 0.1f ? halfGray : nonGray;
            }
            var gray = grayBlocks.Take();
            gray.Grid = this;
            gray.Unit = block;
            gray.IsGrayIn = isGrayIn;
            Play(gray);
            yield return Wait.Seconds(waitUnit);
        }
    }

    // A game over grays every block at its own moment: one short sequence a block, pooled.
    private readonly StepsPool<GrayBlock> grayBlocks = new();

    /// <summary>Holds the block gray for the gray's duration; a gray-out gives it its colour back after.</summary>
    private sealed class GrayBlock : ReusableSteps
    {
        public Grid Grid = null!;
        public CubeUnit Unit = null!;
        public bool IsGrayIn;
        private Tween tween;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                tween = new Tween(Grid.Time, Grid.durationGray, TweenEnd.Reached);
                Step = 1;
            }
            if (Step != 1)
                return false;
            if (tween.Step(out _))
            {
                Unit.SetSprite(null, CubeUnit.IdGray);
                Current = Wait.Frame;
                return true;
            }
            Step = 2;
            if (!IsGrayIn)
                Unit.SetSprite(null, CubeUnit.IdPlain);
            return false;
        }
    }
}
