/*
 * Works out which rows, columns and 3 by 3 boxes a piece would complete at an anchor cell, without
 * putting the piece into grid. The full tests count a cell as filled when grid holds a block there
 * or the piece would cover it. The preview methods recolour the board blocks concerned and note
 * their cells in listFill, which TurnOffAllFillLine later reads to undo the colouring.
 * FindClearsTest runs the same tests but returns bit masks and touches no sprite. None of this
 * checks that the piece fits; InvalidPoint answers that.
 */
using Ninefold.Pieces;

namespace Ninefold.Board;

public sealed partial class Grid
{
    /// <summary>Some block of the piece, anchored at (mainRow, mainCol), would cover (r, c).</summary>
    public bool IsInListTest(int r, int c, List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        // Offsets count from the piece's first block, so the list must not be empty. With a first
        // block at index (1, 1) and another at (1, 2), the anchor (4, 4) covers (4, 4) and (4, 5).
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        for (int k = 0; k < listUnit.Count; k++)
        {
            var u = listUnit[k];
            if (mainRow + u.indexRow - r0 == r && mainCol + u.indexCol - c0 == c)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The grid is read first, so (r, c) must lie on the board even when the piece would cover it.
    /// </summary>
    private bool IsFilledTest(int r, int c, List<CubeUnit> listUnit, int mainRow, int mainCol) =>
        grid[r, c] != null || IsInListTest(r, c, listUnit, mainRow, mainCol);

    public bool isColFullTest(int col, List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        for (int r = 0; r < numberRow; r++)
        {
            if (!IsFilledTest(r, col, listUnit, mainRow, mainCol))
                return false;
        }
        return true;
    }

    public bool isRowFullTest(int row, List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        for (int c = 0; c < numberCol; c++)
        {
            if (!IsFilledTest(row, c, listUnit, mainRow, mainCol))
                return false;
        }
        return true;
    }

    public bool IsGrid3x3FullTest(List<CubeUnit> listUnit, int row, int col, int mainRow, int mainCol)
    {
        // Integer division rounds down to the box's origin, so any cell of the box may be passed:
        // (5, 7) gives (3, 6).
        int r0 = row / 3 * 3, c0 = col / 3 * 3;
        for (int r = r0; r < r0 + 3; r++)
        {
            for (int c = c0; c < c0 + 3; c++)
            {
                if (!IsFilledTest(r, c, listUnit, mainRow, mainCol))
                    return false;
            }
        }
        return true;
    }

    /// <summary>Shows, in the piece's colour, every column and then every row the drop would complete.</summary>
    public void CheckGridFillTest(List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        int color = listUnit[0].cubeColor;
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        for (int col = 0; col < numberCol; col++)
        {
            if (!isColFullTest(col, listUnit, mainRow, mainCol))
                continue;
            ChangeSpriteFillCol(col, color);
            // The piece's own blocks are not in grid, so the recolouring above passes them over
            // and they are marked here. They do not enter listFill, so TurnOffAllFillLine does not
            // reach them.
            foreach (var u in listUnit)
            {
                if (mainCol + u.indexCol - c0 == col)
                    u.SetSprite(null, CubeUnit.IdMarked);
            }
        }
        for (int row = 0; row < numberRow; row++)
        {
            if (!isRowFullTest(row, listUnit, mainRow, mainCol))
                continue;
            ChangeSpriteFillRow(row, color);
            foreach (var u in listUnit)
            {
                if (mainRow + u.indexRow - r0 == row)
                    u.SetSprite(null, CubeUnit.IdMarked);
            }
        }
    }

    public void CheckGrid3x3FillTest(List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        if (!BoxesCount)
            return;
        // Box origins are fixed at 0, 3 and 6, whatever numberRow and numberCol say, so this
        // relies on a board of at least 9 by 9.
        for (int r = 0; r < 9; r += 3)
        {
            for (int c = 0; c < 9; c += 3)
            {
                if (IsGrid3x3FullTest(listUnit, r, c, mainRow, mainCol))
                    ChangeSpriteFillGrid3x3(listUnit, r, c, mainRow, mainCol);
            }
        }
    }

    /// <summary>
    /// What a drop of the piece with its first block on (mainRow, mainCol) would clear, by the
    /// preview's tests: the drop itself finds the same lines and boxes, so a move can be weighed
    /// on what the board will really do.
    /// </summary>
    public DropClears FindClearsTest(List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        // One bit per line or box: completed columns 0 and 4 give cols = 1 + 16 = 17.
        int rows = 0, cols = 0, boxes = 0;
        for (int col = 0; col < numberCol; col++)
        {
            if (isColFullTest(col, listUnit, mainRow, mainCol))
                cols |= 1 << col;
        }
        for (int row = 0; row < numberRow; row++)
        {
            if (isRowFullTest(row, listUnit, mainRow, mainCol))
                rows |= 1 << row;
        }
        if (BoxesCount)
        {
            for (int r = 0; r < 9; r += 3)
            {
                for (int c = 0; c < 9; c += 3)
                {
                    // Boxes are numbered row by row from the bottom: origin (3, 6) gives 3 + 2 =
                    // 5, so bit 5.
                    if (IsGrid3x3FullTest(listUnit, r, c, mainRow, mainCol))
                        boxes |= 1 << (r / 3 * 3 + c / 3);
                }
            }
        }
        return new DropClears(rows, cols, boxes);
    }

    public void ChangeSpriteFillCol(int col, int cubeColor)
    {
        for (int r = 0; r < numberRow; r++)
            Recolour(r, col, cubeColor);
    }

    public void ChangeSpriteFillRow(int row, int cubeColor)
    {
        for (int c = 0; c < numberCol; c++)
            Recolour(row, c, cubeColor);
    }

    /// <summary>
    /// False means the cell is empty, which tells the box preview to look for a block of the piece
    /// there instead.
    /// </summary>
    private bool Recolour(int r, int c, int cubeColor)
    {
        var block = grid[r, c];
        if (block == null)
            return false;
        // PutBlock keeps these fields equal to the block's cell. A block on both a completed row
        // and column is listed twice, which only repeats its restore.
        listFill.Add(new fillData(block.row, block.col));
        block.SetSprite(colorCtr.GetSpriteData(cubeColor));
        return true;
    }

    /// <summary>
    /// Here row and col must already be the box's origin; unlike the full test, nothing rounds them
    /// down.
    /// </summary>
    public void ChangeSpriteFillGrid3x3(List<CubeUnit> listUnit, int row, int col, int mainRow, int mainCol)
    {
        int color = listUnit[0].cubeColor;
        for (int r = row; r < row + 3; r++)
        {
            for (int c = col; c < col + 3; c++)
            {
                if (!Recolour(r, c, color))
                    ChangeSpriteInListTest(r, c, listUnit, mainRow, mainCol);
            }
        }
    }

    public void ChangeSpriteInListTest(int r, int c, List<CubeUnit> listUnit, int mainRow, int mainCol)
    {
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        foreach (var u in listUnit)
        {
            if (mainRow + u.indexRow - r0 == r && mainCol + u.indexCol - c0 == c)
            {
                u.SetSprite(null, CubeUnit.IdMarked);
                return;
            }
        }
    }

    /// <summary>Gives each listed cell's block its own colour back; goes by cell, not by block.</summary>
    public void TurnOffAllFillLine()
    {
        if (listFill.Count == 0)
            return;
        // A cell emptied since the preview is skipped, and a block that has since taken the cell
        // is the one reset.
        foreach (var f in listFill)
            grid[f.cubeRow, f.cubeCol]?.SetSprite(null, CubeUnit.IdPlain);
        ClearListFill();
    }

    /// <summary>
    /// Only forgets the cells: blocks still recoloured keep that sprite, and TurnOffAllFillLine can
    /// no longer find them.
    /// </summary>
    public void ClearListFill() => listFill.Clear();

    /// <summary>Every cell of row r except column c holds a block.</summary>
    public bool IsRowFillWith(int r, int c)
    {
        for (int i = 0; i < numberCol; i++)
        {
            // Column c is never read, so the answer is the same whether that cell is empty or
            // held.
            if (i != c && grid[r, i] == null)
                return false;
        }
        return true;
    }

    /// <summary>Every cell of column c except row r holds a block.</summary>
    public bool IsColFillWith(int r, int c)
    {
        for (int i = 0; i < numberRow; i++)
        {
            if (i != r && grid[i, c] == null)
                return false;
        }
        return true;
    }
}
