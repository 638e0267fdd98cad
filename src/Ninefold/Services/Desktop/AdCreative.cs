using System.Buffers.Binary;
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

    /// <summary>
    /// A whole PNG or JPEG of at most 2048 by 2048 pixels. The file's own structure is read first:
    /// its kind from the first bytes, its size from its header, and that it runs to its end (PNG
    /// to its IEND chunk, JPEG to its end marker); only then is it decoded, so a cut-off download
    /// is never shown half grey and a small file that declares a huge picture never gets the
    /// memory it asks for.
    /// </summary>
    public static Sprite Decode(string name, byte[] bytes)
    {
        // The decoder knows more kinds (GIF, BMP, ...) than the feed may send: the first bytes decide.
        var (width, height) = bytes.AsSpan().StartsWith(PngSignature) ? PngSize(bytes)
            : bytes.AsSpan().StartsWith(JpegSignature) ? JpegSize(bytes)
            : throw new FetchFailedException("the creative is not a PNG or JPEG picture");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new FetchFailedException($"the creative is {width}x{height} pixels; a creative is from 1x1 to {MaxSide}x{MaxSide}");
        // Every local has its value where it is declared (no out or pattern variables), so a one-line
        // change to this method still builds and a mutation test can measure it.
        ImageResult image = Pixels(bytes);
        byte[]? data = image.Data;
        if (image.Width != width || image.Height != height || data == null || data.Length < width * height * 4)
            throw new FetchFailedException($"the creative declares {width}x{height} pixels but decodes to {image.Width}x{image.Height}");
        var sheet = new TextureSheet(name, width, height);
        data.AsSpan(0, sheet.Pixels.Length).CopyTo(sheet.Pixels);
        return new Sprite(name, sheet, new PixelRect(0, 0, width, height), width);
    }

    private static ImageResult Pixels(byte[] bytes)
    {
        try
        {
            return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FetchFailedException("the creative could not be decoded: " + e.Message, e);
        }
    }

    /// <summary>The size from IHDR, after walking every chunk to IEND.</summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> bytes)
    {
        int at = PngSignature.Length;
        (int, int)? size = null;
        while (true)
        {
            // Length, type, data, CRC: a chunk that does not fit is a file cut short.
            if (bytes.Length - at < 12)
                throw Truncated("PNG", "IEND chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            // Something else behind the signature is told as that, not as a file cut short.
            if (size == null && (!type.SequenceEqual("IHDR"u8) || length != 13))
                throw new FetchFailedException("the creative is not a PNG picture: it does not start with its header chunk");
            if (length > (uint)(bytes.Length - at - 12))
                throw Truncated("PNG", "IEND chunk");
            var data = bytes.Slice(at + 8, (int)length);
            // Read as unsigned: a width of 2^31 or more is just as much too big.
            size ??= (ClampedSide(BinaryPrimitives.ReadUInt32BigEndian(data)), ClampedSide(BinaryPrimitives.ReadUInt32BigEndian(data[4..])));
            if (type.SequenceEqual("IEND"u8))
                return size.Value;
            at += 12 + (int)length;
        }
    }

    /// <summary>The size from the frame header (SOFn), after walking the segments and scans to the end marker.</summary>
    private static (int Width, int Height) JpegSize(ReadOnlySpan<byte> bytes)
    {
        int at = 2;
        (int, int)? size = null;
        bool inScan = false;
        while (true)
        {
            if (at >= bytes.Length)
                throw Truncated("JPEG", "end marker");
            if (inScan)
            {
                // Entropy-coded data: a 0xFF is either stuffed (FF 00), a restart (FF D0-D7) or the next marker.
                if (bytes[at] != 0xFF)
                {
                    at++;
                    continue;
                }
                if (at + 1 >= bytes.Length)
                    throw Truncated("JPEG", "end marker");
                byte next = bytes[at + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
                {
                    at += 2;
                    continue;
                }
                inScan = false;
            }
            if (bytes[at] != 0xFF)
                throw new FetchFailedException("the creative is not a JPEG picture: a segment does not start with a marker");
            // Any number of fill bytes may come before a marker.
            while (at < bytes.Length && bytes[at] == 0xFF)
                at++;
            if (at >= bytes.Length)
                throw Truncated("JPEG", "end marker");
            byte marker = bytes[at++];
            if (marker == 0xD9)
                return size ?? throw new FetchFailedException("the creative is not a JPEG picture: it has no frame header");
            // Stand-alone markers carry no length.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
                continue;
            if (bytes.Length - at < 2)
                throw Truncated("JPEG", "end marker");
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || length > bytes.Length - at)
                throw Truncated("JPEG", "end marker");
            var segment = bytes.Slice(at + 2, length - 2);
            // SOF0-SOF15 but DHT (C4), JPG (C8) and DAC (CC), which share the range.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (segment.Length < 5)
                    throw new FetchFailedException("the creative is not a JPEG picture: its frame header is too short");
                int height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                // A second frame header could declare another size than the one checked.
                if (size != null && size != (width, height))
                    throw new FetchFailedException("the creative is not a JPEG picture: it has two frame headers");
                size = (width, height);
            }
            at += length;
            inScan = marker == 0xDA;
        }
    }

    private static int ClampedSide(uint side) => side > int.MaxValue ? int.MaxValue : (int)side;

    private static FetchFailedException Truncated(string kind, string end) =>
        new($"the creative is cut short: the {kind} file ends before its {end}");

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
