/*
 * Builds picture files in memory and checks what AdCreative.Decode makes of them: whole PNG and
 * JPEG files become sprites, and the rest raise FetchFailedException with a stated reason. The
 * sound files are encoded from one repeatable noise picture; the bad ones are cut, given false
 * dimensions, or assembled chunk by chunk. Refused pairs each case's name with its reason, and the
 * switch in the refusal test turns that name into bytes, so a new case needs an entry in both. The
 * refusal test also measures allocated memory, to show that a file is turned down before its
 * pixels are unpacked.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ninefold.Services.Desktop;
using Ninefold.Tests.Support;
using StbImageWriteSharp;
using Xunit;

namespace Ninefold.Tests.Services;

/// <summary>What a downloaded creative must be before it is shown: a whole PNG or JPEG of a sane size.</summary>
public class AdCreativeTests
{
    /// <summary>
    /// The sides differ so that a swapped width and height would show.
    /// </summary>
    private const int W = 64, H = 48;

    // Noise, so the compressed data is long enough to cut in the middle.
    private static byte[] Pixels()
    {
        var rgba = new byte[W * H * 4];
        // The fixed seed makes every call return the same bytes, which the PNG comparison relies
        // on when it calls this method a second time.
        var random = new Random(7);
        random.NextBytes(rgba);
        // Bytes 3, 7, 11 and so on are the alpha values; 255 makes every pixel opaque.
        for (int i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        return rgba;
    }

    private static byte[] Png() => PngWriter.Encode(W, H, Pixels());

    private static byte[] Jpeg()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(), W, H, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }

    private static byte[] Bmp()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteBmp(Pixels(), W, H, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit: it starts from all ones, folds in
    /// each byte lowest bit first, and inverts the result. Empty input gives 0.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, four-letter type, data, checksum. The length
    /// counts the data alone, so an IEND with no data has length 0 and takes 12 bytes in all. The
    /// type must have at least four characters, since exactly four are copied.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from byte
        // 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
        png.Write(crc);
    }

    /// <summary>
    /// A real bomb: a 1-bit grey picture of 20000 by 20000 pixels, all black, whose data squeezes
    /// into some 50 KB; decoded to RGBA it would take 1.6 GB.
    /// </summary>
    private static byte[] PngBomb()
    {
        const int side = 20_000;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        // Byte 8 is the bit depth. The bytes after it stay 0, which means greyscale, the standard
        // compression and filtering, and no interlacing.
        ihdr[8] = 1;
        Chunk(png, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            // Closed before packed is read, because the last compressed data and the zlib checksum
            // are only written on dispose.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // One filter byte plus 20000 / 8 = 2500 bytes of pixels, all zero: no filter,
                // black. Written 20000 times, that is about 50 MB before compression.
                var row = new byte[1 + side / 8];
                for (int y = 0; y < side; y++)
                    z.Write(row);
            }
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A small JPEG whose frame header says 60000 by 60000: the decoder would ask for gigabytes.</summary>
    private static byte[] JpegBomb()
    {
        var jpeg = Jpeg();
        // FFC0 opens the baseline frame header. Two marker bytes, two length bytes and one
        // precision byte precede the height at offset 5 and the width at offset 7.
        int sof = FindMarker(jpeg, 0xC0);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), 60_000);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), 60_000);
        return jpeg;
    }

    /// <summary>
    /// Returns the index of the marker's FF byte. The search starts at 2, past the start-of-image
    /// marker, and throws when nothing matches, so a changed encoder fails loudly here.
    /// </summary>
    private static int FindMarker(byte[] jpeg, byte marker)
    {
        for (int i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
                return i;
        }
        throw new InvalidOperationException($"no marker FF{marker:X2} in the test JPEG");
    }

    private static byte[] Cut(byte[] bytes, int length) => bytes.AsSpan(0, length).ToArray();

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void A_whole_png_or_jpeg_is_decoded_to_its_full_size(string kind)
    {
        var sprite = AdCreative.Decode("Creative", kind == "png" ? Png() : Jpeg());
        Assert.Equal((W, H), (sprite.Sheet.Width, sprite.Sheet.Height));
        Assert.Equal(W * H * 4, sprite.Sheet.Pixels.Length);
        // PNG is lossless, so its pixels must match exactly; JPEG alters them, so only the size is
        // checked.
        if (kind == "png")
            Assert.Equal(Pixels(), sprite.Sheet.Pixels);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "png, its first half", "cut short: the PNG file ends before its IEND chunk" },
        { "png, all but its last byte", "cut short: the PNG file ends before its IEND chunk" },
        { "png, no IEND", "cut short: the PNG file ends before its IEND chunk" },
        { "jpeg, its first 300 bytes", "cut short: the JPEG file ends before its end marker" },
        { "jpeg, all but its end marker", "cut short: the JPEG file ends before its end marker" },
        { "bmp", "not a PNG or JPEG picture" },
        { "bmp behind a png signature", "not a PNG picture: it does not start with its header chunk" },
        { "png bomb", "20000x20000 pixels" },
        { "jpeg bomb", "60000x60000 pixels" },
        { "nothing", "not a PNG or JPEG picture" },
        // Just past either end of the sizes a creative may have.
        { "png 0 pixels wide", $"0x{H} pixels; a creative is from 1x1 to 2048x2048" },
        { "png 0 pixels high", $"{W}x0 pixels; a creative is from 1x1 to 2048x2048" },
        { "png 2049 pixels wide", $"2049x{H} pixels; a creative is from 1x1 to 2048x2048" },
        { "png 2049 pixels high", $"{W}x2049 pixels; a creative is from 1x1 to 2048x2048" },
    };

    // The header's width and height rewritten; the structure check refuses the file before any decoder reads it.
    private static byte[] Declaring(byte[] png, int width, int height)
    {
        var bytes = png.ToArray();
        // Width sits at 16, after the 8-byte signature and the chunk's 4-byte length and 4-byte
        // type; height follows at 20. The chunk's checksum is left unchanged, yet the expected
        // reason is the size.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_creative_that_is_cut_short_of_another_kind_or_too_big_is_refused_before_it_is_decoded(string kind, string reason)
    {
        var png = Png();
        var jpeg = Jpeg();
        // "nothing" has no arm of its own and falls to the last one, an empty array.
        byte[] bytes = kind switch
        {
            "png, its first half" => Cut(png, png.Length / 2),
            "png, all but its last byte" => Cut(png, png.Length - 1),
            // IEND is the last 12 bytes.
            "png, no IEND" => Cut(png, png.Length - 12),
            "jpeg, its first 300 bytes" => Cut(jpeg, 300),
            "jpeg, all but its end marker" => Cut(jpeg, jpeg.Length - 2),
            "bmp" => Bmp(),
            "bmp behind a png signature" => [.. png.AsSpan(0, 8), .. Bmp()],
            "png bomb" => PngBomb(),
            "jpeg bomb" => JpegBomb(),
            "png 0 pixels wide" => Declaring(png, 0, H),
            "png 0 pixels high" => Declaring(png, W, 0),
            "png 2049 pixels wide" => Declaring(png, 2049, H),
            "png 2049 pixels high" => Declaring(png, W, 2049),
            _ => [],
        };
        // The bombs are small files: the limit on the download does not stop them.
        Assert.True(bytes.Length < AdCreative.MaxImageBytes, $"{kind}: {bytes.Length} bytes");
        // The counter covers this thread only, so tests running in parallel do not disturb it. It
        // is read after the bytes are built, leaving their cost out, while the exception's own
        // cost counts towards the 64 KB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FetchFailedException>(() => AdCreative.Decode("Creative", bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{kind}: {e.Message}");
        // Refused from the file's structure alone: no decoder ran, nothing the size of a picture was asked for.
        Assert.True(allocated < 64 * 1024, $"{kind}: {allocated} bytes allocated while refusing it");
    }
}
