namespace Ninefold.Platform;

/// <summary>
/// A component of which one lives at a time, reached through <see cref="Instance"/>: the first one
/// created keeps the place, and a later copy removes its own object at once.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    private static T? instance;

    public static T? Instance => instance;

    /// <summary>A later copy, on its way out: it takes no part in anything.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal override void OnCreated()
    {
        if (instance != null && !instance.Removed)
        {
            IsDuplicate = true;
            Object.Remove();
            return;
        }
        instance = (T)this;
    }

    protected internal override void OnRemoved()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>For a new scene in a test.</summary>
    internal static void ResetInstance() => instance = null;
}
