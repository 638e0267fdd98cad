namespace Ninefold.Platform;

/// <summary>
/// A scene loading in the background with its activation held back. The engine holds one scene, so
/// the loaded one is built into it a step at a time under a hidden root: until
/// <see cref="Activate"/> shows that root, nothing of it is drawn, called, touched or told of a pause.
/// </summary>
public sealed class SceneLoad
{
    private readonly IReadOnlyList<Action> steps;

    /// <param name="plan">The build, cut into steps; each is given the hidden root to build under.</param>
    public SceneLoad(Engine engine, string name, Func<SceneObject, IReadOnlyList<Action>> plan)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(plan);
        Name = name;
        Root = engine.CreateObject(name);
        Root.SetActive(false);
        steps = plan(Root);
    }

    public string Name { get; }

    /// <summary>Everything of the loaded scene lives under this object.</summary>
    public SceneObject Root { get; }

    public int StepCount => steps.Count;
    public int StepsDone { get; private set; }
    public bool IsDone => StepsDone >= steps.Count;
    public bool IsActivated { get; private set; }

    /// <summary>The share of the work done, 0 to 1.</summary>
    public float Progress => steps.Count == 0 ? 1f : StepsDone / (float)steps.Count;

    /// <summary>Runs the next step of the build; false when none was left.</summary>
    public bool Step()
    {
        if (IsDone)
            return false;
        steps[StepsDone]();
        StepsDone++;
        return true;
    }

    /// <summary>Shows the loaded scene: its components get their first frame in the next one.</summary>
    public void Activate()
    {
        if (!IsDone)
            throw new InvalidOperationException($"The scene \"{Name}\" cannot open before it is built ({StepsDone} of {StepCount} steps).");
        if (IsActivated)
            return;
        IsActivated = true;
        Root.SetActive(true);
    }
}
