using System.Diagnostics;
using Ninefold.Tests.Packaging;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>A theory about the artefacts packaging/build.sh made that starts them on a real window.</summary>
public sealed class ShippedTheoryAttribute : TheoryAttribute
{
    public ShippedTheoryAttribute()
    {
        Skip = Artefacts.WhyMissing() ?? RealWindow.WhyUnavailable();
    }
}

/// <summary>The programs as a packager copies them: whole, without a library, with a home that cannot be written.</summary>
public sealed class ShippedWindowTests : WindowTestFolder
{
    // The history's notice and the window's refusal each name what is missing in one line.
    [ShippedTheory]
    [InlineData(null, 0, null)]
    [InlineData("libe_sqlite3.so", 0, "There is no game history this time")]
    [InlineData("libraylib.so", 4, "the window library (libraylib.so) could not be loaded")]
    public void The_ahead_of_time_folder_copied_alone_plays_and_a_missing_library_is_told_once(string? without, int code, string? told)
    {
        var folder = Path.Combine(dir, "aot");
        Artefacts.CopyFolder(Path.Combine(Artefacts.Folder, "linux-x64", "aot"), folder);
        if (without != null)
            File.Delete(Path.Combine(folder, without));
        using var window = new RealWindow();
        var shot = Path.Combine(dir, "shot.png");
        // The demo plays, so the history is asked to take games while its library is missing.
        var (exit, said) = Run(window, Path.Combine(folder, "ninefold"), new Dictionary<string, string?>(),
            "--demo", "--time-scale", "20", "--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

        Assert.True(exit == code, $"exit {exit}, expected {code}: {said}");
        Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
        Assert.DoesNotContain("unexpected error", said, StringComparison.Ordinal);
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (told != null)
            Assert.Single(lines, l => l.Contains(told, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("history", StringComparison.OrdinalIgnoreCase) && (told == null || !l.Contains(told, StringComparison.Ordinal)));
        if (code == 0)
            Artefacts.AssertRealPicture(shot);
    }

    // The bundle's own unpacking needed ~/.net; the program's libraries go to a folder of its own, gone at the end.
    [ShippedTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_single_file_copied_alone_runs_with_a_home_that_cannot_be_written(bool runtimeFolder)
    {
        // The artefacts are Linux's; the attribute skips elsewhere.
        if (OperatingSystem.IsWindows())
            return;
        var program = Path.Combine(dir, "single", "ninefold");
        Directory.CreateDirectory(Path.GetDirectoryName(program)!);
        File.Copy(Path.Combine(Artefacts.Folder, "linux-x64", "single", "ninefold"), program);
        File.SetUnixFileMode(program, (UnixFileMode)0b111_101_101);
        // Under a regular file: no folder can be made in it, not even by root, whom modes do not stop.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var runtime = Directory.CreateDirectory(Path.Combine(dir, "runtime")).FullName;
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var window = new RealWindow();
        var shot = Path.Combine(dir, "shot.png");
        var (exit, said) = Run(window, program, new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(blocker, "home"),
            ["TMPDIR"] = temp,
            ["XDG_RUNTIME_DIR"] = runtimeFolder ? runtime : null,
            ["DOTNET_BUNDLE_EXTRACT_BASE_DIR"] = null,
        }, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

        Assert.True(exit == 0, $"exit {exit}: {said}");
        Artefacts.AssertRealPicture(shot);
        // The sound library keeps a folder of its own in the runtime folder; the game's are gone.
        Assert.Empty(Directory.GetFileSystemEntries(temp, "ninefold-*"));
        Assert.Empty(Directory.GetFileSystemEntries(runtime, "ninefold-*"));
    }

    private static (int Code, string Said) Run(RealWindow window, string program, Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = window.Display;
        start.Environment["XDG_STATE_HOME"] = window.StateHome;
        start.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (name, value) in environment)
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return RealWindow.RunToEnd(start);
    }
}
