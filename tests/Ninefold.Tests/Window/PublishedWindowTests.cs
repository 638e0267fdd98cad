using System.Diagnostics;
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
        var programs = Environment.GetEnvironmentVariable(Variable)!.Split(':', StringSplitOptions.RemoveEmptyEntries);
        using var window = new RealWindow();
        foreach (var program in programs)
        {
            Assert.True(File.Exists(program), $"{program} was not published");
            var shot = Path.Combine(dir, Path.GetFileName(Path.GetDirectoryName(program)) + ".png");
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data-" + Path.GetFileName(shot)) })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = window.Display;
            start.Environment["XDG_STATE_HOME"] = window.StateHome;
            var game = new GameRun(Process.Start(start)!);
            var err = game.Finish(RealWindow.SafetyNet);
            // A trimmed or ahead-of-time build that lost something fails loudly, not as a game message.
            Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);

            // The loader's sky, its coloured blocks and its name: far more than one colour.
            // The window fits the screen it opens on, so its size is the window's own choice.
            var png = PngImage.Load(shot);
            Assert.True(png.Width >= 200 && png.Height >= 200, $"{png.Width}x{png.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y += 8)
                for (int x = 0; x < png.Width; x += 8)
                {
                    var p = png[x, y];
                    colours.Add((p.R, p.G, p.B));
                }
            Assert.True(colours.Count > 50, $"{program}: the picture has {colours.Count} colours");
        }
    }
}
