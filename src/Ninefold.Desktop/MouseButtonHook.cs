using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Every press and release of the mouse buttons, in the order the window library got them. Raylib
/// keeps a button's state only as it stands at each frame, so a press and its release between two
/// frames (a touchpad's tap, a quick click) left no trace at all. The window library inside raylib's
/// native file takes one callback for button events; ours goes in its place and hands each event on
/// to raylib's, so raylib's own state is what it always was. That library's functions are linked in
/// but not exported: the file's symbol table says where the one that sets the callback lies.
/// </summary>
internal static unsafe partial class MouseButtonHook
{
    private const string SetCallback = "glfwSetMouseButtonCallback";

    // Known to the loader by name, so the symbol table can be checked against the library in memory.
    private const string Exported = "InitWindow";

    // Far more than a frame can hold; past it the host goes by raylib's state for the frame.
    private const int Capacity = 64;

    private static readonly (int Button, bool Press)[] events = new (int, bool)[Capacity];
    private static int count;
    private static bool overflowed;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibCallback;

    /// <summary>Where the function that sets the callback lies, or why it cannot be used.</summary>
    public readonly record struct Found(IntPtr SetCallback, string? Why);

    /// <summary>
    /// Looks for that function, off the frames: it reads the symbol table of raylib's file. Raylib
    /// is loaded (its window open) before this is called.
    /// </summary>
    public static Task<Found> Look()
    {
        if (!OperatingSystem.IsLinux())
            return Task.FromResult(new Found(IntPtr.Zero, "the window library's button events are reached only on Linux"));
        return Task.Run(() =>
        {
            try
            {
                return Find();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
            {
                return new Found(IntPtr.Zero, e.Message);
            }
        });
    }

    /// <summary>
    /// Puts the hook on the open window, on the thread that runs the frames; the reason when it
    /// cannot be, and then nothing has changed.
    /// </summary>
    public static string? Install(IntPtr setCallback)
    {
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setCallback;
        var window = (IntPtr)Raylib.GetWindowHandle();
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        var previous = set(window, (IntPtr)ours);
        if (previous == IntPtr.Zero)
        {
            // No callback of raylib's to hand on to: its state would never change again.
            set(window, IntPtr.Zero);
            return "raylib's own button callback was not found on the window";
        }
        raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        return null;
    }

    /// <summary>The events since the last call, in order; false when more came than were kept.</summary>
    public static bool Take(List<(int Button, bool Press)> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++)
            into.Add(events[i]);
        count = 0;
        bool complete = !overflowed;
        overflowed = false;
        return complete;
    }

    // Called from inside the window library's event polling, on the thread that runs the frames.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (count < Capacity)
            events[count++] = (button, action != 0);
        else
            overflowed = true;
        raylibCallback(window, button, action, mods);
    }

    private static Found Find()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        try
        {
            var exported = NativeLibrary.GetExport(library, Exported);
            if (FindLoaded(exported, out var info) == 0 || info.FileName == IntPtr.Zero)
                return new Found(IntPtr.Zero, "the file raylib was loaded from is not known");
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var values = ElfSymbols.Find(path, Exported, SetCallback);
            // The file read must be the one in memory: its exported function lies where the loader put it.
            if (values[0] is not ulong at || info.Base + (nint)at != exported)
                return new Found(IntPtr.Zero, $"{path} does not match the raylib in memory");
            if (values[1] is not ulong set)
                return new Found(IntPtr.Zero, $"{path} has no {SetCallback}");
            return new Found(info.Base + (nint)set, null);
        }
        finally
        {
            // The program's own imports keep it loaded.
            NativeLibrary.Free(library);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedAt
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    // In the C library itself since glibc 2.34; the old library still has it, before and after.
    [LibraryImport("libdl.so.2", EntryPoint = "dladdr")]
    private static partial int FindLoaded(IntPtr address, out LoadedAt info);
}
