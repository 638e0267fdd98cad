namespace Ninefold.Platform;

/// <summary>One piece of a scene's build: run on the main thread once <see cref="IsReady"/> says so.</summary>
/// <param name="Run">The work, on the main thread.</param>
/// <param name="IsReady">Null for work that can run at once; otherwise false while what it needs is
/// still being made elsewhere (a worker thread), and the build waits for it without blocking a frame.</param>
public sealed record LoadStep(Action Run, Func<bool>? IsReady = null);

/// <summary>
/// A scene loading in the background with its activation held back. The engine holds one scene, so
/// the loaded one is built into it a step at a time under a hidden root: until
/// <see cref="Activate"/> shows that root, nothing of it is drawn, called, touched or told of a pause.
/// </summary>
public sealed class SceneLoad
{
    private readonly IReadOnlyList<LoadStep> steps;

    /// <param name="plan">The build, cut into steps that may wait for work done on other threads.</param>
    public SceneLoad(Engine engine, string name, Func<SceneObject, IReadOnlyList<LoadStep>> plan)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(plan);
        Name = name;
        Root = engine.CreateObject(name);
        Root.SetActive(false);
        steps = plan(Root);
    }

    public string Name { get; }

    /// <summary>What a frame's budget is measured on: the machine's clock, or a test's own.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Everything of the loaded scene lives under this object.</summary>
    public SceneObject Root { get; }

    public int StepCount => steps.Count;
    public int StepsDone { get; private set; }
    public bool IsDone => StepsDone >= steps.Count;
    public bool IsActivated { get; private set; }

    /// <summary>The share of the work done, 0 to 1.</summary>
    public float Progress => steps.Count == 0 ? 1f : StepsDone / (float)steps.Count;

    /// <summary>
    /// Runs ready steps one after another until <paramref name="budgetSeconds"/> of this frame are
    /// used or the next step waits, so quick steps do not cost a frame each and slow ones never
    /// pile up in one; false when the build is done.
    /// </summary>
    public bool Advance(double budgetSeconds)
    {
        long start = Time.GetTimestamp();
        while (!IsDone)
        {
            var step = steps[StepsDone];
            if (step.IsReady != null && !step.IsReady())
                return true;
            step.Run();
            StepsDone++;
            if (Time.GetElapsedTime(start).TotalSeconds >= budgetSeconds)
                break;
        }
        return !IsDone;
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
