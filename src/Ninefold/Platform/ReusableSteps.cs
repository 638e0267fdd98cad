using System.Collections;

namespace Ninefold.Platform;

/// <summary>
/// A timed sequence that one component plays again and again, such as a pooled block's drop or
/// vanish. It is written as a small state machine that starts over in place: an iterator method
/// leaves its state object and its handle behind at every start, and a turn starts dozens.
/// Set the new start's arguments, then <see cref="Component.Play"/>.
/// </summary>
public abstract class ReusableSteps : IEnumerator<Wait>
{
    private Routine? handle;

    /// <summary>Which step comes next; 0 is the first, set again at every start.</summary>
    protected int Step;

    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    /// <summary>Runs the sequence up to its next wait (set <see cref="Current"/>); false once it is over.</summary>
    public abstract bool MoveNext();

    /// <summary>Whether it is being played now (started, not yet over, not stopped).</summary>
    public bool IsPlaying => handle is { IsRunning: true };

    public void Reset()
    {
        Step = 0;
        Current = default;
    }

    public void Dispose() { }

    internal Routine HandleFor(Component owner)
    {
        if (handle == null)
            handle = new Routine(owner, this);
        else if (handle.Owner != owner)
            throw new InvalidOperationException("A reusable sequence is played by the component it was made for.");
        return handle;
    }
}

/// <summary>
/// Reusable sequences of one kind for a component that plays several at once (a clear of three
/// lines, pop-ups of quick turns): one that is not playing is handed out again, so the pool grows
/// to the most that ever overlap and no further. Play what you take before taking the next.
/// </summary>
public sealed class StepsPool<T> where T : ReusableSteps, new()
{
    private readonly List<T> all = new();

    public T Take()
    {
        foreach (var steps in all)
        {
            if (!steps.IsPlaying)
                return steps;
        }
        var fresh = new T();
        all.Add(fresh);
        return fresh;
    }
}
