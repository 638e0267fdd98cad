namespace Ninefold.Assets.Sounds;

/// <summary>
/// Integrated loudness of a mono signal in LUFS, the broadcast way: K-weighting (a high shelf for
/// the head, a high-pass for the ear's deafness to rumble), 400 ms blocks overlapping by three
/// quarters, an absolute gate at -70 LUFS and a relative gate 10 LU under the ungated level.
/// Peaks say little about how loud a sound feels; this is what the sound bank is levelled by.
/// </summary>
public static class Loudness
{
    private const double BlockSeconds = 0.4;
    private const int QuartersPerBlock = 4;

    /// <summary>
    /// A sound shorter than one block is measured over its own length. A loop is measured as it is
    /// heard going round: the filters are run in over its end before its start is measured.
    /// Negative infinity for silence.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.IsEmpty)
            return double.NegativeInfinity;

        var weighting = new KWeighting(sampleRate);
        if (loop)
        {
            int warm = Math.Min(samples.Length, sampleRate / 2);
            foreach (float v in samples[^warm..])
                weighting.Next(v);
        }

        int blockLength = (int)Math.Round(BlockSeconds * sampleRate);
        if (samples.Length < blockLength)
        {
            double sum = 0;
            foreach (float v in samples)
            {
                double y = weighting.Next(v);
                sum += y * y;
            }
            return ToLufs(sum / samples.Length);
        }

        int quarter = blockLength / QuartersPerBlock;
        int quarters = samples.Length / quarter;
        var energy = new double[quarters];
        for (int q = 0; q < quarters; q++)
        {
            double sum = 0;
            foreach (float v in samples.Slice(q * quarter, quarter))
            {
                double y = weighting.Next(v);
                sum += y * y;
            }
            energy[q] = sum;
        }

        int blocks = quarters - QuartersPerBlock + 1;
        double absoluteGate = FromLufs(-70);
        double ungated = 0;
        int kept = 0;
        for (int b = 0; b < blocks; b++)
        {
            double z = Block(energy, b, quarter);
            if (z > absoluteGate)
            {
                ungated += z;
                kept++;
            }
        }
        if (kept == 0)
            return double.NegativeInfinity;

        // 10 LU under the level of the blocks that passed the absolute gate.
        double relativeGate = ungated / kept * 0.1;
        double gated = 0;
        int counted = 0;
        for (int b = 0; b < blocks; b++)
        {
            double z = Block(energy, b, quarter);
            if (z > absoluteGate && z > relativeGate)
            {
                gated += z;
                counted++;
            }
        }
        return ToLufs(gated / counted);
    }

    private static double Block(double[] energy, int first, int quarter)
    {
        double sum = 0;
        for (int q = first; q < first + QuartersPerBlock; q++)
            sum += energy[q];
        return sum / (quarter * QuartersPerBlock);
    }

    private static double ToLufs(double meanSquare) =>
        meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    private static double FromLufs(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    /// <summary>The two K-weighting filters, designed for any sample rate from their analogue prototypes.</summary>
    private struct KWeighting
    {
        private readonly double sb0, sb1, sb2, sa1, sa2;
        private readonly double ha1, ha2;
        private double s1, s2, h1, h2;

        public KWeighting(int rate)
        {
            const double shelfHz = 1681.974450955533, shelfDb = 3.999843853973347, shelfQ = 0.7071752369554196;
            double k = Math.Tan(Math.PI * shelfHz / rate);
            double vh = Math.Pow(10, shelfDb / 20);
            double vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / shelfQ + k * k;
            sb0 = (vh + vb * k / shelfQ + k * k) / a0;
            sb1 = 2 * (k * k - vh) / a0;
            sb2 = (vh - vb * k / shelfQ + k * k) / a0;
            sa1 = 2 * (k * k - 1) / a0;
            sa2 = (1 - k / shelfQ + k * k) / a0;

            const double passHz = 38.13547087602444, passQ = 0.5003270373238773;
            k = Math.Tan(Math.PI * passHz / rate);
            a0 = 1 + k / passQ + k * k;
            ha1 = 2 * (k * k - 1) / a0;
            ha2 = (1 - k / passQ + k * k) / a0;
            s1 = s2 = h1 = h2 = 0;
        }

        /// <summary>One sample through both filters (transposed direct form II).</summary>
        public double Next(double x)
        {
            double y = sb0 * x + s1;
            s1 = sb1 * x - sa1 * y + s2;
            s2 = sb2 * x - sa2 * y;

            double z = y + h1;
            h1 = -2 * y - ha1 * z + h2;
            h2 = y - ha2 * z;
            return z;
        }
    }
}
