using Ninefold.Platform;
using StbImageSharp;

namespace Ninefold.Services.Desktop;

/// <summary>A downloaded creative picture turned into a sheet the renderer can draw, within bounds.</summary>
public static class AdCreative
{
    public const int MaxImageBytes = 4 * 1024 * 1024;
    public const int MaxSide = 2048;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>PNG or JPEG of at most 2048 by 2048 pixels; anything else is refused before it is decoded.</summary>
    public static Sprite Decode(string name, byte[] bytes)
    {
        // The decoder knows more kinds (GIF, BMP, ...) than the feed may send: the first bytes decide.
        if (!bytes.AsSpan().StartsWith(PngSignature) && !bytes.AsSpan().StartsWith(JpegSignature))
            throw new FetchFailedException("the creative is not a picture this game can read");
        ImageInfo? info;
        using (var peek = new MemoryStream(bytes, writable: false))
            info = ImageInfo.FromStream(peek);
        if (info is not { } header)
            throw new FetchFailedException("the creative is not a picture this game can read");
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide)
            throw new FetchFailedException($"the creative is {header.Width}x{header.Height} pixels, more than {MaxSide}x{MaxSide}");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FetchFailedException("the creative could not be decoded: " + e.Message, e);
        }
        var sheet = new TextureSheet(name, image.Width, image.Height);
        image.Data.AsSpan(0, sheet.Pixels.Length).CopyTo(sheet.Pixels);
        return new Sprite(name, sheet, new PixelRect(0, 0, image.Width, image.Height), image.Width);
    }

    /// <summary>A plain test creative made in code, for a network told to fill without a feed.</summary>
    public static Sprite TestCreative(string name, int width, int height)
    {
        var sheet = new TextureSheet(name, width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Diagonal stripes on a blue ground: plainly an ad, plainly a test.
                bool stripe = ((x + y) / 24) % 2 == 0;
                sheet.SetPixel(x, y, stripe ? (byte)0x3E : (byte)0x2A, stripe ? (byte)0x7B : (byte)0x55, stripe ? (byte)0xFA : (byte)0xB0, 255);
            }
        }
        return new Sprite(name, sheet, new PixelRect(0, 0, width, height), width);
    }
}
