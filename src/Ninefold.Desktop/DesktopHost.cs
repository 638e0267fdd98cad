using System.Numerics;
using System.Runtime.InteropServices;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>The window: runs the frame contract at 60 frames per second and draws what the game set.</summary>
public static class DesktopHost
{
    // Set from the signal handlers; read between the start-up steps and once per frame.
    private static volatile bool closeRequested;
    private static volatile bool screenshotRequested;
    private static volatile bool frameNumberRequested;

    // SIGUSR1 on Linux: with --snapshot, saves the next frame there (automation).
    private const PosixSignal ScreenshotSignal = (PosixSignal)10;

    // SIGUSR2 on Linux: with NINEFOLD_INPUT_ECHO=1, says the number of frames run (automation).
    private const PosixSignal FrameNumberSignal = (PosixSignal)12;

    /// <summary>
    /// The first terminate, interrupt or hang-up asks for an orderly close; a second one, while
    /// the first is still waiting to be seen, is not held back, so nothing can leave the program
    /// deaf to its signals.
    /// </summary>
    private static void OnSignal(PosixSignalContext context)
    {
        if (closeRequested)
            return;
        context.Cancel = true;
        closeRequested = true;
    }

    public static int Run(DesktopOptions options)
    {
        var marks = Marks.FromEnvironment();
        marks?.Stage("run");
        // Registered before anything else, so a terminate during start-up still closes in order.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using var sigusr1 = OperatingSystem.IsLinux()
            ? PosixSignalRegistration.Create(ScreenshotSignal, c => { c.Cancel = true; screenshotRequested = true; })
            : null;
        var echo = InputEcho.FromEnvironment();
        using var sigusr2 = OperatingSystem.IsLinux() && echo != null
            ? PosixSignalRegistration.Create(FrameNumberSignal, c => { c.Cancel = true; frameNumberRequested = true; })
            : null;
        using var log = OpenLog(options.Verbose, out var crashes, out var lastCrash);
        // Another thread's error ends the process where it stands: the report is all there is to do,
        // then the same exit as an error of the main thread, not the runtime's abort with its raw trace.
        // The store's file is whole whatever its writer was doing: it is replaced by a rename.
        void Unhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            Crashed(e.ExceptionObject as Exception ?? new InvalidOperationException($"{e.ExceptionObject}"), crashes, log);
            Environment.Exit(CrashExitCode);
        }
        AppDomain.CurrentDomain.UnhandledException += Unhandled;
        // A demo plays on a folder of its own, removed when it ends, unless it was given one.
        string? throwAway = options.Demo && options.DataDir == null
            ? Directory.CreateTempSubdirectory("ninefold-demo-").FullName
            : null;
        try
        {
            return Run(options, log, options.DataDir ?? throwAway ?? DataFolder.Default(), echo, lastCrash);
        }
        // The store and the history were closed on the way here, so the last turn's save is on disk;
        // nothing of the game runs again after its fault. A debugger gets the error where it was thrown.
        catch (Exception e) when (!System.Diagnostics.Debugger.IsAttached)
        {
            Crashed(e, crashes, log);
            return CrashExitCode;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= Unhandled;
            if (throwAway != null)
                DeleteThrowAway(throwAway, log);
        }
    }

    /// <summary>
    /// The log, with its file in the state folder when it can be kept there, and the crash reports
    /// beside it; the report an earlier run left is told of once, here.
    /// </summary>
    private static ConsoleLog OpenLog(bool verbose, out CrashReports? crashes, out string? lastCrash)
    {
        var state = DataFolder.State();
        string? problem = null, warning = null;
        var file = state != null ? LogFile.Open(state, out problem, out warning) : null;
        var log = new ConsoleLog(verbose, file);
        if (state == null)
            log.Warning("There is no home folder to keep the log in; the messages go to the terminal only.");
        if (problem != null)
            log.Warning(problem);
        if (warning != null)
            log.Warning(warning);
        log.Message($"Ninefold {ProgramVersion.Text} starts.");
        crashes = state != null ? new CrashReports(state, log) : null;
        lastCrash = crashes?.TakeLast();
        if (lastCrash != null)
            log.Warning($"The last run stopped on an unexpected error; its report is {lastCrash}");
        return log;
    }

    /// <summary>The exit code after an unexpected error, once its report is written.</summary>
    public const int CrashExitCode = 5;

    private static void Crashed(Exception error, CrashReports? crashes, ConsoleLog log)
    {
        string? problem = null;
        var report = crashes?.Write(error, out problem);
        if (report != null)
            log.Error($"Ninefold stopped on an unexpected error ({error.GetType().Name}: {error.Message}). Its report is {report}");
        else
            // No report to keep it: the error itself is the one trace left.
            log.Error($"Ninefold stopped on an unexpected error, and no report could be written{(problem != null ? $" ({problem})" : "")}:\n{error}");
    }

    private static void DeleteThrowAway(string folder, ILog log)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The demo's throw-away data folder {folder} could not be removed: {e.Message}");
        }
    }

    private static int Run(DesktopOptions options, ConsoleLog log, string folder, InputEcho? echo, string? lastCrash)
    {
        if (options.Demo)
            log.Message($"Demo at {options.TimeScale}x speed; data folder {folder}.");
        var marks = Marks.FromEnvironment();
        marks?.Stage("run");
        // Only the loader's own pieces are begun while the window opens, and the display's check beside the
        // store's opening; the game's pieces wait for the loader's first step. Workers running while the
        // window's libraries load and the first frame is made slowed both by more than they saved.
        var displayCheck = Task.Run(DesktopWindow.CheckDisplay);
        var fontsPending = Fonts.Prepare();
        var prepared = !options.Demo && Scenes.SceneLoader.Names.Contains(options.Scene) ? Scenes.SceneLoader.Prepare(options.Scene) : null;
        marks?.Stage("prepared");
        IKeyValueStore store;
        if (DataFolder.WhyReadOnly(folder, out var readOnlyDetail) is string readOnly)
        {
            // Nothing can be written there, so nothing is locked: a second copy cannot overwrite anything either.
            log.Warning($"Progress can't be saved: {readOnly} ({readOnlyDetail}). The game plays on in memory.");
            store = new ReadOnlyStore(folder, readOnly, log);
        }
        else
        {
            try
            {
                store = new JsonFileStore(folder, log);
            }
            // The store says "locked" only when another copy holds the folder; any other failure is an I/O error.
            catch (StoreLockedException e)
            {
                log.Refusal(e.Message);
                return 3;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Refusal($"the data folder {folder} cannot be used: {e.Message}");
                return 3;
            }
        }

        marks?.Stage("opened");
        using (store as IDisposable)
        {
            // The check's own connects give up after seconds; this only keeps a stalled machine from hanging the start.
            var (noDisplay, displayHold) = Waits.Within(displayCheck, TimeSpan.FromSeconds(60), "the display's check");
            if (closeRequested)
            {
                displayHold?.Dispose();
                return 0;
            }
            if (noDisplay != null)
            {
                log.Refusal(noDisplay + ".");
                return DesktopWindow.NoWindowExitCode;
            }
            marks?.Stage("store");
            if (DesktopWindow.WhyNoLibrary() is string noLibrary)
            {
                displayHold?.Dispose();
                log.Refusal(noLibrary + ".");
                return DesktopWindow.NoWindowExitCode;
            }
            Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(options.Width, options.Height, "Ninefold");
            // From here the window's own connection keeps the server from resetting.
            displayHold?.Dispose();
            marks?.Stage("init-window");
            // Any other raylib call on a window that failed to open crashes the process.
            if (DesktopWindow.WhyNotOpened() is string notOpened)
            {
                log.Refusal(notOpened + ".");
                return DesktopWindow.NoWindowExitCode;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            var window = DesktopWindow.Open(store, log, options.WindowGiven ? options.Width : null, options.WindowGiven ? options.Height : null);
            marks?.Stage("window");
            var app = new DesktopApplication(log);
            // Raylib's limiter spins; the loop keeps the pace itself (FramePacer).
            Raylib.SetTargetFPS(0);
            // Beside the settings; a history that cannot be opened says so and the game plays without it.
            // A folder that cannot be written gets none: its note on screen already says nothing is kept.
            var history = store is ReadOnlyStore ? null : Scenes.DesktopParts.OpenHistory(folder, log);
            // Closed when the host ends, after the last flush below: the database and its writer thread.
            using var closeHistory = history as IDisposable;
            marks?.Stage("history");
            // Its device opens after the first frame.
            var audio = new RaylibAudioDevice();
            // No cookies and no stored credentials: an ad or configuration request names nobody.
            var network = new NetworkAccess
            {
                MakeHttp = () => new HttpClient(new SocketsHttpHandler { UseCookies = false, MaxAutomaticRedirections = 3 }),
                ConfigUrl = options.ConfigUrl,
                AdFeedUrl = options.AdFeedUrl,
                LeaderboardUrl = options.LeaderboardUrl,
                DataFolder = folder,
            };
            var engine = new Engine(new EngineServices
            {
                Store = store,
                Audio = audio,
                Random = options.Seed is int s ? new SeededRandom(s) : new SeededRandom(),
                GameSeeds = new StableRandom(options.Seed is int g ? g : System.Random.Shared.NextInt64()),
                Log = log,
                App = app,
                LocalClock = new SystemLocalClock(),
                History = history,
                Network = network,
                DesktopMotion = new SystemMotion(log),
            });
            if (lastCrash != null)
                Scenes.DesktopParts.TellWhenShown(engine, "Ninefold stopped on an error last time. Its report is in:", lastCrash);
            int code;
            using (var fonts = new Fonts(fontsPending, log))
            using (var renderer = new RaylibRenderer(engine, fonts))
            {
                marks?.Stage("fonts");
                engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // A close asked for while the window opened skips the scene; the loop then ends at once.
                SceneLoad? loading = null;
                if (!closeRequested)
                {
                    if (options.Demo)
                        Scenes.DesktopParts.StartDemo(engine, options.TimeScale);
                    else
                        loading = Scenes.SceneLoader.Build(engine, options.Scene, prepared);
                }
                marks?.Stage("scene");
                code = Loop(engine, renderer, audio, app, window, options, log, loading, marks, echo, CrashAid.FromEnvironment());
            }
            audio.Dispose();
            network.HttpIfMade?.Dispose();
            history?.Flush();
            Raylib.CloseWindow();
            return code;
        }
    }

    private const float AutomationFrameSeconds = 1f / 60f;

    // A shown picture that nothing redrew (another window passed over it) is mended within this time.
    private const double RefreshSeconds = 2.0;

    private static int Loop(Engine engine, RaylibRenderer renderer, RaylibAudioDevice audio, DesktopApplication app, DesktopWindow window,
        DesktopOptions options, ILog log, SceneLoad? loading, Marks? marks, InputEcho? echo, CrashAid? crash)
    {
        bool paused = false;
        int frame = 0;
        int code = 0;
        var gate = new RedrawGate();
        var pacer = new FramePacer();
        double frameStart = Raylib.GetTime();
        double lastDrawn = frameStart;
        while (true)
        {
            // Raylib reports the close request for one frame only: latch it.
            if (Raylib.WindowShouldClose())
                closeRequested = true;
            if (closeRequested || app.QuitRequested)
                break;

            TakeInput(log);
            window.Update(app.TargetFrameRate, fullScreenKey);
            // A watched game runs and draws in front of the game, which stands still behind it.
            var front = Scenes.DesktopParts.Front(engine);
            renderer.Engine = front;
            bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (away != paused)
            {
                paused = away;
                engine.SendAppPause(paused);
            }

            // Our own clock: a frame that is not drawn does not pass through raylib's frame timing.
            double now = Raylib.GetTime();
            float step = (float)(now - frameStart);
            frameStart = now;
            front.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            echo?.Frame(frame + 1);
            FeedInput(front.Input);
            crash?.Before(frame + 1, engine);
            // A long stall (a dragged window, a breakpoint) must not fling the game forward. A run of
            // a set number of frames steps exactly 1/60 s each, so frame N shows the same moment of
            // the game however busy the machine is.
            front.RunFrame(options.Frames != null ? AutomationFrameSeconds : MathF.Min(step, 0.1f));
            audio.Update(step);

            frame++;
            if (frameNumberRequested)
            {
                frameNumberRequested = false;
                InputEcho.FrameNumber(frame);
            }
            bool last = options.Frames is int n && frame >= n;
            bool snapshot = screenshotRequested && options.Snapshot != null;
            bool changed = gate.NeedsDraw(front);
            bool redraw = changed || (last && options.Screenshot != null) || snapshot || now - lastDrawn >= RefreshSeconds;
            if (redraw)
            {
                lastDrawn = now;
                Raylib.BeginDrawing();
                renderer.Draw();
                if (last && options.Screenshot != null && !SaveScreenshot(options.Screenshot, log))
                    code = 1;
                else if (snapshot)
                {
                    screenshotRequested = false;
                    // Written beside and renamed, so whoever waits for the file never reads half of it.
                    var part = options.Snapshot + ".part.png";
                    if (SaveScreenshot(part, log))
                        File.Move(Path.GetFullPath(part), Path.GetFullPath(options.Snapshot!), overwrite: true);
                }
                // Raylib's end of the frame without its limiter: the batch drawn and shown here, the
                // wait and the events below, in its order, so the next frame sees the freshest input.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
            }
            // Drawn or not (an undrawn frame leaves the window its picture), the pace and the events go on.
            pacer.Wait(window.FrameRate);
            Raylib.PollInputEvents();
            if (frame == 1)
                log.Message("First frame drawn.");
            marks?.Frame(frame, options.Frames, loading?.IsActivated ?? true, redraw, changed ? gate.LastReason : null);
            if (frame == 1)
            {
                audio.Open(log, options.Verbose);
                marks?.Stage("audio");
            }
            if (last)
                break;
        }
        marks?.End(frame, renderer);

        // A close is a pause first, so a game in progress is saved, then the store is written.
        // Sent even when the window was already away: a game restored since then has not been saved.
        engine.SendAppPause(true);
        window.Save();
        engine.Store.Flush();
        return code;
    }

    /// <summary>False, after one error line, when the picture could not be written; the close goes on.</summary>
    private static bool SaveScreenshot(string path, ILog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full))
                return true;
            log.Error($"The screenshot could not be written to {full}.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M), (KeyboardKey.S, Key.S),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F1, Key.F1),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        // The rest a player may choose for an action.
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Digit0), (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    };

    private static readonly (GamepadButton Raylib, PadButton Game)[] PadMap =
    {
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    };

    // The pad raylib has at the lowest of its four places, or -1; looked for again every frame, so a pad plugged in mid-game plays at once.
    private static int padIndex = -1;

    private static readonly List<KeyboardKey> queuedKeys = new(16);

    // F11, or Enter with an Alt held or pressed before it: the window's full-screen keys, not the game's.
    private static bool fullScreenKey;
    private static bool altEnter;

    // Null until the buttons' hook is on or known to be impossible (see MouseButtonHook); without
    // it, the buttons are as raylib has them at each frame.
    private static bool? buttonsHooked;
    private static Task<MouseButtonHook.Found>? hookLookup;
    private static readonly List<(int Button, bool Press)> buttonEvents = new(16);
    private static readonly ButtonSequence leftButton = new();
    private static readonly ButtonSequence rightButton = new();

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || queuedKeys.Contains(key);

    /// <summary>
    /// At the start of a frame, before the window and the game look at them: the keys pressed and
    /// the mouse buttons' presses and releases since the frame before. A press and its release
    /// inside one frame (a quick tap, a tool sending keys) leave raylib's per-frame state as it was;
    /// its queue of pressed keys and the buttons' hook keep them.
    /// </summary>
    private static void TakeInput(ILog log)
    {
        queuedKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0 && queuedKeys.Count < 16; k = Raylib.GetKeyPressed())
            queuedKeys.Add((KeyboardKey)k);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        // A quick Alt+Enter comes as both presses in one frame, the Alt already let go.
        foreach (var key in queuedKeys)
        {
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
                alt = true;
            else if (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)
                altEnter = true;
        }
        fullScreenKey = Pressed(KeyboardKey.F11) || altEnter;

        if (buttonsHooked == null)
        {
            HookButtons(log);
            return;
        }
        if (buttonsHooked == false)
            return;
        if (MouseButtonHook.Take(buttonEvents))
        {
            foreach (var (button, press) in buttonEvents)
                (button == (int)MouseButton.Left ? leftButton : button == (int)MouseButton.Right ? rightButton : null)?.Add(press);
        }
        else
        {
            leftButton.Reset(Raylib.IsMouseButtonDown(MouseButton.Left));
            rightButton.Reset(Raylib.IsMouseButtonDown(MouseButton.Right));
        }
        leftButton.NextFrame();
        rightButton.NextFrame();
    }

    /// <summary>
    /// The look for the hook reads raylib's file, too slow for a frame: it runs beside the first
    /// frames, and the hook goes on at the first frame after it is done.
    /// </summary>
    private static void HookButtons(ILog log)
    {
        hookLookup ??= MouseButtonHook.Look();
        if (!hookLookup.IsCompleted)
            return;
        var why = !hookLookup.IsCompletedSuccessfully ? hookLookup.Exception?.InnerException?.Message ?? "the look for it was cut short"
            : hookLookup.Result.Why ?? MouseButtonHook.Install(hookLookup.Result.SetCallback);
        buttonsHooked = why == null;
        if (why != null)
        {
            log.Message($"A click shorter than a frame may go unseen: {why}.");
            return;
        }
        // This frame is still raylib's; the hook has every event after it.
        leftButton.Adopt(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        rightButton.Adopt(Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonPressed(MouseButton.Right), Raylib.IsMouseButtonReleased(MouseButton.Right));
    }

    private static void FeedInput(InputState input)
    {
        Vector2 pos = Raylib.GetMousePosition();
        bool hooked = buttonsHooked == true;
        bool pressed = hooked ? leftButton.Pressed : Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool held = hooked ? leftButton.Down : Raylib.IsMouseButtonDown(MouseButton.Left);
        bool released = hooked ? leftButton.Released : Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool touch = Raylib.GetTouchPointCount() > 0;
        if (touch)
            pos = Raylib.GetTouchPosition(0);
        input.FeedPointer(pos, pressed, held, released, touch);
        // A mouse hovers; a finger is only there while it touches.
        input.PointerHovers = !touch && Raylib.IsCursorOnScreen();
        input.FeedSecondary(hooked ? rightButton.Pressed : Raylib.IsMouseButtonPressed(MouseButton.Right));
        input.FeedWheel(touch ? 0f : Raylib.GetMouseWheelMove());
        input.FeedBack(Pressed(KeyboardKey.Escape), Raylib.IsKeyReleased(KeyboardKey.Escape));
        // Two keys of the board may mean one of the game's (both Shifts, Enter and the keypad's):
        // either one counts, so the second never undoes the first.
        foreach (var (_, gk) in KeyMap)
            input.FeedKey(gk, false, false);
        // Alt+Enter is the window's (full screen), not a drop.
        bool alt = altEnter || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (rk, gk) in KeyMap)
        {
            if (alt && gk == Key.Enter)
                continue;
            input.FeedKey(gk, input.KeyPressed(gk) || Pressed(rk), input.KeyHeld(gk) || Raylib.IsKeyDown(rk));
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.FeedKey(Key.Copy, ctrl && Pressed(KeyboardKey.C), ctrl && Raylib.IsKeyDown(KeyboardKey.C));
        // The queue keeps every character typed since the last frame, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= char.MaxValue)
                input.FeedChar((char)c);
        }
        FeedPad(input);
    }

    private static void FeedPad(InputState input)
    {
        if (padIndex < 0 || !Raylib.IsGamepadAvailable(padIndex))
        {
            padIndex = -1;
            for (int i = 0; i < 4 && padIndex < 0; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                    padIndex = i;
            }
        }
        if (padIndex < 0)
        {
            input.FeedPadConnected(false);
            return;
        }
        bool was = input.PadConnected;
        input.FeedPadConnected(true, was ? input.PadName : Raylib.GetGamepadName_(padIndex));
        foreach (var (rb, gb) in PadMap)
        {
            bool down = Raylib.IsGamepadButtonDown(padIndex, rb);
            // A pad just plugged in presses nothing with the buttons it came in holding.
            input.FeedPad(gb, was && down && !input.PadHeld(gb), down);
        }
        // Raylib's y grows downward; the game's stick points up.
        input.FeedStick(new Vector2(Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(padIndex, GamepadAxis.LeftY)));
    }
}
