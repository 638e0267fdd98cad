using System.Globalization;
using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Tests.Support;

/// <summary>
/// A game near its end, set up through the saved game: every third diagonal empty, so no row, column
/// or box is full, a 3 by 3 square fits nowhere, and the O0 in slot 0 fits into a hole and completes
/// nothing. Dropping it ends the game.
/// </summary>
public static class CrowdedGame
{
    public static string Save()
    {
        var tokens = new List<string>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                tokens.Add((r + c) % 3 == 0 ? "0" : (1 + (r * 9 + c) % 9).ToString(CultureInfo.InvariantCulture));
        return string.Join("-", tokens) + "-+1234+O0-0+O2-0+O2-0";
    }

    /// <summary>A later start with consent given, the crowded game to continue and a best of 2000.</summary>
    public static void Seed(IKeyValueStore s)
    {
        s.SetInt("timeplay", 1);
        s.SetInt("userconsent", 1);
        s.SetInt("continue", 1);
        s.SetString("continuedata", Save());
        s.SetInt("best", 2000);
    }

    /// <summary>The window pixel of a world point, rounded.</summary>
    public static (int X, int Y) Pixel(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }
}
