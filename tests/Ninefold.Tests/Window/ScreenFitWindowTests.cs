/*
 * Compares the real window, pixel by pixel at chosen points, with positions computed by the same
 * game run headless. Predict plays the replica through the game, the pause panel and the home
 * panel and records where things are; the resize test then clicks those points in the real window
 * and waits for snapshots that show the expected colours there. The drop works the same way, with
 * both sides dealt from one seed. The other two tests cover the window's size and place across
 * three starts that share one data folder, and the exit code when no display or driver can be
 * used.
 */
using System.Numerics;
using Ninefold.Flow.Modes;
using Ninefold.Flow.State;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// The real window resized by the X server while the game runs, as a player drags its edge:
/// at each size the board, the header and the panels show where a headless replica at the same
/// size lays them out; a drop works in the landscape layout; full screen goes and comes back;
/// the size and place come back at the next start.
/// </summary>
public sealed class ScreenFitWindowTests : WindowTestFolder
{
    /// <summary>
    /// Goes to the replica and to the program alike. With different seeds they would deal different
    /// pieces, and the replica's drag would say nothing about the real one.
    /// </summary>
    private const int Seed = 7;

    /// <summary>Where the replica at one size puts what the player looks for, in window pixels.</summary>
    private sealed record Layout(
        (int W, int H) Size, Vector2 Pause, float PauseRadius, Vector2[] Rim, Box Score,
        Vector2 CardPoint, Box PauseTitle, Vector2 PauseClose, float CloseRadius, Vector2 Modes,
        Box HomeTitle, Vector2 HomeClose, Vector2 SudokuCardPoint);

    private static Vector2 Centre((float X, float Y, float W, float H) r) => new(r.X + r.W / 2f, r.Y + r.H / 2f);

    /// <summary>
    /// Measures one size by walking through the screens in the order the test will: first the game,
    /// then the pause panel, then the home panel. Each rectangle is read while its own screen is
    /// up, so the steps cannot be reordered freely.
    /// </summary>
    private static Layout Predict(int w, int h)
    {
        using var f = new GameFixture(GAMEMODE.CLASSIC, seed: Seed, width: w, height: h);
        var cam = f.Host.Engine.Camera;
        var header = f.Game.Header;
        var pause = UiChecks.Find(header.Object, "PauseButton")!.GetComponent<UiRect>()!.ScreenRect;
        // Four points just outside the cells, one in the middle of each side. Cell centres run
        // from 0 to 8, so the outer cells end at -0.5 and 8.5, and 0.62 beyond the centre lies
        // 0.12 further out, on the panel's rim.
        var rim = new[] { new Vector2(-0.62f, 4f), new Vector2(8.62f, 4f), new Vector2(4f, -0.62f), new Vector2(4f, 8.62f) }
            .Select(cam.WorldToScreen).ToArray();
        // The text is set to what a new game shows, and one step is run before its ink is
        // measured, so the box belongs to this text.
        header.scoreTxt.Text = "0";
        f.Host.Step();
        var score = Box.Ink("score", header.scoreTxt);

        header.Pause();
        // A second of game time lets the panel finish opening; its rectangles are read only after
        // that.
        f.Host.RunSeconds(1f);
        var card = UiChecks.Find(f.Game.Pause.group.Object, "Card")!;
        var cardRect = card.GetComponent<UiRect>()!.ScreenRect;
        var title = Box.Ink("title", UiChecks.Find(card, "Title")!.GetComponent<UiText>()!);
        var close = UiChecks.Find(card, "CloseButton")!.GetComponent<UiRect>()!.ScreenRect;
        var modes = UiChecks.Find(card, "ModesButton")!.FindChild("Face")!.GetComponent<UiRect>()!.ScreenRect;

        f.Game.Modes.ShowHomePanel();
        f.Host.RunSeconds(1f);
        var home = f.Game.HomePanel;
        var homeTitle = Box.Ink("title", UiChecks.Find(home, "Title")!.GetComponent<UiText>()!);
        var homeClose = UiChecks.Find(home, "CloseButton")!.GetComponent<UiRect>()!.ScreenRect;
        var sudoku = UiChecks.Find(home, "SUDOKUCard")!.GetComponent<UiRect>()!.ScreenRect;
        // The card points lie near the left edge, at half height, away from the middle where the
        // contents are. A card 400 wide at X 70 is sampled at 70 + 0.06 * 400 = 94.
        return new Layout((w, h), Centre(pause), pause.H / 2f, rim, score,
            new Vector2(cardRect.X + 0.06f * cardRect.W, cardRect.Y + cardRect.H / 2f), title, Centre(close), close.H / 2f, Centre(modes),
            homeTitle, Centre(homeClose), new Vector2(sudoku.X + 0.08f * sudoku.W, sudoku.Y + sudoku.H / 2f));
    }

    /// <summary>
    /// A point outside the picture counts as no match and is never looked up. That matters during a
    /// resize: a snapshot still 540 wide, asked about x = 1500, just answers no and the wait goes
    /// on.
    /// </summary>
    private static bool Near(PngImage png, Vector2 p, Rgba c, int tolerance = 24) =>
        p.X >= 0 && p.Y >= 0 && p.X < png.Width && p.Y < png.Height && png.IsNear((int)p.X, (int)p.Y, c.RByte, c.GByte, c.BByte, tolerance);

    /// <summary>A round button's face, sampled above its icon.</summary>
    private static bool Button(PngImage png, Vector2 centre, float radius, Rgba c) => Near(png, centre - new Vector2(0f, 0.38f * radius), c);

    /// <summary>
    /// True at the first pixel whose three channels are all above 220, which is how drawn white
    /// text is recognised. The edges are cut to whole pixels, so a Right of 20.7 makes 19 the last
    /// column, and the parts of the box outside the picture are skipped.
    /// </summary>
    private static bool HasWhite(PngImage png, Box b)
    {
        for (int y = (int)b.Y; y < (int)b.Bottom; y++)
            for (int x = (int)b.X; x < (int)b.Right; x++)
                if (x >= 0 && y >= 0 && x < png.Width && y < png.Height)
                {
                    var p = png[x, y];
                    if (p.R > 220 && p.G > 220 && p.B > 220)
                        return true;
                }
        return false;
    }

    private static bool Sized(PngImage png, (int W, int H) size) => (png.Width, png.Height) == size;

    private static void Click(RealWindow window, string id, Vector2 p) => window.Click(id, (int)p.X, (int)p.Y);

    /// <summary>
    /// Every size goes through the same round, from the game to the pause panel, to the home panel
    /// and back. Each click waits for a snapshot proving that the screen before it has arrived,
    /// since a click sent too early would hit the wrong panel.
    /// </summary>
    [WindowFact]
    public void Resized_live_through_portrait_and_landscape_the_game_and_its_panels_fit_and_a_landscape_drop_lands()
    {
        var sizes = new[] { (540, 960), (1080, 1920), (800, 600), (1920, 1080), (400, 480) };
        var layouts = sizes.Select(s => Predict(s.Item1, s.Item2)).ToArray();

        // A square screen, because 1920 is needed both as a height (1080 x 1920) and as a width
        // (1920 x 1080).
        using var window = new RealWindow("2048x2048x24");
        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
            s.SetString(GameModeDemo.ModeKey, "CLASSIC");
        });
        var shot = Path.Combine(dir, "live.png");
        var run = window.StartGame("--scene", "game", "--data-dir", data, "--seed", Seed.ToString(), "--snapshot", shot);
        var id = window.WaitForWindow(run);
        // In the screen's corner, so the largest sizes stay on the screen where the pointer can reach.
        window.Xdotool("windowmove", id, "0", "0");
        var panel = SceneValues.boardPanel;
        foreach (var l in layouts)
        {
            var where = $"{l.Size.W}x{l.Size.H}";
            window.Xdotool("windowsize", id, l.Size.W.ToString(), l.Size.H.ToString());
            // The size alone is not enough: the pause button must also be where the replica has
            // it, which shows that the layout has followed the resize.
            var game = RealWindow.Snap(run, shot, png => Sized(png, l.Size) && Button(png, l.Pause, l.PauseRadius, ScoreLayout.PauseButtonColor),
                $"the game at {where}");
            // These checks use the very picture that was accepted above, not a newer one.
            Assert.All(l.Rim, p => Assert.True(Near(game, p, panel), $"{where}: board panel rim at {p}: {game.Describe((int)p.X, (int)p.Y)}"));
            Assert.True(HasWhite(game, l.Score), $"{where}: no score in {l.Score}");

            Click(window, id, l.Pause);
            var paused = RealWindow.Snap(run, shot, png => Near(png, l.CardPoint, ScreenLayout.CardColor)
                && Button(png, l.PauseClose, l.CloseRadius, ScreenLayout.SecondaryColor) && HasWhite(png, l.PauseTitle), $"the pause panel at {where}");
            Assert.True(l.PauseTitle.Inside(l.Size.W, l.Size.H), where);

            Click(window, id, l.Modes);
            RealWindow.Snap(run, shot, png => Near(png, l.SudokuCardPoint, ModeLayout.SudokuColor)
                && Button(png, l.HomeClose, l.CloseRadius, ScreenLayout.SecondaryColor) && HasWhite(png, l.HomeTitle), $"the home panel at {where}");

            // Back the way a player goes: the home panel's cross, then the pause panel's.
            Click(window, id, l.HomeClose);
            // The home panel's backdrop comes within the usual tolerance of the card's colour, and it
            // takes taps until it has faded out: the card's own colour, nearly exact, says it has gone.
            RealWindow.Snap(run, shot, png => Near(png, l.CardPoint, ScreenLayout.CardColor, tolerance: 2)
                && Button(png, l.PauseClose, l.CloseRadius, ScreenLayout.SecondaryColor), $"the pause panel again at {where}");
            Click(window, id, l.PauseClose);
            // The next round resizes and clicks the pause button, so the panel has to be gone
            // first. The rim's colour is asked for as well as the button's.
            RealWindow.Snap(run, shot, png => Button(png, l.Pause, l.PauseRadius, ScoreLayout.PauseButtonColor) && Near(png, l.Rim[0], panel),
                $"the game again at {where}");
        }

        // A drop in the landscape layout: the replica, dealt alike and resized alike, says where it lands.
        using var replica = new GameFixture(GAMEMODE.CLASSIC, seed: Seed);
        // Unlike in Predict, the replica starts at its default size and is resized afterwards, as
        // the real window was. The steps let the layout follow before any position is read.
        replica.Host.Engine.SetScreenSize(1920, 1080);
        replica.Host.Step(2);
        var cam = replica.Host.Engine.Camera;
        // Taken before the press, while the piece still rests in its slot.
        var from = cam.WorldToScreen(replica.World(replica.Slot(0).Pos));
        replica.Press(0);
        replica.Host.RunSeconds(0.3f);
        // PointerFor is asked only after the piece has been held for 0.3 seconds. It tells where
        // the pointer must go for the piece to be over (4, 4), which need not be that point
        // itself; the landing check below therefore converts the cell on its own.
        var to = cam.WorldToScreen(replica.PointerFor(new Vector2(4f, 4f)));
        replica.Host.PointerMoveWorld(replica.PointerFor(new Vector2(4f, 4f)).X, replica.PointerFor(new Vector2(4f, 4f)).Y);
        replica.Host.Step();
        replica.Host.PointerUp();
        replica.Settle();
        var cells = new List<(int R, int C)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (replica.Filled(r, c))
                    cells.Add((r, c));
        // Guards the checks below: if the replica's own drop missed the middle cell, the real
        // window would be sampled on a cell that nothing should fill.
        Assert.Contains((4, 4), cells);

        // The last round left the window at 400 x 480, while the drag was computed for 1920 x
        // 1080.
        window.Xdotool("windowsize", id, "1920", "1080");
        RealWindow.Snap(run, shot, png => Sized(png, (1920, 1080)), "the landscape window");
        window.Press(id, (int)from.X, (int)from.Y);
        window.DragTo(id, (int)from.X, (int)from.Y, (int)to.X, (int)to.Y);
        window.Release();
        var block = SceneValues.boardPanel;
        var landed = cam.WorldToScreen(new Vector2(4f, 4f));
        // The cell counts as filled when it is no longer the panel's colour and its red and green
        // add up to more than 200: (150, 80, 40) gives 230 and passes, (30, 40, 90) gives 70 and
        // does not.
        RealWindow.Snap(run, shot, png => !Near(png, landed, block) && png[(int)landed.X, (int)landed.Y].R + png[(int)landed.X, (int)landed.Y].G > 200,
            "the dropped piece on cell (4, 4)");
        RealWindow.Terminate(run);
        RealWindow.Finish(run, RealWindow.SafetyNet);
        // Read after the program has ended. The part before the first "+" holds the cells row by
        // row, separated by "-", with "0" for an empty one; cell (4, 4) is token 4 * 9 + 4 = 40.
        var tokens = ReadStore(data)!["texts"]!["continuedata"]!.GetValue<string>().Split('+')[0].Split('-');
        // Compares both ways, so a cell filled in only one of the two games fails.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.True((tokens[r * 9 + c] != "0") == cells.Contains((r, c)), $"saved cell ({r},{c}) is \"{tokens[r * 9 + c]}\"");
    }

    /// <summary>
    /// Three starts share one data folder, and each one checks what the one before stored when it
    /// closed. Their order is part of the test.
    /// </summary>
    [WindowFact]
    public void The_first_window_fits_the_monitor_full_screen_comes_and_goes_and_size_and_place_come_back()
    {
        using var window = new RealWindow("1280x1024x24");
        var data = Path.Combine(dir, "data");
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
        });
        var shot = Path.Combine(dir, "full.png");

        // First start: a 9:16 portrait 85 % of the monitor's 1024 pixels, centred.
        var first = window.StartGameSized("--scene", "game", "--data-dir", data, "--snapshot", shot);
        var id = window.WaitForWindow(first);
        // 85 % of 1024 is 870.4, so 870 high; 9/16 of that is 489.4, so 489 wide.
        RealWindow.Snap(first, shot, png => Sized(png, (489, 870)), "a first window of 489 x 870");
        // Centred on 1280 x 1024: (1280 - 489) / 2 = 395.5 gives 395, and (1024 - 870) / 2 = 77.
        Assert.Equal((395, 77, 489, 870), window.Geometry(id));

        // F11 fills the monitor, borderless; F11 again brings the window back as it was.
        window.Move(id, 200, 300);
        window.Keys(id, "F11");
        RealWindow.Snap(first, shot, png => Sized(png, (1280, 1024)), "the full screen");
        window.Keys(id, "F11");
        RealWindow.Snap(first, shot, png => Sized(png, (489, 870)), "the window back at 489 x 870");
        // Alt+Enter does the same.
        window.Keys(id, "alt", "Return");
        RealWindow.Snap(first, shot, png => Sized(png, (1280, 1024)), "the full screen by Alt+Enter");
        window.Keys(id, "alt", "Return");
        RealWindow.Snap(first, shot, png => Sized(png, (489, 870)), "the window back by Alt+Enter");

        // The player moves and resizes it, then closes.
        window.Xdotool("windowmove", id, "120", "40");
        window.Xdotool("windowsize", id, "700", "620");
        // Waits until the game itself draws at the new size; closed earlier, it might not have
        // taken in the resize yet.
        RealWindow.Snap(first, shot, png => Sized(png, (700, 620)), "the resized window");
        RealWindow.Terminate(first);
        RealWindow.Finish(first, RealWindow.SafetyNet);
        var ints = ReadStore(data)!["ints"]!;
        Assert.Equal((120, 40, 700, 620, 0), (ints[WindowPlacement.KeyX]!.GetValue<int>(), ints[WindowPlacement.KeyY]!.GetValue<int>(),
            ints[WindowPlacement.KeyWidth]!.GetValue<int>(), ints[WindowPlacement.KeyHeight]!.GetValue<int>(),
            ints[WindowPlacement.KeyFullScreen]!.GetValue<int>()));

        // The next start opens it there again; closed in full screen, it starts in full screen.
        var second = window.StartGameSized("--scene", "game", "--data-dir", data, "--snapshot", shot);
        // A new process has a new window, so the old id is of no use any more.
        id = window.WaitForWindow(second);
        RealWindow.Snap(second, shot, png => Sized(png, (700, 620)), "the remembered size");
        Assert.Equal((120, 40, 700, 620), window.Geometry(id));
        window.Move(id, 200, 300);
        window.Keys(id, "F11");
        RealWindow.Snap(second, shot, png => Sized(png, (1280, 1024)), "the full screen");
        // Closed on purpose while in full screen, without going back to the window first: the
        // third start depends on it.
        RealWindow.Terminate(second);
        RealWindow.Finish(second, RealWindow.SafetyNet);

        var third = window.StartGameSized("--scene", "game", "--data-dir", data, "--snapshot", shot);
        window.WaitForWindow(third);
        // No key is sent in this run, so the full screen can only come from the store.
        RealWindow.Snap(third, shot, png => Sized(png, (1280, 1024)), "full screen at the start");
        RealWindow.Terminate(third);
        RealWindow.Finish(third, RealWindow.SafetyNet);
        // Full screen still remembers the window to come back to.
        ints = ReadStore(data)!["ints"]!;
        // The size must still be 700 x 620 and not the monitor's 1280 x 1024, although two runs in
        // a row were closed in full screen.
        Assert.Equal((700, 620, 1), (ints[WindowPlacement.KeyWidth]!.GetValue<int>(), ints[WindowPlacement.KeyHeight]!.GetValue<int>(),
            ints[WindowPlacement.KeyFullScreen]!.GetValue<int>()));
    }

    /// <summary>
    /// Starts the program directly, with one thing broken in its environment for each case, and
    /// expects exit code 4 and a message that names the cause. The RealWindow supplies a working
    /// display for the driver case, where only the driver path is wrong.
    /// </summary>
    [WindowFact]
    public void Without_a_display_or_a_GL_driver_the_program_says_which_and_exits_with_code_4()
    {
        using var window = new RealWindow();
        // A server that died leaves its socket file behind; the window library crashes on it.
        int dead = Enumerable.Range(4900, 98).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        var deadSocket = $"/tmp/.X11-unix/X{dead}";
        using (var gone = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            // Bound elsewhere and moved, so closing it does not remove the file as it would its own.
            var bound = Path.Combine(dir, "x.socket");
            gone.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(bound));
            gone.Listen();
            File.Move(bound, deadSocket);
        }
        try
        {
            // A null value means that the variable is removed, not set to an empty text.
            var cases = new (string What, Dictionary<string, string?> Env, string Says)[]
            {
                ("DISPLAY not set", new() { ["DISPLAY"] = null }, "DISPLAY is not set"),
                ("no server on the display", new() { ["DISPLAY"] = ":4999" }, "cannot connect to the display \":4999\""),
                ("a dead server's socket left behind", new() { ["DISPLAY"] = $":{dead}" }, $"cannot connect to the display \":{dead}\""),
                ("Mesa's drivers missing", new() { ["DISPLAY"] = window.Display, ["LIBGL_DRIVERS_PATH"] = Path.Combine(dir, "no-drivers") }, "no OpenGL driver"),
            };
            foreach (var (what, env, says) in cases)
            {
                var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { RealWindow.DesktopDll, "--data-dir", Path.Combine(dir, "data"), "--frames", "5" })
                    start.ArgumentList.Add(a);
                // Removed in every case, so a developer's Wayland session cannot give the program
                // another way to a display.
                start.Environment.Remove("WAYLAND_DISPLAY");
                start.Environment["XDG_STATE_HOME"] = window.StateHome;
                foreach (var (key, value) in env)
                {
                    if (value == null)
                        start.Environment.Remove(key);
                    else
                        start.Environment[key] = value;
                }
                using var p = System.Diagnostics.Process.Start(start)!;
                // Both streams are redirected, so both must be drained: if nobody read standard
                // output, a full pipe would block the program and the read of the error stream
                // would not end.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var err = p.StandardError.ReadToEnd();
                Assert.True(p.WaitForExit(RealWindow.SafetyNet), what);
                Assert.True(p.ExitCode == 4, $"{what}: exit {p.ExitCode}, said: {err}");
                Assert.Contains("ninefold: ", err);
                Assert.Contains(says, err);
            }
        }
        finally
        {
            // The socket file lies in the shared /tmp and not in the test's own folder, so it has
            // to be removed here, even after a failed case.
            File.Delete(deadSocket);
        }
    }
}
