using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ninefold.Platform;

/// <summary>
/// Which of the engine's per-frame and pause calls a kind of component has written for itself.
/// The engine lists a component for a call only when it has: calling the empty base method of
/// hundreds of drawing records every frame did nothing but cost time.
/// </summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    AppPause = 4,
}

internal static class ComponentHooksCache
{
    // Shared by every engine in the process, so it is filled from many threads.
    private static readonly ConcurrentDictionary<Type, ComponentHooks> known = new();

    private const ComponentHooks All = ComponentHooks.FirstFrame | ComponentHooks.Frame | ComponentHooks.AppPause;

    // Compiled ahead of time, a method may be there without being found by name: every hook is
    // called then, as it was before this shortcut, rather than one that exists being skipped.
    public static ComponentHooks Of(Type type) => !RuntimeFeature.IsDynamicCodeSupported ? All : known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnFirstFrame)) ? ComponentHooks.FirstFrame : 0)
        | (Overrides(t, nameof(Component.OnFrame)) ? ComponentHooks.Frame : 0)
        | (Overrides(t, nameof(Component.OnAppPause)) ? ComponentHooks.AppPause : 0));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "An override of a hook the engine calls is kept by the trimmer; ahead of time this is not used.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "An override of a hook the engine calls is kept by the trimmer; ahead of time this is not used.")]
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (method != null && method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
