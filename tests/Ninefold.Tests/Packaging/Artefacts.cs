/*
 * Gives the packaging tests their access to the built artefacts: where the folder is, whether it
 * can be used, and helpers to copy it and to judge a screenshot. The fact attribute asks for the
 * reason the folder is missing and passes it to xUnit as the skip text, so tests marked with it
 * are skipped, not failed, on a machine without a build.
 */
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Packaging;

/// <summary>The folder packaging/build.sh made, which NINEFOLD_ARTEFACTS names (.ci/run sets it).</summary>
public static class Artefacts
{
    public const string Variable = "NINEFOLD_ARTEFACTS";

    /// <summary>
    /// Null when the variable is unset, despite the "!"; WhyMissing tests for that before it uses
    /// the folder.
    /// </summary>
    public static string Folder => Environment.GetEnvironmentVariable(Variable)!;

    public static string? WhyMissing() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) || !Directory.Exists(Folder)
            ? $"set {Variable} to the folder packaging/build.sh made (.ci/run does)"
            : null;

    /// <summary>
    /// Expects a target without these files, since File.Copy throws on an existing one. Empty
    /// folders are not carried over, as only files are listed.
    /// </summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    /// <summary>The loader's sky, its coloured blocks and its name: far more than one colour.</summary>
    public static void AssertRealPicture(string shot)
    {
        var png = PngImage.Load(shot);
        Assert.True(png.Width >= 200 && png.Height >= 200, $"{png.Width}x{png.Height}");
        var colours = new HashSet<(byte, byte, byte)>();
        // One pixel in 8 each way is enough: even a 200 by 200 picture gives 625 samples, against
        // the 50 colours to be exceeded.
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
            {
                var p = png[x, y];
                colours.Add((p.R, p.G, p.B));
            }
        Assert.True(colours.Count > 50, $"{shot}: the picture has {colours.Count} colours");
    }
}

/// <summary>A fact about the artefacts' files; no window needed.</summary>
public sealed class ArtefactFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run.
    /// </summary>
    public ArtefactFactAttribute() => Skip = Artefacts.WhyMissing();
}
