/*
 * Checks the grid's placement answers against a plain search over random boards, pieces and modes.
 * Each sample lays a board, asks whether the piece fits anywhere and, if so, drops it at the cell
 * the grid itself proposes. The drop must then leave no full row or column and, outside CLASSIC,
 * no full box.
 */
using CsCheck;
using Ninefold.Flow.State;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Board;

public class BoardProperties
{
    // Boards of random density, pieces of one to five blocks with offsets that may be negative (as after turns).
    private static readonly Gen<(bool[] Board, (int, int)[] Offsets, GAMEMODE Mode, int Seed)> Cases =
        Gen.Select(
            Gen.Int[0, 100].SelectMany(density => Gen.Int[0, 99].Array[81].Select(a => a.Select(v => v < density).ToArray())),
            Gen.Select(Gen.Int[-2, 2], Gen.Int[-2, 2]).Array[1, 5].Select(a => a.Distinct().ToArray()),
            Gen.Enum<GAMEMODE>(),
            Gen.Int);

    /// <summary>
    /// Tries the piece's first block on all 81 cells and sets the others relative to it. Offsets
    /// (-1, 2) and (0, 2) with the first block on (4, 4) cover (4, 4) and (5, 4), so negative
    /// offsets need no special case.
    /// </summary>
    private static bool BruteFits(bool[] board, (int R, int C)[] offsets)
    {
        for (int row = 0; row < 9; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                bool fits = true;
                foreach (var (r, c) in offsets)
                {
                    int rr = row + r - offsets[0].R, cc = col + c - offsets[0].C;
                    if (rr < 0 || cc < 0 || rr > 8 || cc > 8 || board[rr * 9 + cc]) { fits = false; break; }
                }
                if (fits) return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_scan_agrees_with_brute_force_and_no_line_or_box_stays_full_after_a_drop()
    {
        // One board serves all samples and the mode is static, so the sampling must stay on one
        // thread.
        using var f = new BoardFixture();
        Cases.Sample(c =>
        {
            PlayModeState.CURRENT_MODE = c.Mode;
            f.Grid.SetAllBlock();
            for (int i = 0; i < 81; i++)
                if (c.Board[i]) f.Put(i / 9, i % 9);
            var piece = f.Piece(c.Offsets);
            bool fits = BruteFits(c.Board, c.Offsets);
            Assert.Equal(!fits, f.Grid.InvalidPlacePattem(piece));
            if (fits)
            {
                var at = f.Grid.GetPlacePattem(piece);
                Assert.False(f.Grid.InvalidPoint(piece, at.R, at.C));
                f.Drop(piece, at.R, at.C);
                ClearingTests.AssertNothingFull(f, c.Mode, "after a drop");
            }
            foreach (var b in piece)
                f.Creater.SetCube(b);
        }, iter: 400, threads: 1);
    }
}
