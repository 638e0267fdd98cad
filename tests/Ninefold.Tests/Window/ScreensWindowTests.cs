/*
 * Runs the real program on its screens scene and looks for ScreenLayout's colours at computed
 * places in the saved screenshots. Shot makes one picture per frame count, Pixel turns layout
 * units into window pixels, and AssertColour compares the two. The conversion holds only for a 540
 * x 960 window.
 */
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class ScreensWindowTests : WindowTestFolder
{
    /// <summary>
    /// Each call starts a new process and waits for it to finish before reading the picture. The
    /// frame count in the file name keeps one test's pictures apart.
    /// </summary>
    private PngImage Shot(int frames)
    {
        using var window = new RealWindow();
        var shot = Path.Combine(dir, $"screens-{frames}.png");
        var game = window.StartGame("--data-dir", Path.Combine(dir, "data"), "--scene", "screens", "--frames", frames.ToString(), "--screenshot", shot);
        RealWindow.Finish(game, RealWindow.SafetyNet);
        return PngImage.Load(shot);
    }

    // Reference units to pixels of the 540 x 960 window: half size, y down from the centre.
    private static (int X, int Y) Pixel(float x, float y) => ((int)(270 + x * 0.5f), (int)(480 - y * 0.5f));

    private static void AssertColour(PngImage png, (int X, int Y) p, Rgba expected, string what) =>
        Assert.True(png.IsNear(p.X, p.Y, expected.RByte, expected.GByte, expected.BByte), $"{what}: {png.Describe(p.X, p.Y)}");

    [WindowFact]
    public void The_window_draws_the_pause_panel_and_then_the_whole_game_over_screen()
    {
        var pause = Shot(200);
        var card = ScreenLayout.PauseCardPosition;
        // Right of the label, inside the fill of the pill.
        AssertColour(pause, Pixel(card.X + 270f, card.Y + ScreenLayout.ResumePosition.Y), ScreenLayout.PrimaryColor, "resume pill");
        AssertColour(pause, Pixel(card.X + 270f, card.Y + ScreenLayout.QuitPosition.Y), ScreenLayout.QuitColor, "quit pill");
        // At half scale, 400 units left and 500 down land 200 pixels left of the card's position
        // and 250 below it.
        AssertColour(pause, Pixel(card.X - 400f, card.Y - 500f), ScreenLayout.CardColor, "pause card");

        var over = Shot(620);
        AssertColour(over, Pixel(270f, ScreenLayout.TryAgainPosition.Y), ScreenLayout.PrimaryColor, "try-again pill");
        var score = ScreenLayout.ScoreCardPosition;
        AssertColour(over, Pixel(score.X + 400f, score.Y - 280f), ScreenLayout.CardColor, "score card");
    }
}
