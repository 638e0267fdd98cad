namespace Ninefold.Platform;

/// <summary>
/// Behaviour on a scene object. The engine calls: created (at once), first frame (before the first
/// every-frame call), every frame while shown, shown and hidden, application pause, removed.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    internal long CreationIndex;
    internal bool Started;
    internal bool Removed;

    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on an object.");
    internal SceneObject? ObjectOrNull => owner;

    public Engine Engine => Object.Engine;
    public GameClock Time => Engine.Clock;
    public InputState Input => Engine.Input;

    public bool Enabled { get; set; } = true;

    /// <summary>Shown and enabled: gets its every-frame call.</summary>
    public bool IsActive => Enabled && owner != null && owner.ActiveInHierarchy;

    internal void Attach(SceneObject obj) => owner = obj;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnRemoved() { }

    /// <summary>The pointer went down on this object's touch area.</summary>
    protected internal virtual void OnTouchDown() { }

    /// <summary>The pointer that went down on this object's touch area was lifted (anywhere).</summary>
    protected internal virtual void OnTouchUp() { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var routine = new Routine(this, body);
        Engine.StartRoutine(routine);
        return routine;
    }

    /// <summary>Starts a stopped sequence again; it carries on from the step after the one it stopped at.</summary>
    public Routine StartRoutine(Routine routine)
    {
        if (routine.Owner != this)
            throw new InvalidOperationException("A routine is started by the component that owns it.");
        Engine.StartRoutine(routine);
        return routine;
    }

    /// <summary>
    /// Plays a reusable sequence from its first step, through the same handle every time; one that
    /// is still running is stopped and starts over.
    /// </summary>
    public Routine Play(ReusableSteps steps)
    {
        var routine = steps.HandleFor(this);
        Engine.StopRoutine(routine);
        steps.Reset();
        routine.IsFinished = false;
        Engine.StartRoutine(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            Engine.StopRoutine(routine);
    }

    public void StopAllRoutines() => Engine.StopRoutinesOf(this);

    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.Started = false;
        copy.Removed = false;
        copy.CreationIndex = 0;
        return copy;
    }

    /// <summary>After a template copy: give the copy its own lists and other mutable state.</summary>
    protected internal virtual void OnCopied(Component original) { }
}
