/*
 * Decodes a PNG file into one RGBA byte array and compares or describes its pixels. Loading walks
 * the chunks for the size, colour type and compressed data, inflates that data, undoes the filter
 * of each row and widens the result to four channels. Instances come only from loading and do not
 * change afterwards.
 */
using System.IO.Compression;

namespace Ninefold.Tests.Support;

/// <summary>Reads the 8-bit RGB and RGBA PNG files raylib writes, so tests can check pixel colours.</summary>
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

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G')
            throw new InvalidDataException($"{path} is not a PNG file.");
        // The chunks follow the 8-byte signature. Each has a big-endian length, a four-letter
        // type, the body and a 4-byte checksum, which is skipped without being checked.
        int pos = 8, w = 0, h = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8)
                    throw new InvalidDataException("Only 8-bit PNG files are read here.");
                colorType = data[body + 9];
            }
            else if (type == "IDAT")
            {
                // The data may be split over several chunks that form a single zlib stream, so
                // they are joined before inflating.
                idat.Write(data, body, len);
            }
            else if (type == "IEND")
            {
                break;
            }
            pos = body + len + 4;
        }
        // Maps the colour type to bytes per pixel: RGB 3, RGBA 4, grey 1, grey with alpha 2.
        // Palette images are refused.
        int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here.") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * channels;
        var pixels = new byte[h * stride];
        // Stays zero for the first row, which the filters treat as having a black row above it.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // Each inflated row has one filter byte before its pixels: with a stride of 8, row 1
            // starts at byte 9.
            int filter = bytes[y * (stride + 1)];
            var line = new Span<byte>(pixels, y * stride, stride);
            new ReadOnlySpan<byte>(bytes, y * (stride + 1) + 1, stride).CopyTo(line);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, as already restored values;
                // this is why the row is worked from left to right in place. Left of the first
                // pixel they count as 0.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                };
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + add);
            }
            line.CopyTo(prev);
        }
        var rgba = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            int s = p * channels;
            // Grey is copied into all three colours, and files without alpha become fully opaque.
            switch (channels)
            {
                case 4: rgba[p * 4] = pixels[s]; rgba[p * 4 + 1] = pixels[s + 1]; rgba[p * 4 + 2] = pixels[s + 2]; rgba[p * 4 + 3] = pixels[s + 3]; break;
                case 3: rgba[p * 4] = pixels[s]; rgba[p * 4 + 1] = pixels[s + 1]; rgba[p * 4 + 2] = pixels[s + 2]; rgba[p * 4 + 3] = 255; break;
                case 2: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = pixels[s + 1]; break;
                default: rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = pixels[s]; rgba[p * 4 + 3] = 255; break;
            }
        }
        return new PngImage(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
