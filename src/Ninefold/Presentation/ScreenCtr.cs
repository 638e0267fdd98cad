using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// The board's opening for a fresh game: the cell wells vanish and grow back in a ripple from the
/// centre, so a new game reads as a clean sheet. A restored game opens without it.
/// </summary>
public sealed class ScreenCtr : Component
{
    /// <summary>The board's decorative cells; at most the first 100 take part.</summary>
    public List<SceneObject> grid = new();

    public int myR = 9, myC = 9;

    /// <summary>Seconds one cell takes to grow back; a scene value.</summary>
    public float growSeconds = 0.22f;

    /// <summary>Seconds between rings of the ripple, per cell of distance from the centre; a scene value.</summary>
    public float rippleDelay = 0.035f;

    /// <summary>A gentle overshoot, as everything that grows in this game has.</summary>
    public Curve growCurve = Curve.Smooth((0f, 0f), (0.7f, 1.08f), (1f, 1f));

    public int StartAnimCount { get; private set; }

    private Routine? ripple;

    public void StartAnim()
    {
        StartAnimCount++;
        int n = Math.Min(100, grid.Count);
        for (int i = 0; i < n; i++)
            grid[i].LocalScale = Vector3.Zero;
        StopRoutine(ripple);
        ripple = StartRoutine(Ripple(n));
    }

    public void StartNoAnim() { }

    private IEnumerator<Wait> Ripple(int n)
    {
        var centre = new Vector2((myC - 1) / 2f, (myR - 1) / 2f);
        float maxDistance = 0f;
        for (int i = 0; i < n; i++)
            maxDistance = MathF.Max(maxDistance, Distance(i, centre));
        float total = maxDistance * rippleDelay + growSeconds;
        var tween = new Tween(Time, total, TweenEnd.Reached);
        while (tween.Step(out _))
        {
            float t = tween.Elapsed;
            for (int i = 0; i < n; i++)
            {
                float local = (t - Distance(i, centre) * rippleDelay) / growSeconds;
                float s = local <= 0f ? 0f : local >= 1f ? 1f : growCurve.Evaluate(local);
                grid[i].LocalScale = new Vector3(s, s, 1f);
            }
            yield return Wait.Frame;
        }
        for (int i = 0; i < n; i++)
            grid[i].LocalScale = Vector3.One;
    }

    private float Distance(int i, Vector2 centre)
    {
        var p = grid[i].LocalPosition;
        return Vector2.Distance(new Vector2(p.X, p.Y), centre);
    }

    protected internal override void OnCopied(Component original) => grid = new List<SceneObject>(grid);
}
