/*
 * Starts the real desktop program as a child process and judges it from outside, by exit code,
 * standard error, standard output and what is left on disk. Run launches it without a display and
 * with its data home inside the test's folder, so an "xdg" folder there shows that the program got
 * as far as opening its data. A bad option must end in one error line and code 2, and --help in
 * text on standard output and code 0.
 */
using System.Diagnostics;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Desktop;

/// <summary>The program's command line, checked before any window, sound or file is opened.</summary>
public sealed class CommandLineTests : WindowTestFolder
{
    /// <summary>
    /// The rows of Bad are static and cannot know the folder of the running test, so they write
    /// "{dir}" and it is filled in here.
    /// </summary>
    private (int Code, string[] Errors, string Out) Run(params string[] args)
    {
        // Both the redirected streams and the changed environment need UseShellExecute to be off.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(RealWindow.DesktopDll);
        foreach (var a in args)
            start.ArgumentList.Add(a.Replace("{dir}", dir));
        // No display at all: a bad option must be refused before a window is asked for.
        start.Environment.Remove("DISPLAY");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "xdg");
        using var p = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end.
        // Read one after the other, a child that filled the second pipe would block and neither
        // side would go on.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), stdout.Result);
    }

    /// <summary>
    /// The last column is what the error line must mention: the option at fault, the rejected value
    /// such as "abc", or for an unknown scene the list of valid ones.
    /// </summary>
    public static TheoryData<string, string[], string> Bad => new()
    {
        { "an unknown scene", new[] { "--scene", "nonsense" }, "loading, game, showcase, board, screens" },
        { "an empty scene", new[] { "--scene", "" }, "--scene" },
        { "an empty data folder", new[] { "--data-dir", "" }, "--data-dir" },
        { "a data folder that is a file", new[] { "--data-dir", "{dir}/file.txt" }, "is a file" },
        { "no frames", new[] { "--frames", "0" }, "--frames" },
        { "negative frames", new[] { "--frames", "-5" }, "--frames" },
        { "a screenshot without frames", new[] { "--screenshot", "{dir}/shot.png" }, "--frames" },
        { "an empty screenshot name", new[] { "--frames", "3", "--screenshot", "" }, "--screenshot" },
        { "a screenshot that is a folder", new[] { "--frames", "3", "--screenshot", "{dir}" }, "folder" },
        { "an empty snapshot name", new[] { "--snapshot", "" }, "--snapshot" },
        { "a snapshot that is a folder", new[] { "--snapshot", "{dir}" }, "folder" },
        { "a seed that is not a number", new[] { "--seed", "abc" }, "abc" },
        { "frames that are not a number", new[] { "--frames", "many" }, "many" },
        { "a window too small", new[] { "--window", "10x10" }, "--window" },
        { "an option that does not exist", new[] { "--bogus" }, "--bogus" },
        { "an option without its value", new[] { "--frames" }, "--frames" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_command_line_gets_one_clear_line_exit_code_2_and_writes_nothing(string name, string[] args, string mentions)
    {
        // Serves twice: it is the target of the row whose data folder is a file, and the one entry
        // that may be in the folder at the end.
        File.WriteAllText(Path.Combine(dir, "file.txt"), "x");
        var (code, errors, stdout) = Run(args);
        Assert.True(code == 2, $"{name}: exit code {code}, {string.Join(" | ", errors)}");
        var line = Assert.Single(errors);
        Assert.StartsWith("ninefold: ", line);
        Assert.Contains(mentions, line);
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(Path.Combine(dir, "xdg")), $"{name}: the data folder was made");
        // Comparing the whole listing also catches a stray shot.png or any other file or folder
        // made before the refusal.
        Assert.Equal(new[] { "file.txt" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Help_lists_every_key_of_play_and_of_the_panels_and_opens_nothing()
    {
        var (code, errors, stdout) = Run("--help");
        Assert.Equal(0, code);
        Assert.Empty(errors);
        // Only fragments are looked for, so the layout and order of the help may change as long as
        // each key and its action stay named.
        foreach (var line in new[] { "1 / 2 / 3", "pick a piece", "Enter / Space", "drop it", "Backspace", "Right click", "Escape", "Tab / Arrows",
            "choose a button", "try again", "M / S", "F1", "F11" })
            Assert.Contains(line, stdout);
        Assert.False(Directory.Exists(Path.Combine(dir, "xdg")));
    }
}
