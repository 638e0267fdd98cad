using System.Runtime.InteropServices;

namespace Ninefold.Desktop;

/// <summary>
/// On Windows the program is built without a console of its own, so a start from the desktop opens
/// no console window. Started from a console, it takes that one, so --help, --version and its
/// errors print where they were asked for.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Before the first use of the console: its streams are opened on what stands then.</summary>
    public static void Attach()
    {
        if (OperatingSystem.IsWindows())
            AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
