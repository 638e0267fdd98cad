using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ninefold.Platform;

/// <summary>
/// Compiles the game's own methods on a background thread while the loader is on screen. The game
/// scene's build and its first frame call hundreds of methods for the first time; compiled there,
/// on the main thread, they made those frames several times longer than a sixtieth of a second.
/// Once per process. A program compiled ahead of time has nothing to compile, and the published
/// single file comes compiled ahead for start-up already: both skip it (there it only held memory).
/// </summary>
public static class CodeWarmUp
{
    private static readonly Lazy<Task> started = new(Begin);

    public static Task Start() => started.Value;

    private static Task Begin()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || InsideSingleFile)
            return Task.CompletedTask;
        var done = new TaskCompletionSource();
        // A thread of its own, below the main thread: the loader's frames come first.
        var thread = new Thread(() =>
        {
            try
            {
                PrepareAll(typeof(CodeWarmUp).Assembly);
            }
            finally
            {
                done.SetResult();
            }
        })
        {
            IsBackground = true,
            Name = "code warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "An empty location is exactly the sign of a single file looked for here.")]
    private static bool InsideSingleFile => string.IsNullOrEmpty(typeof(CodeWarmUp).Assembly.Location);

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles what is there; a type the trimmer removed is simply not compiled early.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only compiles what is there; a member the trimmer removed is simply not compiled early.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only compiles what is there; a member the trimmer removed is simply not compiled early.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only compiles what is there; a member the trimmer removed is simply not compiled early.")]
    private static void PrepareAll(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(Declared))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                    Prepare(method.MethodHandle);
            }
            foreach (var constructor in type.GetConstructors(Declared))
                Prepare(constructor.MethodHandle);
        }
    }

    private static void Prepare(RuntimeMethodHandle handle)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(handle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // A method that cannot be compiled ahead of its call (an unusual signature) is compiled when called, as before.
        }
    }
}
