using System.Numerics;

namespace Ninefold.Tests.Assets;

/// <summary>Power spectra and pitch classes for checking sounds by ear's proxy: where their energy lies.</summary>
internal static class Spectrum
{
    /// <summary>Power per frequency bin, averaged over Hann-windowed frames of <paramref name="size"/> samples (a power of two).</summary>
    public static double[] Power(ReadOnlySpan<float> samples, int size)
    {
        var power = new double[size / 2];
        var frame = new Complex[size];
        int hop = size / 2;
        int frames = 0;
        for (int start = 0; start == 0 || start + size <= samples.Length; start += hop)
        {
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                frame[i] = start + i < samples.Length ? w * samples[start + i] : 0;
            }
            Fft(frame);
            for (int k = 0; k < power.Length; k++)
                power[k] += frame[k].Real * frame[k].Real + frame[k].Imaginary * frame[k].Imaginary;
            frames++;
        }
        for (int k = 0; k < power.Length; k++)
            power[k] /= frames;
        return power;
    }

    /// <summary>Share of the energy above <paramref name="hz"/>, from the whole clip at once (Parseval).</summary>
    public static double ShareAbove(float[] samples, int rate, double hz)
    {
        int size = 1;
        while (size < samples.Length)
            size *= 2;
        var x = new Complex[size];
        for (int i = 0; i < samples.Length; i++)
            x[i] = samples[i];
        Fft(x);
        double above = 0, total = 0;
        for (int k = 1; k < size / 2; k++)
        {
            double p = x[k].Magnitude * x[k].Magnitude;
            total += p;
            if (k * (double)rate / size > hz)
                above += p;
        }
        return above / total;
    }

    /// <summary>
    /// Energy per pitch class (0 = C) from the bins within a quarter of a semitone of an equal-tempered
    /// note between MIDI 36 and 108; energy between the notes is left out.
    /// </summary>
    public static double[] PitchClasses(double[] power, int rate)
    {
        var classes = new double[12];
        int size = power.Length * 2;
        for (int k = 1; k < power.Length; k++)
        {
            double hz = k * (double)rate / size;
            double midi = 69 + 12 * Math.Log2(hz / 440);
            double nearest = Math.Round(midi);
            if (nearest < 36 || nearest > 108 || Math.Abs(midi - nearest) > 0.25)
                continue;
            classes[((int)nearest % 12 + 12) % 12] += power[k];
        }
        return classes;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
