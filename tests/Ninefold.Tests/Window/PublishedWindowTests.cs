/*
 * Starts each program named in an environment variable as a process of its own on the test's X
 * display, then checks its messages and the screenshot it left. The attribute sets Skip when the
 * variable is empty or no real window can be had, so the test's body runs only with a value to
 * split.
 */
using System.Diagnostics;
using Ninefold.Tests.Packaging;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>A fact about the published programs that NINEFOLD_PUBLISHED names (CI publishes them first); skipped elsewhere.</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    public PublishedFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PublishedWindowTests.Variable)))
            Skip = $"set {PublishedWindowTests.Variable} to the published programs, separated by ':' (.ci/run does)";
        else if (RealWindow.WhyUnavailable() is string reason)
            Skip = reason;
    }
}

public sealed class PublishedWindowTests : WindowTestFolder
{
    public const string Variable = "NINEFOLD_PUBLISHED";

    [PublishedFact]
    public void Each_published_program_runs_alone_opens_the_loader_and_draws_a_real_picture()
    {
        // Empty entries are dropped: "a/x::b/x:" gives two programs.
        var programs = Environment.GetEnvironmentVariable(Variable)!.Split(':', StringSplitOptions.RemoveEmptyEntries);
        using var window = new RealWindow();
        foreach (var program in programs)
        {
            Assert.True(File.Exists(program), $"{program} was not published");
            // Named after the program's folder, so "out/one/game" gives "one.png" and the data
            // folder "data-one.png". Programs in folders of the same name would share both.
            var shot = Path.Combine(dir, Path.GetFileName(Path.GetDirectoryName(program)) + ".png");
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + Path.GetFileName(shot)) })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = window.Display;
            start.Environment["XDG_STATE_HOME"] = window.StateHome;
            var game = new GameRun(Process.Start(start)!);
            // The run must end first, because the picture is read from disk below.
            var err = game.Finish(RealWindow.SafetyNet);
            // A trimmed or ahead-of-time build that lost something fails loudly, not as a game message.
            Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);

            Artefacts.AssertRealPicture(shot);
        }
    }
}
