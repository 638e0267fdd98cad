namespace Ninefold.Platform;

/// <summary>Random numbers as the game draws them.</summary>
public interface IRandom
{
    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    float Value();
}

/// <summary>A seedable source; the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandom
{
    private Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public SeededRandom() => random = new Random();

    public void Reseed(int seed) => random = new Random(seed);

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    public float Value() => (float)random.NextDouble();
}
