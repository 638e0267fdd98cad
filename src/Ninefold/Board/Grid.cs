using System.Numerics;
using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Board;

/// <summary>
/// The 9 by 9 board. Cell (row, col) stands at (x = col, y = row) in the board's space; row 0 is the
/// bottom row. Every scan runs rows outer from 0 up and columns inner from 0 right, so "first"
/// means lowest row, then lowest column.
/// </summary>
public sealed partial class Grid : Component
{
    public int numberCol = 9;
    public int numberRow = 9;
    public CubeUnit?[,] grid = new CubeUnit?[0, 0];

    /// <summary>Extra seconds before cleared blocks start vanishing; a scene value.</summary>
    public float waitDelete;

    public required PattemCreater pattemCreater;
    public float durationGray, nonGray, halfGray, fullGray, waitUnit;
    public List<fillData> listFill = new();
    public List<fillData> listGrid3x3Fill = new();
    public required ColorControl colorCtr;

    /// <summary>Whether boxes clear in the mode being played.</summary>
    public required IBoardRules rules;

    public void Preload()
    {
        grid = new CubeUnit?[numberRow, numberCol];
        listFill = new List<fillData>();
        listGrid3x3Fill = new List<fillData>();
    }

    /// <summary>True when the piece does not fit with its anchor at (row, col).</summary>
    public bool InvalidPoint(List<CubeUnit> listUnit, int row, int col)
    {
        // An empty slot's piece has no anchor: it fits nowhere.
        if (listUnit.Count == 0)
            return true;
        int r0 = listUnit[0].indexRow, c0 = listUnit[0].indexCol;
        for (int k = 0; k < listUnit.Count; k++)
        {
            var u = listUnit[k];
            int r = u.indexRow - r0 + row;
            int c = u.indexCol - c0 + col;
            if (r < 0 || c < 0 || r >= numberRow || c >= numberCol)
                return true;
            if (grid[r, c] != null)
                return true;
        }
        return false;
    }

    /// <summary>True when the piece fits at no cell of the board.</summary>
    public bool InvalidPlacePattem(List<CubeUnit> listUnit)
    {
        for (int row = 0; row < numberRow; row++)
        {
            for (int col = 0; col < numberCol; col++)
            {
                if (!InvalidPoint(listUnit, row, col))
                    return false;
            }
        }
        return true;
    }

    /// <summary>True when the piece fits with its anchor at two or more cells.</summary>
    public bool ValidPlaceMoreThanOne(List<CubeUnit> listUnit)
    {
        int count = 0;
        for (int row = 0; row < numberRow; row++)
        {
            for (int col = 0; col < numberCol; col++)
            {
                if (!InvalidPoint(listUnit, row, col) && ++count >= 2)
                    return true;
            }
        }
        return false;
    }

    /// <summary>(x = col, y = row) of the first cell where the piece fits; (0, 0) when there is none.</summary>
    public Vector2 PosValidPattem(List<CubeUnit> listUnit)
    {
        var cell = FirstFit(listUnit);
        return cell is var (r, c) ? new Vector2(c, r) : Vector2.Zero;
    }

    /// <summary>Vec2(row, col) of the first cell where the piece fits; Vec2(0, 0) when there is none.</summary>
    public Vec2 GetPlacePattem(List<CubeUnit> listUnit)
    {
        var cell = FirstFit(listUnit);
        return cell is var (r, c) ? new Vec2(r, c) : new Vec2(0, 0);
    }

    private (int Row, int Col)? FirstFit(List<CubeUnit> listUnit)
    {
        for (int row = 0; row < numberRow; row++)
        {
            for (int col = 0; col < numberCol; col++)
            {
                if (!InvalidPoint(listUnit, row, col))
                    return (row, col);
            }
        }
        return null;
    }

    /// <summary>Every board block back to the pool; every cell empty.</summary>
    public void SetAllBlock()
    {
        for (int row = 0; row < numberRow; row++)
        {
            for (int col = 0; col < numberCol; col++)
            {
                var block = grid[row, col];
                if (block != null)
                {
                    pattemCreater.SetCube(block);
                    grid[row, col] = null;
                }
            }
        }
    }

    /// <summary>Puts a block into a cell, with its cell fields set.</summary>
    public void PutBlock(CubeUnit block, int row, int col)
    {
        block.row = row;
        block.col = col;
        grid[row, col] = block;
    }

    public int CountBlocks()
    {
        int n = 0;
        foreach (var b in grid)
            if (b != null) n++;
        return n;
    }

    protected internal override void OnCopied(Component original)
    {
        listFill = new List<fillData>();
        listGrid3x3Fill = new List<fillData>();
        grid = new CubeUnit?[0, 0];
    }
}
