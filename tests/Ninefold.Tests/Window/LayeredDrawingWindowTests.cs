using System.Globalization;
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// The window composes unchanged runs of records from kept pictures. With NINEFOLD_DRAW=check it
/// draws every drawn frame both ways, layered and record by record, and compares the two pictures
/// pixel for pixel: a layer not redrawn after a change would show the old picture there.
/// </summary>
public sealed class LayeredDrawingWindowTests : WindowTestFolder
{
    /// <summary>
    /// The most a colour channel may differ, in 8-bit units. The bottom layer is drawn over the
    /// background as the window is, so its pixels are the same bits. A layer higher up is kept
    /// with 8-bit premultiplied colour: where its pixels are part transparent, colour and coverage
    /// are each rounded into the picture at every record and once more when it is laid over what
    /// is below, where the window rounds once per record over its own pixels. That is up to about
    /// one unit per part-transparent record stacked on a pixel; the demo was seen at three at most
    /// (of 1 500 frames, a few pixels a frame differ at all). Opaque and empty pixels of every
    /// layer are exact, and a layer left stale shows as tens of units over whole shapes.
    /// </summary>
    private const int Tolerance = 3;

    private Dictionary<string, long> Checked(Action<RealWindow, GameRun>? drive, params string[] args)
    {
        var report = Path.Combine(dir, "check.txt");
        using var window = new RealWindow();
        var env = new Dictionary<string, string> { ["NINEFOLD_DRAW"] = "check", ["NINEFOLD_DRAW_CHECK"] = report };
        var game = window.StartGame(env, args);
        drive?.Invoke(window, game);
        RealWindow.Finish(game, RealWindow.SafetyNet);
        var lines = File.ReadAllLines(report);
        return lines.Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
    }

    private static void AssertSamePictures(Dictionary<string, long> check, string what)
    {
        string said = string.Join(", ", check.Select(kv => $"{kv.Key} {kv.Value}"));
        Assert.True(check["frames"] > 10, $"{what}: too few frames drawn to compare ({said})");
        // Kept pictures were really used, and redrawn as the scene changed.
        Assert.True(check["layered"] * 2 > check["frames"], $"{what}: most frames compose kept pictures ({said})");
        Assert.True(check["redrawn"] > 1, $"{what}: the layers were redrawn as the scene changed ({said})");
        Assert.True(check["worst"] <= Tolerance, $"{what}: a composed frame differs from the directly drawn one by {check["worst"]} in a channel ({said}); see check.txt.layered.png and check.txt.direct.png");
    }

    // The start with its loader and first panels, also in a small landscape window; the demo's drags, clears, particles and score
    // tweens; the pause panel fading in and out and the game-over screen.
    [WindowTheory]
    [InlineData("start", "--frames", "600")]
    [InlineData("small landscape window", "--frames", "600", "--window", "700x480")]
    [InlineData("demo", "--demo", "--time-scale", "3", "--frames", "1500")]
    [InlineData("screens", "--scene", "screens", "--frames", "700")]
    public void Every_composed_frame_equals_the_frame_drawn_record_by_record(string what, params string[] args)
    {
        var check = Checked(null, [.. args, "--data-dir", Path.Combine(dir, "data")]);
        AssertSamePictures(check, what);
    }

    // Where the middle slot is in a 540 x 960 window, from the same scene run headless.
    private static Vector2 MiddleSlot()
    {
        var store = new MemoryStore();
        store.SetInt("timeplay", 1);
        store.SetInt("userconsent", 1);
        var host = new HeadlessHost(11, 540, 960, store);
        var game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        return host.Engine.Camera.WorldToScreen(game.BoardSpace.Position2 + game.Slots[1].Pos);
    }

    [WindowFact]
    public void A_real_drag_and_the_panels_opened_by_keys_compose_the_same_pictures_as_direct_drawing()
    {
        var data = Path.Combine(dir, "data");
        // A later start: the very first one would open the tutorial instead of dealing.
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
        });
        var check = Checked((window, game) =>
        {
            var id = window.WaitForWindow(game);
            game.WaitForLog("Tray ready.");
            // From the middle slot up over the board, held for a while, then dropped.
            var from = MiddleSlot();
            window.Press(id, (int)from.X, (int)from.Y);
            window.DragTo(id, (int)from.X, (int)from.Y, (int)from.X + 20, (int)from.Y - 400, steps: 30);
            window.Release();
            // The pause panel, then the key card, each opened and closed again.
            window.Keys(id, "p");
            game.WaitForFrame(game.Frame() + 60);
            window.Keys(id, "p");
            game.WaitForFrame(game.Frame() + 60);
            window.Keys(id, "F1");
            game.WaitForFrame(game.Frame() + 60);
            window.Keys(id, "F1");
            game.WaitForFrame(game.Frame() + 60);
            RealWindow.Terminate(game);
        }, "--scene", "game", "--data-dir", data, "--seed", "11");
        AssertSamePictures(check, "game");
    }
}
