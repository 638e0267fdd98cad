namespace Ninefold.Platform;

/// <summary>Keyframed easing curve with cubic Hermite segments; outside its keys it holds the end values.</summary>
public sealed class Curve
{
    public readonly record struct Key(float Time, float Value, float InTangent, float OutTangent);

    private readonly Key[] keys;

    public Curve(params Key[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Keys through the given points, with tangents that give a smooth curve (flat at both ends).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var result = new Key[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float tangent = 0f;
            if (i > 0 && i < sorted.Length - 1)
            {
                var (t0, v0) = sorted[i - 1];
                var (t1, v1) = sorted[i + 1];
                tangent = (v1 - v0) / (t1 - t0);
                // A key at a local peak or valley stays flat, so the curve never overshoots its own keys.
                var v = sorted[i].Value;
                if ((v >= v0 && v >= v1) || (v <= v0 && v <= v1))
                    tangent = 0f;
            }
            result[i] = new Key(sorted[i].Time, sorted[i].Value, tangent, tangent);
        }
        return new Curve(result);
    }

    public static Curve Linear() => new(new Key(0, 0, 1, 1), new Key(1, 1, 1, 1));

    /// <summary>Starts fast and settles: slope 2 at the start, 0 at the end.</summary>
    public static Curve EaseOut() => new(new Key(0, 0, 2, 2), new Key(1, 1, 0, 0));

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time)
            return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time)
            return last.Value;
        int i = 0;
        while (keys[i + 1].Time < t)
            i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
