using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Tests.Support;

/// <summary>The board half of the game scene in the headless host, with helpers to lay out boards and pieces.</summary>
public sealed class BoardFixture : IScoreSink, IClearCounter, IDisposable
{
    private readonly Engine.Scope scope;

    public readonly HeadlessHost Host;
    public readonly BoardSetup.Parts Parts;
    public readonly List<int> Scores = new();
    public readonly List<(Vector2 Pos, int Score, int Line)> PopUps = new();
    public readonly List<(int Lines, int Boxes)> Clears = new();

    public Grid Grid => Parts.Grid;
    public PattemCreater Creater => Parts.Creater;

    public BoardFixture(GAMEMODE mode = GAMEMODE.SUDOKU, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        // The test's own calls into the game reach this one until it is disposed.
        scope = Host.Engine.Enter();
        PlayModeState.CURRENT_MODE = mode;
        Parts = BoardSetup.Build(Host.Engine, PattemTable.Load(), Vector2.Zero);
        Host.Step();
        Grid.Preload();
        Grid.scoreSink = this;
        Grid.clearCounter = this;
    }

    public void Dispose() => scope.Dispose();

    public void UpScoreTxt(int value) => Scores.Add(value);
    public void ShowText(Vector2 pos, int score, int line) => PopUps.Add((pos, score, line));
    public void Cleared(int lines, int boxes) => Clears.Add((lines, boxes));

    /// <summary>Rows top first (row 8 first), '#' a block, '.' empty; fewer than 9 lines leave the top rows empty.</summary>
    public void Lay(params string[] rowsTopFirst) => BoardLayout.Lay(Grid, Creater, rowsTopFirst);

    public CubeUnit Put(int row, int col, int color = 2) => BoardLayout.Put(Grid, Creater, row, col, color);

    public void FillAllBut(params (int R, int C)[] holes)
    {
        Grid.SetAllBlock();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (!holes.Contains((r, c)))
                    Put(r, c);
    }

    /// <summary>A piece from its block offsets (indexRow, indexCol), in block order; the first is the anchor.</summary>
    public List<CubeUnit> Piece(params (int Row, int Col)[] offsets)
    {
        var list = new List<CubeUnit>();
        foreach (var (r, c) in offsets)
        {
            var b = Creater.CreateABlockNew(new Vector2(0, -50), 1f, 5);
            b.indexRow = r;
            b.indexCol = c;
            list.Add(b);
        }
        return list;
    }

    /// <summary>Drops the piece with its anchor at (row, col) the way a drop does, then clears and scores.</summary>
    public (bool IsCollect, List<CubeUnit> NewBlocks) Drop(List<CubeUnit> piece, int row, int col)
    {
        var blocks = new List<CubeUnit>();
        int r0 = piece[0].indexRow, c0 = piece[0].indexCol;
        foreach (var u in piece)
        {
            int r = row + u.indexRow - r0, c = col + u.indexCol - c0;
            var b = Creater.CreateABlockNew(new Vector2(c, r), 1f, u.cubeColor);
            Grid.PutBlock(b, r, c);
            blocks.Add(b);
        }
        Grid.CheckGrid3x3(blocks);
        bool isCollect = false;
        Grid.CheckGrid(blocks, 0f, ref isCollect);
        return (isCollect, blocks);
    }

    public bool Filled(int r, int c) => Grid.grid[r, c] != null;

    public string Picture() => BoardLayout.Picture(Grid);
}
