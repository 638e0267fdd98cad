namespace Ninefold.Platform;

/// <summary>
/// A component of which one lives in each engine, reached through <see cref="Instance"/>: the
/// first one created in an engine keeps the place, and a later copy in the same engine switches
/// itself off and removes its own object at once. An instance in another engine belongs to
/// another game and is left alone.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    /// <summary>The live instance of the game running on this thread, if it has one.</summary>
    public static T? Instance => Engine.Current.Locals.GetOrCreate<InstanceSlot<T>>().Value;

    /// <summary>A later copy, on its way out: it takes no part in anything.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal sealed override void OnCreated()
    {
        var slot = Engine.Locals.GetOrCreate<InstanceSlot<T>>();
        if (slot.Value != null && !slot.Value.Removed)
        {
            IsDuplicate = true;
            // Switched off, it gets no first frame, no frames and no pause before its removal.
            Enabled = false;
            Engine.Log.Message($"A second {typeof(T).Name} in this game removes itself; the first one stays.");
            Object.Remove();
            return;
        }
        slot.Value = (T)this;
        OnInstanceCreated();
    }

    protected internal sealed override void OnRemoved()
    {
        var slot = Engine.Locals.GetOrCreate<InstanceSlot<T>>();
        if (slot.Value == this)
            slot.Value = null;
        if (!IsDuplicate)
            OnInstanceRemoved();
    }

    /// <summary>For a scene's check of what it set when it was built: a collaborator left out fails the build, naming it.</summary>
    protected static void Require(object? collaborator, string name)
    {
        if (collaborator == null)
            throw new InvalidOperationException($"The scene's {typeof(T).Name} has no {name}: the scene must set it when it is built.");
    }

    /// <summary>Creation of the instance that keeps the place (never of a duplicate).</summary>
    protected virtual void OnInstanceCreated() { }

    protected virtual void OnInstanceRemoved() { }
}
