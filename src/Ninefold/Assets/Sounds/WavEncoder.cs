/*
 * Builds a complete WAV file in memory: a 44-byte header, then the samples as little-endian 16-bit
 * integers. The clip overload only unwraps its samples and rate for the array overload, which
 * sizes the buffer once and fills it by fixed offsets.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ninefold.Assets.Sounds;

/// <summary>Plain RIFF WAV, the one format every audio back end reads from memory.</summary>
public static class WavEncoder
{
    private const int HeaderBytes = 44;

    /// <summary>16-bit PCM, mono, at the clip's own rate; samples outside [-1, 1] are clamped.</summary>
    public static byte[] Encode16(SynthClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Encode16(clip.Samples, clip.SampleRate);
    }

    public static byte[] Encode16(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // Checked, so a length whose doubling overflows an int throws instead of wrapping round.
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();

        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36: 100 samples give 200
        // data bytes and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..8], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..20], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..22], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..24], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..28], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..32], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..34], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..36], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..44], dataBytes);

        var data = span[HeaderBytes..];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            // NaN passes through Clamp unchanged and has no defined short value, so it becomes
            // silence.
            if (float.IsNaN(s))
                s = 0f;
            BinaryPrimitives.WriteInt16LittleEndian(data.Slice(i * 2, 2), (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }
}
