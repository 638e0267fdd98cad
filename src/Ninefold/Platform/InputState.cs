using System.Numerics;

namespace Ninefold.Platform;

/// <summary>Keys the game reads for keyboard play; the back key has its own flags. New keys go at the end: the player's key choices are stored by name.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Enter, Space, Tab, P, R, M, S, Digit1, Digit2, Digit3, Backspace, Shift, F1, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, N, O, Q, T, U, V, W, X, Y, Z,
    Digit0, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9, Insert, Delete, PageUp, PageDown,

    /// <summary>Ctrl+C (either Ctrl).</summary>
    Copy,
}

/// <summary>
/// A gamepad's buttons, by where they sit (A the bottom face button, B the right one). The left
/// stick reads as four more buttons, pushed past half way and let go under a third.
/// </summary>
public enum PadButton
{
    None, DpadLeft, DpadRight, DpadUp, DpadDown, A, B, X, Y, LeftShoulder, RightShoulder, Start, Select,
    StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>What the player used last: the key card shows that one's buttons.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>The pointer's look over the window, as the host shows it.</summary>
public enum PointerShape { Arrow, Hand }

/// <summary>This frame's pointer and keys, fed by the host before the frame runs.</summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Engine engine;
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysHeld = new bool[KeyCount];
    // The characters typed this frame, for a text the player enters; more than this in one frame are dropped.
    private readonly char[] typed = new char[32];
    private int typedCount;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] padPressed = new bool[PadCount];
    private readonly bool[] padHeld = new bool[PadCount];
    private KeyBindings? bindings;

    internal InputState(Engine engine) => this.engine = engine;

    /// <summary>The player's keys for each action, read from the store at first use.</summary>
    public KeyBindings Bindings => bindings ??= new KeyBindings(engine.Store);

    /// <summary>Any of the action's keys or pad buttons went down this frame.</summary>
    public bool ActionPressed(PlayAction action) => Bindings.Pressed(this, action);

    /// <summary>Any of the action's keys or pad buttons is down.</summary>
    public bool ActionHeld(PlayAction action) => Bindings.Held(this, action);

    /// <summary>The first key that went down this frame, for a key being chosen; None when none did.</summary>
    public Key FirstKeyPressed()
    {
        for (int i = 1; i < KeyCount; i++)
        {
            if (keysPressed[i])
                return (Key)i;
        }
        return Key.None;
    }

    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>A gamepad is plugged in; the host says which, every frame.</summary>
    public bool PadConnected { get; private set; }
    public string PadName { get; private set; } = "";

    /// <summary>The pad came or went this frame.</summary>
    public bool PadPluggedIn { get; private set; }
    public bool PadUnplugged { get; private set; }

    public bool PadPressed(PadButton button) => padPressed[(int)button];
    public bool PadHeld(PadButton button) => padHeld[(int)button];

    /// <summary>Whether a pad is plugged in this frame; going away lets go of every button.</summary>
    public void FeedPadConnected(bool connected, string name = "")
    {
        PadPluggedIn = connected && !PadConnected;
        PadUnplugged = !connected && PadConnected;
        PadConnected = connected;
        PadName = connected ? name : "";
        if (!connected)
        {
            Array.Clear(padPressed);
            Array.Clear(padHeld);
        }
    }

    /// <summary>B is the pad's back key: it takes back, closes or pauses as Escape does.</summary>
    public void FeedPad(PadButton button, bool pressed, bool held)
    {
        if (!PadConnected || button == PadButton.None)
            return;
        bool was = padHeld[(int)button];
        padPressed[(int)button] = pressed;
        padHeld[(int)button] = held;
        if (pressed)
            LastDevice = InputDevice.Pad;
        if (button == PadButton.B)
        {
            BackDown |= pressed;
            BackUp |= was && !held;
        }
    }

    /// <summary>The left stick, x to the right and y up, each from -1 to 1; it presses and holds the stick's four buttons.</summary>
    public void FeedStick(Vector2 stick)
    {
        Stick(PadButton.StickLeft, -stick.X);
        Stick(PadButton.StickRight, stick.X);
        Stick(PadButton.StickUp, stick.Y);
        Stick(PadButton.StickDown, -stick.Y);
    }

    private void Stick(PadButton button, float amount)
    {
        bool was = padHeld[(int)button];
        // Past half way it pushes, under a third it lets go: a stick resting near the line does not chatter.
        bool held = was ? amount > StickRelease : amount > StickPush;
        FeedPad(button, held && !was, held);
    }

    public const float StickPush = 0.5f;
    public const float StickRelease = 0.33f;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerScreen { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer is a finger on a touch screen rather than a mouse; the host says which.</summary>
    public bool PointerIsTouch { get; private set; }

    /// <summary>
    /// The pointer is there even with no button down (a mouse), so what is under it can show that
    /// it takes a click; a finger, and the scripted pointer of the tests unless told, does not hover.
    /// </summary>
    public bool PointerHovers { get; set; }

    /// <summary>The pointer stands somewhere else than in the frame before.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>The second (right) mouse button went down this frame: take back what is held.</summary>
    public bool SecondaryPressed { get; private set; }

    public bool BackDown { get; private set; }
    public bool BackUp { get; private set; }

    /// <summary>True when the pointer is over a shown screen-UI control that takes pointer input.</summary>
    public bool IsPointerOverUi { get; internal set; }

    public Vector2 PointerWorld => engine.Camera.ScreenToWorld(PointerScreen);

    public bool KeyPressed(Key key) => keysPressed[(int)key];

    /// <summary>The characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedCount);

    public void FeedChar(char c)
    {
        if (typedCount < typed.Length)
            typed[typedCount++] = c;
    }
    public bool KeyHeld(Key key) => keysHeld[(int)key];

    /// <summary>A press and a release in the same frame are both kept: quick taps still click.</summary>
    public void FeedPointer(Vector2 screen, bool pressed, bool held, bool released, bool touch = false)
    {
        PointerIsTouch = touch;
        if (pressed || released || Vector2.DistanceSquared(screen, PointerScreen) > 0.25f)
            LastDevice = InputDevice.Pointer;
        // Half a pixel: a pointer that stands still never reads as moved.
        PointerMoved = Vector2.DistanceSquared(screen, PointerScreen) > 0.25f;
        PointerScreen = screen;
        PointerPressed = pressed;
        PointerHeld = held;
        PointerReleased = released;
    }

    public void FeedSecondary(bool pressed) => SecondaryPressed = pressed;

    /// <summary>The mouse wheel's turn this frame, in notches: positive away from the player (scrolls up).</summary>
    public float Wheel { get; private set; }

    public void FeedWheel(float notches) => Wheel = notches;

    public void FeedBack(bool down, bool up)
    {
        BackDown = down;
        BackUp = up;
    }

    public void FeedKey(Key key, bool pressed, bool held)
    {
        keysPressed[(int)key] = pressed;
        keysHeld[(int)key] = held;
        if (pressed)
            LastDevice = InputDevice.Keyboard;
    }

    /// <summary>
    /// Whether the frame just run had a press, a release, a held pointer or any key; still true after
    /// the frame's one-frame flags are cleared, for a host deciding whether to draw it.
    /// </summary>
    public bool FrameHadInput { get; private set; }

    internal void EndFrame()
    {
        bool any = PointerPressed || PointerReleased || PointerHeld || BackDown || BackUp || SecondaryPressed || PointerMoved || Wheel != 0f;
        for (int i = 0; i < KeyCount && !any; i++)
            any = keysPressed[i] || keysHeld[i];
        for (int i = 0; i < PadCount && !any; i++)
            any = padPressed[i] || padHeld[i];
        FrameHadInput = any || PadPluggedIn || PadUnplugged;
        Array.Clear(padPressed);
        PadPluggedIn = false;
        PadUnplugged = false;
        PointerPressed = false;
        PointerReleased = false;
        SecondaryPressed = false;
        PointerMoved = false;
        Wheel = 0f;
        BackDown = false;
        BackUp = false;
        Array.Clear(keysPressed);
        typedCount = 0;
    }
}
