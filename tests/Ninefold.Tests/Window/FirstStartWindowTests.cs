using System.Numerics;
using Ninefold.Board;
using Ninefold.Flow.Modes;
using Ninefold.Flow.Tutorials;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class FirstStartWindowTests : WindowTestFolder
{
    // The game's camera in the default 540 x 960 window.
    private static (int X, int Y) Screen(Vector2 world)
    {
        var cam = new HeadlessHost(width: 540, height: 960).Engine.Camera;
        cam.Size = SceneValues.cameraSize;
        cam.Position = SceneValues.boardOrigin + SceneValues.cameraPosition;
        var p = cam.WorldToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [WindowFact]
    public void The_first_start_goes_through_the_loader_and_the_consent_panel_to_the_tutorial_and_a_real_drag_solves_its_first_board()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        var game = window.StartGame("--data-dir", data);
        var id = window.WaitForWindow(game);

        // The loader opens the game, whose first board's piece pops into the middle slot under the
        // consent panel; ACCEPT, in the middle of the card, lets the player through.
        game.WaitForLog("Tray ready.");
        var accept = ConsentLayout.CardPosition + ConsentLayout.AcceptPosition;
        window.Click(id, (int)(270 + accept.X * 0.5f), (int)(480 - accept.Y * 0.5f));
        game.WaitForLog("Privacy policy accepted.");

        // The I1 from the middle slot; its left block onto row 3, column 2. The piece is held half
        // a cell above the mouse pointer, its left block a cell left of its centre.
        var slot = Screen(new Vector2(SceneValues.slotX[1], SceneValues.slotY));
        var target = Screen(new Vector2(2f, 3f) + new Vector2(1f, -SceneValues.dragDistanceMouse));
        window.Press(id, slot.X, slot.Y);
        window.DragTo(id, slot.X, slot.Y, target.X, target.Y);
        window.Release();

        // The second board comes 1.4 s after the first is solved, its piece popping in; then the program is closed.
        game.WaitForLog("Tray ready.", count: 2);
        RealWindow.Terminate(game);
        RealWindow.Finish(game, RealWindow.SafetyNet);

        var store = ReadStore(data)!;
        var ints = store["ints"]!;
        Assert.Equal(1, ints["timeplay"]!.GetValue<int>());
        Assert.Equal(1, ints["userconsent"]!.GetValue<int>());
        Assert.Equal(100, ints[RewardedCoin.CoinsKey]!.GetValue<int>());
        // Three columns cleared: 60 points and the three blocks, counted up and stored as the best.
        Assert.Equal(63, ints["best"]!.GetValue<int>());
        // Closed on the second board: it was saved as the game in progress, with its turned piece.
        Assert.Equal(1, ints["continue"]!.GetValue<int>());
        var text = store["texts"]!["continuedata"]!.GetValue<string>();
        Assert.True(SavedGameText.TryParse(text, out var saved, out var error), error);
        var board = string.Join("\n", Enumerable.Range(0, 9).Reverse().Select(r =>
            new string(Enumerable.Range(0, 9).Select(c => saved!.CellTokens[r * 9 + c] != 0 ? '#' : '.').ToArray())));
        Assert.Equal(string.Join("\n", Tutorial.Map2), board);
        Assert.Equal(63, saved!.Score);
        Assert.Null(saved.Slots[0]);
        Assert.Equal(new SavedGameText.Slot("I1", 1), saved.Slots[1]);
        Assert.Null(saved.Slots[2]);
    }

    [WindowFact]
    public void The_loader_is_the_first_picture_with_its_blocks_name_and_bar_track()
    {
        using var window = new RealWindow();
        var shot = Path.Combine(dir, "loader.png");
        var game = window.StartGame("--data-dir", Path.Combine(dir, "data"), "--frames", "3", "--screenshot", shot);
        RealWindow.Finish(game, RealWindow.SafetyNet);
        var png = PngImage.Load(shot);

        // Reference units to pixels of the 540 x 960 window: half size, y down from the centre.
        static (int X, int Y) Pixel(Vector2 p) => ((int)(270 + p.X * 0.5f), (int)(480 - p.Y * 0.5f));
        float step = ModeLayout.LogoCell + ModeLayout.LogoGap;
        var (r, g, b) = Ninefold.Assets.Art.BlockArt.Colors[ModeLayout.LogoColors[0]];
        var block = Pixel(ModeLayout.LogoPosition + new Vector2(-step, step));
        Assert.True(png.IsNear(block.X, block.Y, r, g, b), $"top-left logo block: {png.Describe(block.X, block.Y)}");
        // The bar's right end: its track, not yet filled.
        var end = Pixel(ModeLayout.BarPosition + new Vector2(ModeLayout.BarSize.X / 2f - 30f, 0f));
        var track = ModeLayout.BarTrackColor;
        Assert.True(png.IsNear(end.X, end.Y, track.RByte, track.GByte, track.BByte), $"bar track: {png.Describe(end.X, end.Y)}");
        // The name, white on the sky, crosses the middle of the screen.
        var name = Pixel(ModeLayout.NamePosition);
        var row = Enumerable.Range(name.X - 200, 400).Count(x => png[x, name.Y].R > 230 && png[x, name.Y].G > 230);
        Assert.True(row > 20, $"{row} white pixels across the name");
    }
}
