using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// For the real-window tests, only when NINEFOLD_INPUT_ECHO=1: a line on stderr whenever the
/// pointer, its buttons or the number of keys held change ("ninefold: input F pointer X,Y buttons B
/// keys K", B: 1 left, 2 right, 4 middle), and "ninefold: frame F" at the next frame after a
/// SIGUSR2. A test then sends its next event only once the game has seen the last one, and holds a
/// button or a key for a number of the game's own frames, however slow the machine is.
/// </summary>
internal sealed class InputEcho
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private int x = int.MinValue, y = int.MinValue, buttons = -1, keys = -1;

    public static InputEcho? FromEnvironment() =>
        Environment.GetEnvironmentVariable("NINEFOLD_INPUT_ECHO") == "1" ? new InputEcho() : null;

    /// <summary>Before the frame's step: the state the game is about to see.</summary>
    public void Frame(int frame)
    {
        var p = Raylib.GetMousePosition();
        int nx = (int)MathF.Round(p.X), ny = (int)MathF.Round(p.Y);
        int nb = (Raylib.IsMouseButtonDown(MouseButton.Left) ? 1 : 0)
            | (Raylib.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
            | (Raylib.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        int nk = 0;
        foreach (var k in AllKeys)
        {
            if (Raylib.IsKeyDown(k))
                nk++;
        }
        if (nx == x && ny == y && nb == buttons && nk == keys)
            return;
        (x, y, buttons, keys) = (nx, ny, nb, nk);
        Console.Error.WriteLine($"ninefold: input {frame} pointer {nx},{ny} buttons {nb} keys {nk}");
    }

    public static void FrameNumber(int frame) => Console.Error.WriteLine($"ninefold: frame {frame}");
}
