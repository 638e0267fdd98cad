using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Tells the player when progress cannot reach the disk, once, for as long as it lasts, and
/// briefly when it can again. It only watches the store: the store owns the retrying.
/// </summary>
public sealed class SaveProblemNote : Component
{
    public const string Prefix = "Progress can't be saved: ";
    public const string Recovered = "Progress is saved again.";

    /// <summary>How long the all-clear stays, in real seconds.</summary>
    public float recoveredSeconds = 4f;

    public UiText label = null!;

    private string? shownProblem;
    private float recoveredLeft;

    protected internal override void OnFrame()
    {
        var problem = Engine.Store.WriteProblem;
        if (!ReferenceEquals(problem, shownProblem))
        {
            if (problem != null)
            {
                label.Text = Prefix + problem;
                recoveredLeft = 0f;
            }
            else
            {
                label.Text = Recovered;
                recoveredLeft = recoveredSeconds;
            }
            shownProblem = problem;
            return;
        }
        if (recoveredLeft > 0f)
        {
            recoveredLeft -= Engine.Clock.RealDeltaTime;
            if (recoveredLeft <= 0f)
                label.Text = "";
        }
    }
}

/// <summary>Builds the one-line note at the bottom of the screen, over everything else.</summary>
public static class SaveProblemBuilder
{
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Position = new(0f, 70f);
    private static readonly Vector2 Size = new(1040f, 64f);
    private const float FontSize = 28f;
    private static readonly Rgba Color = Rgba.Hex(0xFFD27A);

    public static SaveProblemNote Build(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var obj = canvas.Engine.CreateObject("SaveProblem", canvas);
        ScreenWidgets.Place(obj, Bottom, Position, Size);
        var label = obj.AddComponent<UiText>();
        label.Text = "";
        label.FontSize = FontSize;
        label.Color = Color;
        label.Bold = true;
        label.Align = TextAlign.Center;
        return obj.AddComponent(new SaveProblemNote { label = label });
    }
}
