/*
 * Holds the desktop program's start-up choices as init-only values and checks whether they can be
 * used. Setting a property checks nothing, so Problem has to be asked before the values are relied
 * on. It stops at the first fault it meets, passing the demo settings to DemoProblem and the paths
 * to PathProblem. TryParseWindow stands apart: it turns a size written as text into two numbers
 * and touches no option.
 */
namespace Ninefold.Desktop;

public sealed class DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// Problem does not look at Width or Height; the 200 to 8000 range is kept only by
    /// TryParseWindow.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The size came from the command line; otherwise the remembered or a fitted size is used.</summary>
    public bool WindowGiven { get; init; }
    public bool Verbose { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>Where a picture of the next frame goes whenever the program gets SIGUSR1 (automation).</summary>
    public string? Snapshot { get; init; }
    public string Scene { get; init; } = "loading";
    public string? ConfigUrl { get; init; }
    public string? AdFeedUrl { get; init; }
    public string? LeaderboardUrl { get; init; }

    /// <summary>What is wrong with these options, in one line; null when they can be used.</summary>
    public string? Problem()
    {
        if (!Scenes.SceneLoader.Names.Contains(Scene))
            return $"--scene wants one of {string.Join(", ", Scenes.SceneLoader.Names)}; got \"{Scene}\".";
        if (DataDir != null)
        {
            if (string.IsNullOrWhiteSpace(DataDir))
                return "--data-dir wants a folder; got an empty name.";
            if (PathProblem(DataDir) is string bad)
                return $"--data-dir \"{DataDir}\" {bad}.";
            // Only an existing file is refused; a folder that does not exist yet passes.
            if (File.Exists(DataDir))
                return $"--data-dir \"{DataDir}\" is a file, not a folder.";
        }
        if (DemoProblem(Demo, TimeScale, Scene) is string demo)
            return demo;
        if (Frames is int n && n < 1)
            return $"--frames wants a number of frames of at least 1; got {n}.";
        if (Screenshot != null)
        {
            if (Frames == null)
                return "--screenshot saves the last of the frames that --frames runs: give --frames too.";
            if (string.IsNullOrWhiteSpace(Screenshot))
                return "--screenshot wants a file name; got an empty name.";
            if (PathProblem(Screenshot) is string bad)
                return $"--screenshot \"{Screenshot}\" {bad}.";
            // The separator test catches a folder that does not exist yet, such as "shots/" on
            // Linux, which Directory.Exists alone would let through.
            if (Directory.Exists(Screenshot) || Screenshot.EndsWith(Path.DirectorySeparatorChar))
                return $"--screenshot \"{Screenshot}\" is a folder; it wants a file name.";
        }
        // Unlike Screenshot, this needs no Frames.
        if (Snapshot != null)
        {
            if (string.IsNullOrWhiteSpace(Snapshot))
                return "--snapshot wants a file name; got an empty name.";
            if (PathProblem(Snapshot) is string bad)
                return $"--snapshot \"{Snapshot}\" {bad}.";
            if (Directory.Exists(Snapshot) || Snapshot.EndsWith(Path.DirectorySeparatorChar))
                return $"--snapshot \"{Snapshot}\" is a folder; it wants a file name.";
        }
        return null;
    }

    /// <summary>
    /// Returns the end of a sentence, which the caller puts after the option and the quoted path.
    /// </summary>
    private static string? PathProblem(string path)
    {
        try
        {
            // Called only for the exceptions it throws on a malformed path; the path need not
            // exist.
            Path.GetFullPath(path);
            return path.Contains('\0') ? "is not a usable path" : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a usable path";
        }
    }

    /// <summary>The game plays itself; without a data folder of its own it gets a throw-away one.</summary>
    public bool Demo { get; init; }
    public int TimeScale { get; init; } = 1;

    public const int MaxTimeScale = 100;

    /// <summary>What is wrong with the demo's options, or null.</summary>
    public static string? DemoProblem(bool demo, int timeScale, string scene)
    {
        // The range is checked even without the demo: 0 fails here, 5 without the demo fails at
        // the next test, and 1 passes both.
        if (timeScale is < 1 or > MaxTimeScale)
            return $"--time-scale wants a whole number from 1 to {MaxTimeScale}; got {timeScale}.";
        if (!demo && timeScale != 1)
            return "--time-scale is for --demo.";
        // "loading" has to be accepted because it is Scene's default, so the demo works when no
        // scene is given.
        if (demo && scene is not ("loading" or "game"))
            return $"--demo plays the game scene; it cannot open the scene \"{scene}\".";
        return null;
    }

    public static bool TryParseWindow(string text, out int width, out int height)
    {
        // Both need a value before the && chain, which may stop before either is parsed.
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        // "540X960" gives 540 and 960; "540x960x2" has three parts and fails. After a failure the
        // numbers may still be set, as 100 and 900 are for "100x900", so use them only when this
        // returns true.
        return parts.Length == 2
            && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width is >= 200 and <= 8000 && height is >= 200 and <= 8000;
    }
}
