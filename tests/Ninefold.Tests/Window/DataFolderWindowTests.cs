using System.Diagnostics;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// A data folder the game cannot write plays on in memory with one note; "already running" is said
/// only when another copy of the game holds the folder's lock.
/// </summary>
public sealed class DataFolderWindowTests : WindowTestFolder
{
    private const string AlreadyRunning = "already running";

    // A saved game and a best score: what a player would not want to lose.
    private static void WithBestAndSavedGame(IKeyValueStore s)
    {
        WithSavedGame(s);
        s.SetInt("best", 4321);
    }

    /// <summary>Every file under the folder with its bytes, to show that nothing in it changed.</summary>
    private static SortedDictionary<string, string> Contents(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(folder, p), p => File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "folder"), StringComparer.Ordinal);

    [ReadOnlyWindowFact]
    public void A_read_only_data_folder_plays_on_in_memory_with_one_note_and_exits_0()
    {
        using var window = new RealWindow();
        using var folder = new ReadOnlyFolder(Path.Combine(dir, "data"), data => SeedStore(data, WithBestAndSavedGame));
        var before = Contents(folder.Path);
        var shot = Path.Combine(dir, "shot.png");
        var game = window.StartGame("--scene", "game", "--data-dir", folder.Path, "--frames", "90", "--screenshot", shot);
        var said = game.Finish(RealWindow.SafetyNet);

        var note = $"Progress can't be saved: the folder {folder.Path} is read-only";
        Assert.True(said.Split('\n').Count(l => l.Contains(note, StringComparison.Ordinal)) == 1, $"{folder.How}: not one \"{note}\" in:\n{said}");
        Assert.DoesNotContain(AlreadyRunning, said);
        // Its saved game and best score were read, though nothing can be written back.
        Assert.Contains("Saved game restored.", said);
        Assert.Equal(before, Contents(folder.Path));

        // The note at the bottom of the window, in its own amber, and nothing else told.
        var picture = PngImage.Load(shot);
        int amber = 0;
        for (int y = picture.Height * 9 / 10; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (picture.IsNear(x, y, 0xFF, 0xD2, 0x7A, tolerance: 40))
                    amber++;
            }
        }
        Assert.True(amber > 50, $"{folder.How}: no note at the bottom of the window ({amber} amber pixels)");
        // No second note for the history: nothing is kept in a folder that cannot be written, and the note says so.
        Assert.DoesNotContain("game history", said);

        // A data folder that is not there and cannot be made, under a read-only one: the same, from the defaults.
        var missing = Path.Combine(folder.Path, "missing");
        said = window.StartGame("--scene", "game", "--data-dir", missing, "--frames", "5").Finish(RealWindow.SafetyNet);
        Assert.Contains($"Progress can't be saved: the folder {missing} is read-only", said);
        Assert.DoesNotContain("Saved game restored.", said);
        Assert.False(Directory.Exists(missing));
    }

    private (int Code, string Said) RunSecond(string data)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { RealWindow.DesktopDll, "--data-dir", data })
            start.ArgumentList.Add(a);
        // No display: a second copy that got past the lock says so by asking for one (code 4).
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        return RealWindow.RunToEnd(start);
    }

    [WindowFact]
    public void A_second_copy_is_refused_as_already_running_only_while_the_first_holds_the_folder()
    {
        using var window = new RealWindow();
        var data = Path.Combine(dir, "data");
        SeedStore(data, WithBestAndSavedGame);

        // Before any copy runs, the lock file left by the seeding is nobody's.
        Assert.True(File.Exists(Path.Combine(data, JsonFileStore.LockName)));
        var (code, said) = RunSecond(data);
        Assert.True(code == 4 && !said.Contains(AlreadyRunning, StringComparison.Ordinal), $"with no copy running: code {code}, said {said}");

        var first = window.StartGame("--scene", "game", "--data-dir", data);
        first.WaitForLog("Saved game restored.");
        (code, said) = RunSecond(data);
        Assert.True(code == 3, $"while the first runs: code {code}, said {said}");
        Assert.Equal($"ninefold: Ninefold is already running with the data folder {data}. Close that copy first, or start this one with --data-dir and another folder.",
            said.Trim());

        first.Terminate();
        first.Finish(RealWindow.SafetyNet);
        // Gone, it leaves its lock file behind; the lock went with the process.
        Assert.True(File.Exists(Path.Combine(data, JsonFileStore.LockName)));
        (code, said) = RunSecond(data);
        Assert.True(code == 4 && !said.Contains(AlreadyRunning, StringComparison.Ordinal), $"after the first ended: code {code}, said {said}");
    }
}
