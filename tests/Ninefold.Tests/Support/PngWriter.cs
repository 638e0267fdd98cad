using Ninefold.Platform;
using StbImageWriteSharp;

namespace Ninefold.Tests.Support;

/// <summary>8-bit RGBA PNG files from pixels made in code, to look at generated art or serve as a download.</summary>
public static class PngWriter
{
    public static byte[] Encode(TextureSheet sheet) => Encode(sheet.Width, sheet.Height, sheet.Pixels);

    /// <param name="rgba">Row-major, top row first, 4 bytes per pixel, straight alpha.</param>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // The encoder trusts the buffer's length: a wrong one should fail here, naming the sizes.
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"PNG needs a positive size, got {width}x{height}.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));

        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    public static void Write(string path, TextureSheet sheet) => File.WriteAllBytes(path, Encode(sheet));

    public static void Write(string path, int width, int height, byte[] rgba) => File.WriteAllBytes(path, Encode(width, height, rgba));
}
