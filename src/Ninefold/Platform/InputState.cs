using System.Numerics;

namespace Ninefold.Platform;

/// <summary>Keys the game reads for keyboard play; the back key has its own flags.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Enter, Space, Tab, P, R, M, S, Digit1, Digit2, Digit3, Backspace, Shift, F1, Home, End,

    /// <summary>Ctrl+C (either Ctrl).</summary>
    Copy,
}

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

    internal InputState(Engine engine) => this.engine = engine;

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
        FrameHadInput = any;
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
