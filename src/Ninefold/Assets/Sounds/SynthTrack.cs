using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ninefold.Assets.Sounds;

/// <summary>One sine component of a note: frequency ratio, level, and decay time in seconds (0 = held).</summary>
internal readonly record struct Partial(double Ratio, double Level, double Decay = 0);

/// <summary>Repeats of a note: each tap <see cref="Delay"/> seconds after the last, <see cref="Gain"/> times as loud.</summary>
internal readonly record struct Echo(double Delay, double Gain, int Taps);

/// <summary>
/// A mixing buffer: notes are added straight into the clip's own samples, so a sound costs its
/// final buffer and nothing else. A looping track wraps every note past its end round to its
/// start, so the rendered loop is exactly periodic and its seam is an ordinary sample step.
/// Holds no shared state: tracks can be rendered on several threads at once.
/// </summary>
internal sealed class SynthTrack
{
    private const int TableSize = 4096;
    private const int Chains = 4;
    private const int ChunkSize = 2048; // a whole number of phasor groups for any vector width up to 512 bits
    private static readonly float[] SineTable = BuildSineTable();

    private readonly float[] buffer;
    private readonly bool loop;

    public SynthTrack(float[] buffer, int rate, bool loop)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        this.buffer = buffer;
        Rate = rate;
        this.loop = loop;
    }

    public SynthTrack(double seconds, int rate, bool loop)
        : this(new float[(int)Math.Round(seconds * rate)], rate, loop)
    {
    }

    public int Rate { get; }

    public float[] Samples => buffer;

    /// <summary>
    /// A note of <paramref name="seconds"/> including its release. The pitch may glide exponentially
    /// to <paramref name="freqEnd"/> over <paramref name="glide"/> seconds; vibrato fades in over 0.15 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once at start-up: skip the slow first JIT tier
    public void Note(double start, double seconds, double freq, Partial[] partials, double level,
        double attack = 0.005, double release = 0.05, double freqEnd = 0, double glide = 0,
        double vibratoCents = 0, double vibratoRate = 5.5, double phase = 0, Echo echo = default)
    {
        int first = (int)Math.Round(start * Rate);
        if (!loop && first >= buffer.Length)
            return;
        int count = Math.Min((int)Math.Round(seconds * Rate), loop ? buffer.Length : buffer.Length - first);
        if (count <= 0)
            return;

        double topFreq = Math.Max(freq, freqEnd) * (1 + vibratoCents / 1200.0);
        var pitch = new Pitch(freq, freqEnd > 0 ? Math.Log(freqEnd / freq) : 0, Math.Max(1, (int)(glide * Rate)),
            vibratoCents / 1200.0 * Math.Log(2), vibratoRate, Rate);
        Span<Phasor> phasors = stackalloc Phasor[partials.Length];
        Span<BendingPartial> bends = stackalloc BendingPartial[partials.Length];
        int steadyCount = 0, bendCount = 0;
        for (int p = 0; p < partials.Length; p++)
        {
            var partial = partials[p];
            // Drop anything that would fold back over the Nyquist frequency.
            if (partial.Ratio * topFreq >= Rate * 0.45)
                continue;
            double decayStep = partial.Decay > 0 ? Math.Exp(-1.0 / (partial.Decay * Rate)) : 1.0;
            double startPhase = phase * (p + 1);
            if (pitch.Bends)
                bends[bendCount++] = new BendingPartial(partial.Ratio, partial.Level, decayStep, startPhase);
            else
                phasors[steadyCount++] = new Phasor(2 * Math.PI * partial.Ratio * freq / Rate, decayStep, partial.Level, 2 * Math.PI * startPhase);
        }
        phasors = phasors[..steadyCount];
        bends = bends[..bendCount];
        var envelope = new Envelope(count, Math.Max(1, (int)(attack * Rate)), Math.Clamp((int)(release * Rate), 1, count));
        int echoStep = (int)Math.Round(echo.Delay * Rate);

        // Chunks small enough to stay in the first-level cache; only the mix touches the big buffer.
        Span<double> chunk = stackalloc double[ChunkSize];
        Span<double> steps = stackalloc double[bendCount > 0 ? ChunkSize : 0];
        for (int offset = 0; offset < count; offset += ChunkSize)
        {
            int length = Math.Min(ChunkSize, count - offset);
            chunk.Clear();
            for (int k = 0; k < phasors.Length; k++)
                phasors[k].Add(chunk);
            if (bends.Length > 0)
            {
                pitch.Steps(steps[..length], offset);
                for (int k = 0; k < bends.Length; k++)
                    bends[k].Add(chunk[..length], steps[..length]);
            }
            envelope.Apply(chunk[..length], offset);

            long at = (long)first + offset;
            MixAt(at, chunk[..length], level);
            double tapLevel = level;
            for (int tap = 1; tap <= echo.Taps; tap++)
            {
                tapLevel *= echo.Gain;
                MixAt(at + (long)tap * echoStep, chunk[..length], tapLevel);
            }
        }
    }

    private void MixAt(long at, ReadOnlySpan<double> chunk, double level)
    {
        int n = buffer.Length;
        if (!loop)
        {
            if (at >= n)
                return;
            int len = (int)Math.Min(chunk.Length, n - at);
            MixInto(buffer.AsSpan((int)at, len), chunk[..len], level);
            return;
        }
        int target = (int)(at % n);
        while (chunk.Length > 0)
        {
            int straight = Math.Min(chunk.Length, n - target);
            MixInto(buffer.AsSpan(target, straight), chunk[..straight], level);
            chunk = chunk[straight..];
            target = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixInto(Span<float> into, ReadOnlySpan<double> from, double level)
    {
        int lanes = Vector<float>.Count;
        int whole = from.Length / lanes * lanes;
        var scale = new Vector<double>(level);
        var intoBlocks = MemoryMarshal.Cast<float, Vector<float>>(into[..whole]);
        var fromBlocks = MemoryMarshal.Cast<double, Vector<double>>(from[..whole]);
        for (int b = 0; b < intoBlocks.Length; b++)
            intoBlocks[b] += Vector.Narrow(scale * fromBlocks[2 * b], scale * fromBlocks[2 * b + 1]);
        for (int i = whole; i < from.Length; i++)
            into[i] += (float)(level * from[i]);
    }

    private readonly record struct Pitch(double Freq, double GlideLog, int GlideSamples, double VibratoDepth, double VibratoRate, int Rate)
    {
        public bool Bends => GlideLog != 0 || VibratoDepth != 0;

        /// <summary>Cycles per sample of the fundamental, for the samples from <paramref name="offset"/> on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Steps(Span<double> steps, int offset)
        {
            for (int j = 0; j < steps.Length; j++)
            {
                int i = offset + j;
                double bend = 0;
                if (GlideLog != 0)
                    bend += GlideLog * Math.Min(1.0, i / (double)GlideSamples);
                if (VibratoDepth != 0)
                {
                    double t = i / (double)Rate;
                    bend += VibratoDepth * Math.Min(1.0, t / 0.15) * Sin(VibratoRate * t);
                }
                steps[j] = Freq * Math.Exp(bend) / Rate;
            }
        }
    }

    /// <summary>Attack and release ramps; the level is applied while mixing.</summary>
    private readonly record struct Envelope(int Count, int Attack, int Release)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Apply(Span<double> chunk, int offset)
        {
            int end = offset + chunk.Length;
            double inAttack = 1.0 / Attack, inRelease = 1.0 / Release;
            for (int i = offset; i < Math.Min(end, Attack); i++)
                chunk[i - offset] *= Smooth(i * inAttack);
            for (int i = Math.Max(offset, Count - Release); i < end; i++)
                chunk[i - offset] *= Smooth((Count - 1 - i) * inRelease);
        }
    }

    /// <summary>A partial whose pitch moves, read from the sine table sample by sample.</summary>
    private struct BendingPartial(double ratio, double level, double decayStep, double cycles)
    {
        private double amp = level;
        private double cycles = cycles;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Span<double> chunk, ReadOnlySpan<double> steps)
        {
            for (int j = 0; j < chunk.Length; j++)
            {
                cycles += ratio * steps[j];
                if (cycles >= 1.0)
                    cycles -= Math.Floor(cycles);
                chunk[j] += amp * Sin(cycles);
                amp *= decayStep;
            }
        }
    }

    /// <summary>
    /// A steady partial, level·d^i·sin(phase + i·w), as rotating complex numbers. Lane k of chain c
    /// holds sample c·lanes + k of a group; a group turns into the next by one multiply by
    /// (d·e^{iw})^group. Four independent chains keep the multiplier busy.
    /// </summary>
    private struct Phasor
    {
        private Vector<double> re0, im0, re1, im1, re2, im2, re3, im3;
        private readonly Vector<double> turnRe, turnIm;

        public Phasor(double w, double decayStep, double level, double phase)
        {
            int lanes = Vector<double>.Count;
            int group = lanes * Chains;
            Span<double> laneRe = stackalloc double[group];
            Span<double> laneIm = stackalloc double[group];
            for (int k = 0; k < group; k++)
            {
                double a = level * Math.Pow(decayStep, k);
                laneRe[k] = a * Math.Cos(phase + k * w);
                laneIm[k] = a * Math.Sin(phase + k * w);
            }
            re0 = new Vector<double>(laneRe);
            im0 = new Vector<double>(laneIm);
            re1 = new Vector<double>(laneRe[lanes..]);
            im1 = new Vector<double>(laneIm[lanes..]);
            re2 = new Vector<double>(laneRe[(2 * lanes)..]);
            im2 = new Vector<double>(laneIm[(2 * lanes)..]);
            re3 = new Vector<double>(laneRe[(3 * lanes)..]);
            im3 = new Vector<double>(laneIm[(3 * lanes)..]);
            double turn = Math.Pow(decayStep, group);
            turnRe = new Vector<double>(turn * Math.Cos(group * w));
            turnIm = new Vector<double>(turn * Math.Sin(group * w));
        }

        /// <summary>Adds the next chunk (a whole number of groups) and moves on past it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Span<double> chunk)
        {
            var (r0, i0, r1, i1, r2, i2, r3, i3) = (re0, im0, re1, im1, re2, im2, re3, im3);
            var (tr, ti) = (turnRe, turnIm);
            var blocks = MemoryMarshal.Cast<double, Vector<double>>(chunk);
            for (int b = 0; b + Chains <= blocks.Length; b += Chains)
            {
                blocks[b] += i0;
                blocks[b + 1] += i1;
                blocks[b + 2] += i2;
                blocks[b + 3] += i3;
                (r0, i0) = (r0 * tr - i0 * ti, r0 * ti + i0 * tr);
                (r1, i1) = (r1 * tr - i1 * ti, r1 * ti + i1 * tr);
                (r2, i2) = (r2 * tr - i2 * ti, r2 * ti + i2 * tr);
                (r3, i3) = (r3 * tr - i3 * ti, r3 * ti + i3 * tr);
            }
            (re0, im0, re1, im1, re2, im2, re3, im3) = (r0, i0, r1, i1, r2, i2, r3, i3);
        }
    }

    /// <summary>Filtered noise burst: band between the two one-pole corners, exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(double start, double seconds, double level, double decay, double lowHz, double highHz,
        uint seed, double attack = 0.001, double release = 0.01)
    {
        int first = (int)Math.Round(start * Rate);
        int count = Math.Min((int)Math.Round(seconds * Rate), loop ? buffer.Length : buffer.Length - first);
        if (count <= 0)
            return;

        var rng = new XorShift(seed);
        double hiCoeff = OnePole(highHz);
        double loCoeff = OnePole(lowHz);
        double lp1 = 0, lp2 = 0, lp3 = 0;
        double amp = level;
        double decayStep = Math.Exp(-1.0 / (decay * Rate));
        int attackN = Math.Max(1, (int)(attack * Rate));
        int releaseN = Math.Clamp((int)(release * Rate), 1, count);
        int index = first % buffer.Length;

        for (int i = 0; i < count; i++)
        {
            double x = rng.NextSigned();
            lp1 += hiCoeff * (x - lp1);
            lp2 += hiCoeff * (lp1 - lp2);
            lp3 += loCoeff * (lp1 - lp3);
            double band = lp2 - lp3; // two poles down at the top, one pole up at the bottom

            double env = amp;
            if (i < attackN)
                env *= Smooth(i / (double)attackN);
            int left = count - 1 - i;
            if (left < releaseN)
                env *= Smooth(left / (double)releaseN);
            amp *= decayStep;

            buffer[index] += (float)(env * band);
            if (++index == buffer.Length)
                index = 0;
        }
    }

    /// <summary>
    /// Fades the ends of a one-shot, then scales the whole track so that, played at
    /// <paramref name="volume"/>, it measures <paramref name="lufs"/>. Returns the gain applied.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Finish(double lufs, double volume = 1, double fadeIn = 0.002, double fadeOut = 0.02)
    {
        int n = buffer.Length;
        if (!loop && n > 0)
        {
            int inN = Math.Clamp((int)(fadeIn * Rate), 1, n);
            int outN = Math.Clamp((int)(fadeOut * Rate), 1, n);
            for (int i = 0; i < inN; i++)
                buffer[i] *= (float)Smooth(i / (double)inN);
            for (int i = 0; i < outN; i++)
                buffer[n - 1 - i] *= (float)Smooth(i / (double)outN);
        }

        double total = 1;
        // A dense sound brought up to its loudness may pass full scale: round its peaks off and level
        // it again, a few times, so it keeps its loudness without clipping.
        for (int pass = 0; pass < 4; pass++)
        {
            double measured = Loudness.Integrated(buffer, Rate, loop);
            if (double.IsNegativeInfinity(measured) || volume <= 0)
                return total;
            double gain = Math.Pow(10, (lufs - 20 * Math.Log10(volume) - measured) / 20);
            Scale((float)gain);
            total *= gain;
            if (Peak() <= Ceiling)
                return total;
            SoftLimit();
        }
        float peak = Peak();
        if (peak > Ceiling)
        {
            Scale(Ceiling / peak);
            total *= Ceiling / peak;
        }
        return total;
    }

    private const float Ceiling = 0.97f;
    private const float Knee = 0.6f;

    private void Scale(float gain)
    {
        var scale = new Vector<float>(gain);
        var blocks = MemoryMarshal.Cast<float, Vector<float>>(buffer.AsSpan());
        for (int b = 0; b < blocks.Length; b++)
            blocks[b] *= scale;
        for (int i = blocks.Length * Vector<float>.Count; i < buffer.Length; i++)
            buffer[i] *= gain;
    }

    private float Peak()
    {
        float peak = 0;
        foreach (float v in buffer)
            peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Leaves everything under the knee alone and bends what lies above it smoothly under the ceiling.</summary>
    private void SoftLimit()
    {
        const float room = Ceiling - Knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i];
            float a = MathF.Abs(v);
            if (a > Knee)
                buffer[i] = MathF.CopySign(Knee + room * MathF.Tanh((a - Knee) / room), v);
        }
    }

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Smoothstep from 0 at x = 0 to 1 at x = 1, flat at both ends, no trigonometry.</summary>
    private static double Smooth(double x) => x * x * (3 - 2 * x);

    private double OnePole(double hz) => 1 - Math.Exp(-2 * Math.PI * hz / Rate);

    /// <summary>sin(2π·cycles) from a table; linear interpolation keeps the error near 1e-6.</summary>
    private static double Sin(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * TableSize;
        int i = (int)x;
        double frac = x - i;
        return SineTable[i] + frac * (SineTable[i + 1] - SineTable[i]);
    }

    private static float[] BuildSineTable()
    {
        // One spare entry past the wrap so rounding at the very top of a cycle stays in range.
        var table = new float[TableSize + 2];
        for (int i = 0; i < table.Length; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>Fixed-seed noise: the same numbers on every machine and every run.</summary>
    private struct XorShift
    {
        private uint state;

        public XorShift(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public double NextSigned()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
