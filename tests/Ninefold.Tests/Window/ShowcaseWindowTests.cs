/*
 * Drives the real program in its own window and judges it from outside: by screenshot pixels, log
 * lines, exit codes and the store left in the data folder. World positions from ShowcaseScene go
 * through Screen, so expected pixels and mouse targets share one conversion. The tests cover
 * drawing order, mouse input with saving on close, and the refusal of a second copy on one data
 * folder.
 */
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class ShowcaseWindowTests : WindowTestFolder
{
    // The window's camera at its default size: 540 x 960 pixels, 8 world units above and below the centre.
    private static Vector2 Screen(Vector2 world)
    {
        // A headless engine of the same pixel size supplies the conversion: 960 pixels over 16
        // world units is 60 pixels a unit, so a 0.5 offset moves a check by 30 pixels.
        var cam = new HeadlessHost(width: 540, height: 960).Engine.Camera;
        cam.Size = ShowcaseScene.CameraSize;
        return cam.WorldToScreen(world);
    }

    private static void AssertColour(PngImage png, Vector2 world, Rgba expected, string what)
    {
        var p = Screen(world);
        int x = (int)p.X, y = (int)p.Y;
        Assert.True(png.IsNear(x, y, expected.RByte, expected.GByte, expected.BByte), $"{what}: {png.Describe(x, y)}, expected #{expected.RByte:X2}{expected.GByte:X2}{expected.BByte:X2}");
    }

    [WindowFact]
    public void The_window_draws_the_showcase_sprites_in_order_through_the_camera()
    {
        using var window = new RealWindow();
        var shot = Path.Combine(dir, "showcase.png");
        var game = window.StartGame("--scene", "showcase", "--data-dir", Path.Combine(dir, "data"), "--frames", "120", "--screenshot", shot);
        RealWindow.Finish(game, RealWindow.SafetyNet);

        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        AssertColour(png, ShowcaseScene.RedPos + new Vector2(-0.5f, 0.5f), ShowcaseScene.Red, "red square, uncovered corner");
        // This point lies where the two squares overlap, so it would show red if the drawing order
        // were reversed.
        AssertColour(png, ShowcaseScene.BluePos + new Vector2(-0.1f, 0.1f), ShowcaseScene.Blue, "blue square drawn over the red one");
        AssertColour(png, ShowcaseScene.GreenPos, ShowcaseScene.Green, "green square");
        AssertColour(png, ShowcaseScene.FollowerStart, ShowcaseScene.FollowerColor, "follower at its start");
    }

    [WindowFact]
    public void Real_mouse_input_drags_the_follower_and_clicks_the_button_and_a_terminate_closes_in_order()
    {
        using var window = new RealWindow();
        var shot = Path.Combine(dir, "drag.png");
        var data = Path.Combine(dir, "data");
        // The picture is taken while the button is still held.
        var game = window.StartGame("--scene", "showcase", "--data-dir", data, "--snapshot", shot);
        var id = window.WaitForWindow(game);
        // Input sent before the first frame could reach a scene that is not yet running, so the
        // click waits for this line.
        game.WaitForLog("First frame drawn.");

        // The button sits at the right of the top panel.
        window.Click(id, 405, 85);
        var from = Screen(ShowcaseScene.FollowerStart);
        var target = Screen(new Vector2(2.5f, -2f));
        window.Press(id, (int)from.X, (int)from.Y);
        window.DragTo(id, (int)from.X, (int)from.Y, (int)target.X, (int)target.Y);
        var held = Screen(new Vector2(2.5f, -2f));
        var colour = ShowcaseScene.FollowerColor;
        var png = RealWindow.Snap(game, shot, p => p.IsNear((int)held.X, (int)held.Y, colour.RByte, colour.GByte, colour.BByte), "the follower under the held pointer");
        // Released only after the snapshot, which has to show the follower under a pointer still
        // held.
        window.Release();
        RealWindow.Terminate(game);
        RealWindow.Finish(game, RealWindow.SafetyNet);
        var start = Screen(ShowcaseScene.FollowerStart);
        // The follower's colour at the target alone would not prove a move; its old place must
        // have lost that colour too.
        Assert.False(png.IsNear((int)start.X, (int)start.Y, ShowcaseScene.FollowerColor.RByte, ShowcaseScene.FollowerColor.GByte, ShowcaseScene.FollowerColor.BByte),
            $"the follower left its start: {png.Describe((int)start.X, (int)start.Y)}");

        // A SIGTERM is an orderly close: the store is written.
        var again = window.StartGame("--scene", "showcase", "--data-dir", data);
        again.WaitForLog("First frame drawn.");
        RealWindow.Terminate(again);
        RealWindow.Finish(again, RealWindow.SafetyNet);
        var json = ReadStore(data)!;
        Assert.Equal(1, json["ints"]![ShowcaseScene.TapKey]!.GetValue<int>());
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_refused()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        var first = window.StartGame("--data-dir", data);
        // The first copy must be up before the second starts, or the two could race for the
        // folder. It has no frame limit, so it runs until terminated below.
        window.WaitForWindow(first);
        // The frame limit lets a copy that was wrongly admitted end by itself, and the exit code
        // check then fails instead of the wait.
        var second = window.StartGame("--data-dir", data, "--frames", "5");
        Assert.True(second.WaitForExit((int)RealWindow.SafetyNet.TotalMilliseconds));
        var err = second.Messages;
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already running", err);
        RealWindow.Terminate(first);
        RealWindow.Finish(first, RealWindow.SafetyNet);
    }
}
