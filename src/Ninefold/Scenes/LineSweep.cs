using System.Numerics;
using Ninefold.Board;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// A band of light that runs along a cleared row or column while its blocks vanish: the eye
/// follows the line that went. Pooled sprites in the board's space; nothing runs in calm mode.
/// </summary>
public sealed class LineSweep : Component, ILineSweep
{
    public Sprite streak = null!;
    public int rows = 9, cols = 9;

    private readonly List<SpriteRenderer> idle = new();
    private readonly List<SpriteRenderer> all = new();

    /// <summary>A sweep under the board's space, so its positions are board cells.</summary>
    public static LineSweep Build(SceneObject boardSpace, Sprite streak) =>
        boardSpace.Engine.CreateObject("LineSweep", boardSpace).AddComponent(new LineSweep { streak = streak });

    // A sweep cut short by hiding never reaches its end: every band goes back to the pool.
    protected internal override void OnHidden()
    {
        idle.Clear();
        foreach (var light in all)
        {
            light.Object.SetActive(false);
            idle.Add(light);
        }
    }

    public void SweepRow(int row, float delay) => Start(new Vector2(-0.5f, row), new Vector2(cols - 0.5f, row), 0f, delay);

    // A column's band is the row's turned a quarter, running bottom to top.
    public void SweepColumn(int col, float delay) => Start(new Vector2(col, -0.5f), new Vector2(col, rows - 0.5f), 90f, delay);

    private void Start(Vector2 from, Vector2 to, float angle, float delay)
    {
        if (Engine.ReducedMotion || !IsActive)
            return;
        var run = runs.Take();
        run.Sweep = this;
        run.Light = Take();
        run.From = from;
        run.To = to;
        run.Angle = angle;
        run.Delay = delay;
        Play(run);
    }

    // Several lines of one clear sweep at once; the runs are pooled like the bands.
    private readonly StepsPool<Run> runs = new();

    private SpriteRenderer Take()
    {
        if (idle.Count > 0)
        {
            var r = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            return r;
        }
        var obj = Engine.CreateObject("Sweep", Object);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = streak;
        sprite.Order = SceneValues.sweepOrder;
        obj.SetActive(false);
        all.Add(sprite);
        return sprite;
    }

    /// <summary>After the delay, the band runs from one end of the line to the other and fades.</summary>
    private sealed class Run : ReusableSteps
    {
        public LineSweep Sweep = null!;
        public SpriteRenderer Light = null!;
        public Vector2 From, To;
        public float Angle, Delay;
        private float t;

        public override bool MoveNext()
        {
            var obj = Light.Object;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    if (Delay > 0f)
                    {
                        Current = Wait.Seconds(Delay);
                        return true;
                    }
                    goto case 1;
                case 1:
                    obj.LocalAngles = new Vector3(0f, 0f, Angle);
                    obj.LocalScale = new Vector3(SceneValues.sweepWidth, BlockHeight, 1f);
                    obj.LocalPosition = new Vector3(From, 0f);
                    Light.Color = Rgba.White.WithAlpha(SceneValues.sweepAlpha);
                    obj.SetActive(true);
                    t = 0f;
                    Step = 2;
                    goto case 2;
                case 2:
                    if (t < SceneValues.sweepSeconds)
                    {
                        Step = 3;
                        Current = Wait.Frame;
                        return true;
                    }
                    obj.SetActive(false);
                    Sweep.idle.Add(Light);
                    Step = 4;
                    return false;
                case 3:
                    t += Sweep.Time.DeltaTime;
                    float k = MathF.Min(1f, t / SceneValues.sweepSeconds);
                    // Fast start, soft finish; bright at first, gone by the far end.
                    float eased = 1f - (1f - k) * (1f - k);
                    obj.LocalPosition = new Vector3(Vector2.Lerp(From, To, eased), 0f);
                    Light.Color = Rgba.White.WithAlpha(SceneValues.sweepAlpha * (1f - k * k));
                    Step = 2;
                    goto case 2;
                default:
                    return false;
            }
        }
    }

    // The streak is drawn one unit tall at scale 1; a band as tall as a block sits inside its cell.
    private const float BlockHeight = Ninefold.Assets.Art.BlockArt.BlockWorldSize;
}
