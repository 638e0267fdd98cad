namespace Ninefold.Platform;

/// <summary>
/// A random stream whose sequence is fixed by its 64-bit seed alone, on every machine and runtime
/// for ever (xoshiro256** seeded through SplitMix64): a game's deals are replayed from their seed
/// by the score server, so the generator can never be the runtime's to change.
/// </summary>
public sealed class StableRandom : IRandom
{
    private ulong s0, s1, s2, s3;

    public StableRandom(long seed) => Reseed(seed);

    /// <summary>The seed the stream last started from.</summary>
    public long Seed { get; private set; }

    public void Reseed(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>The stream's position, to be carried across a save and restored with <see cref="Restore"/>.</summary>
    public (ulong, ulong, ulong, ulong) State => (s0, s1, s2, s3);

    public void Restore(long seed, (ulong, ulong, ulong, ulong) state)
    {
        Seed = seed;
        (s0, s1, s2, s3) = state;
        // An all-zero state would give zeros for ever.
        if ((s0 | s1 | s2 | s3) == 0)
            Reseed(seed);
    }

    public ulong NextULong()
    {
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    /// <summary>A fresh 64-bit seed, for the next game's deals.</summary>
    public long NextSeed() => unchecked((long)NextULong());

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
            return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Lemire's multiply-and-reject: uniform, no modulo bias.
        UInt128 m = (UInt128)NextULong() * span;
        ulong low = (ulong)m;
        if (low < span)
        {
            ulong threshold = (0 - span) % span;
            while (low < threshold)
            {
                m = (UInt128)NextULong() * span;
                low = (ulong)m;
            }
        }
        return (int)((long)(ulong)(m >> 64) + min);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value() => (NextULong() >> 40) / (float)((1 << 24) - 1);

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
