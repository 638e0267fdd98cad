using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Ninefold.Desktop;

/// <summary>
/// The single file carries raylib's and SQLite's native libraries as resources of its own rather
/// than in the bundle: the runtime would unpack a bundle's libraries into the home folder, and a
/// home that cannot be written (a sandbox) stopped the program before it began. A library not
/// found beside the program is written, when first asked for, into a new folder only this user can
/// enter (the session's runtime folder, else the temporary folder) and loaded from there; the
/// folder goes when the program ends. Nothing is reused between runs, so nothing another user left
/// can be loaded in its place.
/// </summary>
internal static class BundledLibraries
{
    private const string Prefix = "native/";

    private static readonly object Gate = new();
    // Each library's file, kept while the program runs: the button hook reads raylib's own file.
    private static readonly Dictionary<string, string> Written = new(StringComparer.Ordinal);
    private static readonly List<string> Made = new();

    /// <summary>Why the last library could not be written out anywhere, for the loader's own error.</summary>
    private static string? lastProblem;

    public static void Install()
    {
        if (typeof(BundledLibraries).Assembly.GetManifestResourceNames().Any(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
            AssemblyLoadContext.Default.ResolvingUnmanagedDll += Resolve;
    }

    private static IntPtr Resolve(Assembly asking, string name)
    {
        var resource = ResourceFor(name);
        if (resource == null)
            return IntPtr.Zero;
        lock (Gate)
        {
            // Loaded again by its path for every caller: each load is one reference, so a caller's Free leaves the others theirs.
            if (Written.TryGetValue(resource, out var file))
                return NativeLibrary.Load(file);
            var handle = WriteAndLoad(resource);
            if (handle == IntPtr.Zero && lastProblem != null)
                Console.Error.WriteLine($"ninefold: {resource[Prefix.Length..]} could not be unpacked: {lastProblem}");
            return handle;
        }
    }

    // DllImport names the library bare ("raylib", "e_sqlite3"); the resource keeps its file's name.
    private static string? ResourceFor(string name)
    {
        var names = typeof(BundledLibraries).Assembly.GetManifestResourceNames();
        foreach (var candidate in new[] { name, "lib" + name + ".so", "lib" + name + ".dylib", name + ".dll" })
        {
            if (names.Contains(Prefix + candidate, StringComparer.Ordinal))
                return Prefix + candidate;
        }
        return null;
    }

    private static IntPtr WriteAndLoad(string resource)
    {
        foreach (var folder in Folders())
        {
            string? made = null;
            try
            {
                made = MakeOwnFolder(folder);
                var file = Path.Combine(made, resource[Prefix.Length..]);
                using (var from = typeof(BundledLibraries).Assembly.GetManifestResourceStream(resource)!)
                using (var to = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    from.CopyTo(to);
                // A folder mounted noexec refuses the load: the next folder is tried.
                if (NativeLibrary.TryLoad(file, out var handle))
                {
                    Written[resource] = file;
                    Keep(made);
                    made = null;
                    return handle;
                }
                lastProblem = $"{folder} does not allow loading a library from it";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lastProblem = e.Message;
            }
            finally
            {
                if (made != null)
                    Remove(made);
            }
        }
        return IntPtr.Zero;
    }

    private static void Keep(string folder)
    {
        if (Made.Count == 0)
        {
            // A loaded library stays mapped once its file is gone (Linux, macOS); Windows keeps its files, and refuses.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                lock (Gate)
                    Made.ForEach(Remove);
            };
        }
        Made.Add(folder);
    }

    private static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static IEnumerable<string> Folders()
    {
        // Only its user can enter the session's runtime folder, and it is emptied at log-out.
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathRooted(runtime))
            yield return runtime;
        yield return Path.GetTempPath();
    }

    // A fresh folder of a random name made with the user's access alone: mkdtemp's promise.
    private static string MakeOwnFolder(string under)
    {
        if (under == Path.GetTempPath())
            return Directory.CreateTempSubdirectory("ninefold-").FullName;
        var path = Path.Combine(under, "ninefold-" + Path.GetRandomFileName());
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
