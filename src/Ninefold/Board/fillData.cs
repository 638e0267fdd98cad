namespace Ninefold.Board;

/// <summary>A board cell (for a box: its origin cell).</summary>
public readonly record struct fillData(int cubeRow, int cubeCol);
