using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// The desktop's reduced-motion setting, asked once at start on a worker, so the window opens
/// meanwhile: GNOME's enable-animations through gsettings, Windows' client-area animation switch,
/// macOS' reduce-motion default. A program that is missing, fails or takes too long says nothing.
/// </summary>
internal sealed partial class SystemMotion : IDesktopMotion
{
    private static readonly TimeSpan ProgramLimit = TimeSpan.FromSeconds(1);
    private readonly Task<bool?> answer;

    public SystemMotion(ILog log)
    {
        answer = Task.Run(() =>
        {
            try
            {
                return Ask();
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or TimeoutException)
            {
                log.Message($"The desktop's motion setting could not be read: {e.Message}.");
                return null;
            }
        });
    }

    public bool? WantsLessMotion
    {
        get
        {
            try
            {
                return Waits.Within(answer, ProgramLimit + ProgramLimit, "The desktop's motion setting");
            }
            catch (TimeoutException)
            {
                return null;
            }
        }
    }

    private static bool? Ask()
    {
        if (OperatingSystem.IsWindows())
            return SystemParametersInfo(GetClientAreaAnimation, 0, out int on, 0) ? on == 0 : null;
        if (OperatingSystem.IsMacOS())
            return DesktopMotionAnswers.FromMac(Run("defaults", "read", "com.apple.universalaccess", "reduceMotion"));
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            return DesktopMotionAnswers.FromGnome(Run("gsettings", "get", "org.gnome.desktop.interface", "enable-animations"));
        return null;
    }

    /// <summary>The program's output, or null when it cannot be run, fails or outlasts the limit. No shell: the words go as they are.</summary>
    private static string? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception)
        {
            // Not installed: this desktop does not say.
            return null;
        }
        if (process == null)
            return null;
        using (process)
        {
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(ProgramLimit))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return process.ExitCode == 0 ? Waits.Within(output, ProgramLimit, program) : null;
        }
    }

    private const uint GetClientAreaAnimation = 0x1042;

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out int value, uint winIni);
}
