using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Board;

public sealed partial class Grid
{
    /// <summary>Where the points of a turn and the pop-ups go; nothing hears them when it is null.</summary>
    public IScoreSink? scoreSink;

    /// <summary>Counts the lines and boxes of every drop for the game's history; null where none is kept.</summary>
    public IClearCounter? clearCounter;

    /// <summary>Light over each cleared line; decoration only, so a board without it clears the same.</summary>
    public ILineSweep? lineSweep;

    private readonly List<Vector2> centrePoints = new();
    private readonly List<int> clearedCols = new();
    private readonly List<Vector2> clearedLineCentres = new();

    public bool BoxesCount => rules.BoxesCount;

    public bool IsInList(int r, int c, List<CubeUnit> newCubeUnit)
    {
        foreach (var u in newCubeUnit)
        {
            if (u.row == r && u.col == c)
                return true;
        }
        return false;
    }

    public static bool IsInListInt(int value, List<int> listInt) => listInt.Contains(value);

    private bool IsFilled(int r, int c, List<CubeUnit> newCubeUnit) => grid[r, c] != null || IsInList(r, c, newCubeUnit);

    /// <summary>Finds the full boxes of this drop (none in CLASSIC).</summary>
    public void CheckGrid3x3(List<CubeUnit> newCubeUnit)
    {
        listGrid3x3Fill.Clear();
        if (!BoxesCount)
            return;
        for (int r = 0; r < 9; r += 3)
        {
            for (int c = 0; c < 9; c += 3)
            {
                if (IsGrid3x3Full(r, c, newCubeUnit))
                    listGrid3x3Fill.Add(new fillData(r, c));
            }
        }
    }

    public bool IsGrid3x3Full(int row, int col, List<CubeUnit> newCubeUnit)
    {
        int r0 = row / 3 * 3, c0 = col / 3 * 3;
        for (int r = r0; r < r0 + 3; r++)
        {
            for (int c = c0; c < c0 + 3; c++)
            {
                if (!IsFilled(r, c, newCubeUnit))
                    return false;
            }
        }
        return true;
    }

    public bool isColFull(int col, List<CubeUnit> newCubeUnit)
    {
        for (int r = 0; r < numberRow; r++)
        {
            if (!IsFilled(r, col, newCubeUnit))
                return false;
        }
        return true;
    }

    /// <summary>Columns cleared earlier in the same drop count as filled: a row full before the column pass still clears.</summary>
    public bool isRowFull(int row, List<CubeUnit> newCubeUnit, List<int> listColDeleted)
    {
        for (int c = 0; c < numberCol; c++)
        {
            if (!IsFilled(row, c, newCubeUnit) && !IsInListInt(c, listColDeleted))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Clears full columns, rows and boxes, scores the turn and asks for a pop-up. Sets isCollect
    /// when something was cleared; leaves it alone otherwise.
    /// </summary>
    public void CheckGrid(List<CubeUnit> newCubeUnit, float timeWait, ref bool isCollect)
    {
        centrePoints.Clear();
        clearedCols.Clear();
        clearedLineCentres.Clear();
        int lines = 0;

        for (int col = 0; col < numberCol; col++)
        {
            if (!isColFull(col, newCubeUnit))
                continue;
            foreach (var u in newCubeUnit)
            {
                if (u.col != col) continue;
                centrePoints.Add(new Vector2(u.col, u.row));
                u.SetSprite(null, CubeUnit.IdMarked);
            }
            DeleteCol(col, timeWait);
            lineSweep?.SweepColumn(col, waitDelete + timeWait);
            clearedLineCentres.Add(new Vector2(col, (numberRow - 1) / 2f));
            lines++;
            clearedCols.Add(col);
        }

        for (int row = 0; row < numberRow; row++)
        {
            if (!isRowFull(row, newCubeUnit, clearedCols))
                continue;
            foreach (var u in newCubeUnit)
            {
                if (u.row != row) continue;
                centrePoints.Add(new Vector2(u.col, u.row));
                u.SetSprite(null, CubeUnit.IdMarked);
            }
            DeleteRow(row, timeWait);
            lineSweep?.SweepRow(row, waitDelete + timeWait);
            clearedLineCentres.Add(new Vector2((numberCol - 1) / 2f, row));
            lines++;
        }

        int linePoints = GameDefine.GetScore(lines);
        DeleteSubGrid3x3(timeWait);
        int boxes = listGrid3x3Fill.Count;
        if (boxes >= 1)
            isCollect = true;
        if (linePoints >= 1)
        {
            isCollect = true;
            ClearListFill();
            // A line with none of the new blocks in it (a restored board) still gets its pop-up, at the line's own centre.
            var centre = centrePoints.Count > 0 ? CenterOfList(centrePoints) : CenterOfList(clearedLineCentres);
            scoreSink?.ShowText(centre, linePoints, lines);
        }
        scoreSink?.UpScoreTxt(GameDefine.GetTurnScore(lines, boxes, newCubeUnit.Count));
        clearCounter?.Cleared(lines, boxes);
    }

    public void DeleteCol(int c, float timeWait)
    {
        var removal = TakeDeleteList();
        for (int r = 0; r < numberRow; r++)
            TakeBlock(r, c, removal.Blocks, mark: false);
        DeleteList(removal, timeWait);
    }

    public void DeleteRow(int r, float timeWait)
    {
        var removal = TakeDeleteList();
        for (int c = 0; c < numberCol; c++)
            TakeBlock(r, c, removal.Blocks, mark: false);
        DeleteList(removal, timeWait);
    }

    public void DeleteSubGrid3x3(float timeWait)
    {
        var removal = TakeDeleteList();
        foreach (var box in listGrid3x3Fill)
        {
            for (int r = box.cubeRow; r < box.cubeRow + 3; r++)
            {
                for (int c = box.cubeCol; c < box.cubeCol + 3; c++)
                    TakeBlock(r, c, removal.Blocks, mark: true);
            }
        }
        if (removal.Blocks.Count > 0)
            DeleteList(removal, timeWait);
    }

    private void TakeBlock(int r, int c, List<CubeUnit> removal, bool mark)
    {
        var block = grid[r, c];
        if (block == null)
            return;
        if (mark)
            block.SetSprite(null, CubeUnit.IdMarked);
        removal.Add(block);
        grid[r, c] = null;
    }

    // A clear of several lines waits on several lists at once.
    private readonly StepsPool<DeleteSteps> deleteLists = new();

    private DeleteSteps TakeDeleteList()
    {
        var list = deleteLists.Take();
        list.Blocks.Clear();
        return list;
    }

    private void DeleteList(DeleteSteps list, float timeWait)
    {
        list.Seconds = waitDelete + timeWait;
        Play(list);
    }

    /// <summary>After the wait, every block of the list vanishes.</summary>
    private sealed class DeleteSteps : ReusableSteps
    {
        public readonly List<CubeUnit> Blocks = new(9);
        public float Seconds;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = Wait.Seconds(Seconds);
                return true;
            }
            if (Step == 1)
            {
                Step = 2;
                foreach (var block in Blocks)
                    block.Effect();
                Blocks.Clear();
            }
            return false;
        }
    }

    public static Vector2 CenterOfList(List<Vector2> points)
    {
        if (points.Count == 0)
            return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in points)
            sum += p;
        return sum / points.Count;
    }

    /// <summary>Removes a random 70 % of the board's blocks, one after another; no points.</summary>
    public void DeleteSomeBlock()
    {
        var all = new List<CubeUnit>();
        for (int r = 0; r < numberRow; r++)
        {
            for (int c = 0; c < numberCol; c++)
            {
                if (grid[r, c] is CubeUnit b)
                    all.Add(b);
            }
        }
        int n = (int)Math.Floor(all.Count * 0.7);
        var removal = new List<CubeUnit>();
        for (int i = 0; i < n && all.Count > 0; i++)
        {
            int k = Engine.Random.Range(0, all.Count);
            var b = all[k];
            removal.Add(b);
            grid[b.row, b.col] = null;
            all.RemoveAt(k);
        }
        StartRoutine(DeleteListEffect(removal));
    }

    private IEnumerator<Wait> DeleteListEffect(List<CubeUnit> listBlockDelete)
    {
        foreach (var b in listBlockDelete)
        {
            b.Effect();
            yield return Wait.Seconds(0.03f);
        }
    }
}
