namespace Ninefold.Platform;

/// <summary>
/// The game's own values that live once per engine (the game state, the registries, the
/// components that live once), one slot per type. Two engines in one process are two games.
/// </summary>
public sealed class EngineLocals
{
    private static int nextSlot;
    private object?[] slots = new object?[16];

    /// <summary>This engine's value of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        int index = Slot<T>.Index;
        if (index >= slots.Length)
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        return (T)(slots[index] ??= new T());
    }

    // Each type gets its index once for the whole process; the value behind it is per engine.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextSlot) - 1;
    }
}

/// <summary>The one live instance of a component kind in an engine; the first one created keeps it.</summary>
public sealed class InstanceSlot<T> where T : Component
{
    public T? Value;
}
