using StbImageSharp;

namespace Ninefold.Tests.Support;

/// <summary>A PNG file as 8-bit RGBA pixels, so tests can check the colours the game drew.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel, row by row from the top, whatever channels the file had.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        this.rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x below the
            // width, as a larger one lands in the next row.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // The decoder also takes JPEG, BMP, GIF...: a screenshot in any other kind is a fault of its own.
        if (!data.AsSpan().StartsWith(Signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        ImageResult image;
        try
        {
            // Asking for four channels gives grey, RGB, palette and 16-bit files one layout, alpha last.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A cut-off file's message from the decoder is blank: the length tells that story.
            throw new InvalidDataException($"{path} ({data.Length} bytes) could not be decoded: {e.Message.Trim()}", e);
        }
        return new PngImage(image.Width, image.Height, image.Data);
    }

    /// <summary>True when the pixel is within a tolerance of the colour in every channel.</summary>
    public bool IsNear(int x, int y, byte r, byte g, byte b, int tolerance = 24)
    {
        // Alpha is not compared, and the tolerance is inclusive: at 24, a value of 124 still
        // matches 100.
        var p = this[x, y];
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    /// <summary>
    /// For failure messages; the colour is in hexadecimal without alpha, so 255, 128, 0 reads
    /// #FF8000.
    /// </summary>
    public string Describe(int x, int y)
    {
        var p = this[x, y];
        return $"({x},{y}) = #{p.R:X2}{p.G:X2}{p.B:X2}";
    }
}
