using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>The board's placement scans and a whole drop-and-clear on a crowded board.</summary>
[MemoryDiagnoser]
public class BoardBench
{
    private HeadlessHost host = null!;
    private BoardSetup.Parts parts = null!;
    private List<CubeUnit> plus = null!;
    private List<CubeUnit> single = null!;
    private readonly List<CubeUnit> dropped = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 3);
        using var scope = host.Engine.Enter();
        parts = BoardSetup.Build(host.Engine, PattemTable.Load(), Vector2.Zero);
        host.Step();
        parts.Grid.Preload();
        parts.Grid.scoreSink = null;
        plus = parts.Creater.CreatePattem(Types.Plus, PattemCreater.ParkingPos, 1f);
        single = parts.Creater.CreatePattem(Types.O0, PattemCreater.ParkingPos, 1f);
        Crowd();
    }

    // Every cell full but a checkerboard of holes: the scans visit every cell and most blocks.
    private void Crowd()
    {
        parts.Grid.SetAllBlock();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if ((r + c) % 2 == 0 || r == 4)
                    parts.Grid.PutBlock(parts.Creater.CreateABlockNew(new Vector2(c, r), 1f, 1), r, c);
        // Row 4 complete but for (4, 4), so a single block there clears a row.
        var gap = parts.Grid.grid[4, 4]!;
        parts.Grid.grid[4, 4] = null;
        parts.Creater.SetCube(gap);
    }

    [Benchmark]
    public bool InvalidPlacePattem() => parts.Grid.InvalidPlacePattem(plus);

    [Benchmark]
    public bool ValidPlaceMoreThanOne() => parts.Grid.ValidPlaceMoreThanOne(single);

    [Benchmark]
    public bool DropAndClear()
    {
        // The clear reads the mode of the game on this thread.
        using var scope = host.Engine.Enter();
        var block = parts.Creater.CreateABlockNew(new Vector2(4, 4), 1f, 2);
        parts.Grid.PutBlock(block, 4, 4);
        dropped.Clear();
        dropped.Add(block);
        parts.Grid.CheckGrid3x3(dropped);
        bool collect = false;
        parts.Grid.CheckGrid(dropped, 0f, ref collect);
        // Put the row back for the next call (not part of the measured rule, but cheap).
        for (int c = 0; c < 9; c++)
            if (c != 4 && parts.Grid.grid[4, c] == null)
                parts.Grid.PutBlock(parts.Creater.CreateABlockNew(new Vector2(c, 4), 1f, 1), 4, c);
        host.Step();
        return collect;
    }
}
