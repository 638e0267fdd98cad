using Ninefold.Platform;

namespace Ninefold.Tests.Pieces;

/// <summary>Always draws the same integer, and remembers the ranges it was asked for.</summary>
internal sealed class FixedRandom : IRandom
{
    private readonly int value;

    public FixedRandom(int value) => this.value = value;

    public List<(int Min, int Max)> Calls { get; } = new();

    public int Range(int min, int maxExclusive)
    {
        Calls.Add((min, maxExclusive));
        return value;
    }

    public float Value() => throw new InvalidOperationException("the shape choice draws integers only");
}
