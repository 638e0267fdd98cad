/*
 * Renders the window's logo at a requested size and saves it through raylib, reporting failures on
 * stderr and as an exit code: 0 written, 1 not written, 2 bad size, 4 native library missing.
 */
using Ninefold.Scenes;
using Raylib_cs;

namespace Ninefold.Desktop;

public static unsafe class IconCommand
{
    /// <summary>The window's logo as a PNG file, for a desktop entry or a package.</summary>
    public static int Write(string path, int size)
    {
        // Both ends are allowed, so 16 and 1024 pass while 15 returns 2 before any folder is made.
        if (size is < 16 or > 1024)
        {
            Console.Error.WriteLine($"ninefold: --size wants 16 to 1024 pixels; got {size}.");
            return 2;
        }
        try
        {
            var full = Path.GetFullPath(path);
            // A root path has no parent: the null raises an ArgumentException subtype, caught
            // below as exit code 1.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var icon = DesktopParts.Icon(size);
            // raylib's own encoder; no window is needed for it.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            bool written;
            // The image only borrows these managed pixels, so they stay pinned until the export
            // returns and are never unloaded through raylib.
            fixed (byte* p = icon.Pixels)
            {
                var image = new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Raylib reports failure by its result, not an exception.
                written = Raylib.ExportImage(image, full);
            }
            if (!written)
            {
                Console.Error.WriteLine($"ninefold: the icon could not be written to {full}.");
                return 1;
            }
            return 0;
        }
        catch (DllNotFoundException)
        {
            Console.Error.WriteLine("ninefold: the icon is drawn by the window library, which could not be loaded; it ships beside the program.");
            return 4;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"ninefold: the icon could not be written to {path}: {e.Message}");
            return 1;
        }
    }
}
