using System.Numerics;

namespace Ninefold.Platform;

/// <summary>
/// The frame contract with a fixed frame time, scripted pointer and keys, an in-memory store,
/// recording audio and log, and a seeded random source. Nothing is drawn.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 pointer;
    private bool pressNext, releaseNext, held;
    private bool backDownNext, backUpNext;
    private readonly List<Key> keysNext = new();
    private readonly List<Key> keysHeld = new();
    private readonly List<Key> keysUpNext = new();
    private bool secondaryNext;
    private readonly List<PadButton> padNext = new();
    private readonly List<PadButton> padHeld = new();
    private readonly List<PadButton> padUpNext = new();
    private bool padConnected;
    private string padName = "";
    private Vector2 stick;
    private readonly System.Text.StringBuilder typedNext = new();

    /// <param name="audioOutput">A device every sound call is also passed on to, for a test that listens to the output.</param>
    public HeadlessHost(int seed = 1, int width = 540, int height = 960, MemoryStore? store = null, float frameSeconds = 1f / 60f,
        IGameHistory? history = null, IAudioDevice? audioOutput = null, NetworkAccess? network = null,
        IDesktopMotion? desktopMotion = null)
    {
        Store = store ?? new MemoryStore();
        Audio = new RecordingAudioDevice(audioOutput);
        Log = new RecordingLog();
        App = new RecordingApplication();
        Random = new SeededRandom(seed);
        LocalClock = new FixedLocalClock(new DateTime(2026, 12, 23, 12, 0, 0));
        FrameSeconds = frameSeconds;
        Engine = new Engine(new EngineServices
        {
            Store = Store,
            Audio = Audio,
            Random = Random,
            GameSeeds = new StableRandom(seed),
            Log = Log,
            App = App,
            LocalClock = LocalClock,
            History = history,
            Network = network,
            DesktopMotion = desktopMotion,
        });
        Engine.SetScreenSize(width, height);
    }

    public Engine Engine { get; }
    public MemoryStore Store { get; }
    public RecordingAudioDevice Audio { get; }
    public RecordingLog Log { get; }
    public RecordingApplication App { get; }
    public SeededRandom Random { get; }
    public FixedLocalClock LocalClock { get; }
    public float FrameSeconds { get; set; }

    /// <summary>The scripted pointer is a finger rather than a mouse.</summary>
    public bool PointerIsTouch { get; set; }

    /// <summary>The scripted pointer is a mouse that hovers (off unless a test is about hovering).</summary>
    public bool PointerHovers
    {
        get => Engine.Input.PointerHovers;
        set => Engine.Input.PointerHovers = value;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Input.FeedPointer(pointer, pressNext, held, releaseNext, PointerIsTouch);
            Engine.Input.FeedBack(backDownNext, backUpNext);
            Engine.Input.FeedSecondary(secondaryNext);
            Engine.Input.FeedWheel(wheelNext);
            wheelNext = 0f;
            foreach (var k in keysUpNext)
                Engine.Input.FeedKey(k, false, false);
            keysUpNext.Clear();
            foreach (var k in keysHeld)
                Engine.Input.FeedKey(k, false, true);
            foreach (var k in keysNext)
                Engine.Input.FeedKey(k, true, keysHeld.Contains(k));
            Engine.Input.FeedPadConnected(padConnected, padName);
            foreach (var b in padUpNext)
                Engine.Input.FeedPad(b, false, false);
            padUpNext.Clear();
            foreach (var b in padHeld)
                Engine.Input.FeedPad(b, false, true);
            foreach (var b in padNext)
                Engine.Input.FeedPad(b, true, padHeld.Contains(b));
            padNext.Clear();
            if (padConnected)
                Engine.Input.FeedStick(stick);
            for (int c = 0; c < typedNext.Length; c++)
                Engine.Input.FeedChar(typedNext[c]);
            typedNext.Clear();
            pressNext = releaseNext = backDownNext = backUpNext = secondaryNext = false;
            keysNext.Clear();
            Engine.RunFrame(FrameSeconds);
            Audio.Update(FrameSeconds);
        }
    }

    /// <summary>Steps whole frames until at least the given seconds of frame time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    // Pointer script: each call takes effect in the next frame.
    public void PointerDown(Vector2 screen)
    {
        pointer = screen;
        pressNext = true;
        held = true;
    }

    public void PointerMove(Vector2 screen) => pointer = screen;

    public void PointerUp()
    {
        releaseNext = true;
        held = false;
    }

    public void PointerDownWorld(float x, float y) => PointerDown(Engine.Camera.WorldToScreen(new Vector2(x, y)));
    public void PointerMoveWorld(float x, float y) => PointerMove(Engine.Camera.WorldToScreen(new Vector2(x, y)));

    /// <summary>Press and release inside the next frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        PointerUp();
    }

    public void PressBack()
    {
        backDownNext = true;
        backUpNext = true;
    }

    public void PressKey(Key key) => keysNext.Add(key);

    /// <summary>Presses the key in the next frame and keeps it down until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        keysNext.Add(key);
        if (!keysHeld.Contains(key))
            keysHeld.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (keysHeld.Remove(key))
            keysUpNext.Add(key);
    }

    // Gamepad script, as the keys': each call takes effect in the next frame.
    public void PlugPad(string name = "Test pad")
    {
        padConnected = true;
        padName = name;
    }

    /// <summary>The pad goes away with whatever it held.</summary>
    public void UnplugPad()
    {
        padConnected = false;
        padNext.Clear();
        padHeld.Clear();
        padUpNext.Clear();
        stick = Vector2.Zero;
    }

    public void PressPad(PadButton button) => padNext.Add(button);

    public void HoldPad(PadButton button)
    {
        padNext.Add(button);
        if (!padHeld.Contains(button))
            padHeld.Add(button);
    }

    public void ReleasePad(PadButton button)
    {
        if (padHeld.Remove(button))
            padUpNext.Add(button);
    }

    /// <summary>Where the left stick stands from the next frame on (x right, y up).</summary>
    public void MoveStick(Vector2 position) => stick = position;

    /// <summary>The right mouse button goes down in the next frame.</summary>
    public void RightClick() => secondaryNext = true;

    private float wheelNext;

    /// <summary>Turns the mouse wheel in the next frame, in notches (positive scrolls up).</summary>
    public void TurnWheel(float notches) => wheelNext += notches;

    /// <summary>Types the characters in the next frame.</summary>
    public void Type(string text) => typedNext.Append(text);

    public void Pause() => Engine.SendAppPause(true);
    public void Resume() => Engine.SendAppPause(false);
}
