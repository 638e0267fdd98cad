using System.Diagnostics;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>
/// settings.json as a link: whatever it leads to, nothing outside the data folder is written. A
/// settings file it leads to is read and the game's own file takes the link's place; anything
/// else is left alone, and the link itself is moved aside.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class StoreLinkTests : StoreTestFolders
{
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", new[] { path });
        Assert.True(mkfifo.WaitForExit(Poll.SafetyNet), "mkfifo did not end");
    }

    /// <summary>What a link leads to, made; returns the link's target.</summary>
    private string MakeTarget(string kind)
    {
        var file = Path.Combine(outside, "target");
        switch (kind)
        {
            case "notes": File.WriteAllText(file, "my notes\n"); break;
            case "json": File.WriteAllText(file, """{"name":"notes","version":2}"""); break;
            case "settings": File.WriteAllText(file, """{"ints":{"best":7},"texts":{"GAMEMODE":"CLASSIC"}}"""); break;
            case "damaged": File.WriteAllText(file, """{"ints":{"best":7,"coins":null},"texts":{"GAMEMODE":"CLASSIC"}}"""); break;
            case "nothing": break;
            case "zero": return "/dev/zero";
            case "fifo": MakeFifo(file); break;
            case "folder": Directory.CreateDirectory(file); break;
            case "large": File.WriteAllText(file, """{"ints":{"best":7}}""" + new string(' ', JsonFileStore.MaxFileBytes)); break;
            case "in the folder":
                file = Path.Combine(folder, "mine.json");
                File.WriteAllText(file, """{"ints":{"best":7},"texts":{"GAMEMODE":"CLASSIC"}}""");
                break;
            case "link to settings":
                File.WriteAllText(file, """{"ints":{"best":7},"texts":{"GAMEMODE":"CLASSIC"}}""");
                var hop = Path.Combine(outside, "hop");
                File.CreateSymbolicLink(hop, file);
                return hop;
            default: throw new ArgumentException(kind);
        }
        return file;
    }

    // Everything below a folder as it stands: each name with its kind, a file's bytes (hashed), a link's target.
    // The kinds come from stat(1): a FIFO must not be opened to be told apart from a file.
    private static string[] Snapshot(string dir)
    {
        var entries = Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        if (entries.Length == 0)
            return entries;
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", .. entries]) { RedirectStandardOutput = true })!;
        var kinds = stat.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(stat.WaitForExit(Poll.SafetyNet), "stat did not end");
        return entries.Zip(kinds, (path, kind) => kind switch
        {
            "regular file" or "regular empty file" => $"{path} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}",
            "symbolic link" => $"{path} -> {new FileInfo(path).LinkTarget}",
            _ => $"{path} {kind}",
        }).ToArray();
    }

    // kind of target, what is read from it, what is kept aside (link, copy or none), what the one warning says
    public static TheoryData<string, string, string, string> Links => new()
    {
        { "notes", "", "link", "not a settings file" },
        { "json", "", "link", "not a settings file" },
        { "settings", "best=7 GAMEMODE=CLASSIC", "none", "was a link" },
        { "damaged", "best=7 GAMEMODE=CLASSIC", "copy", "damaged" },
        { "nothing", "", "none", "does not exist yet" },
        { "zero", "", "link", "not a file" },
        { "fifo", "", "link", "not a file" },
        { "folder", "", "link", "not a file" },
        { "large", "", "link", "larger than" },
        { "in the folder", "best=7 GAMEMODE=CLASSIC", "none", "was a link" },
        { "link to settings", "best=7 GAMEMODE=CLASSIC", "none", "was a link" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_linked_settings_file_is_read_only_when_it_is_one_and_nothing_outside_the_folder_is_written(string kind, string read, string aside, string warning)
    {
        var target = MakeTarget(kind);
        File.CreateSymbolicLink(Settings, target);
        var outsideBefore = Snapshot(outside);
        var inFolderBefore = kind == "in the folder" ? File.ReadAllText(target) : null;

        using (var store = OpenWithin(() => new JsonFileStore(folder, log)))
        {
            var values = string.Join(" ", new[] { "best", "coins", "GAMEMODE" }.Where(store.HasKey)
                .Select(k => k + "=" + (k == "GAMEMODE" ? store.GetString(k) : store.GetInt(k).ToString())));
            Assert.Equal(read, values);
            store.SetInt("best", 100);
            store.Flush();
            Assert.True(store.Flushed(Poll.SafetyNet));
        }

        Assert.Equal(outsideBefore, Snapshot(outside));
        if (inFolderBefore != null)
            Assert.Equal(inFolderBefore, File.ReadAllText(target));
        // The game's own regular file in the link's place.
        Assert.Null(new FileInfo(Settings).LinkTarget);
        Assert.Equal(100, BestOnDisk());
        Assert.Contains(warning, Assert.Single(log.Warnings));
        switch (aside)
        {
            case "link":
                Assert.Equal(target, new FileInfo(Assert.Single(Aside())).LinkTarget);
                break;
            case "copy":
                var copy = Assert.Single(Aside());
                Assert.Null(new FileInfo(copy).LinkTarget);
                Assert.Equal(File.ReadAllBytes(target), File.ReadAllBytes(copy));
                break;
            default:
                Assert.Empty(Aside());
                break;
        }
        Assert.Empty(Directory.GetFiles(folder, "*.new"));

        // The next start finds a file of the game's own: nothing more to say.
        using (var again = new JsonFileStore(folder, log))
            Assert.Equal(100, again.GetInt("best"));
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_put_in_place_of_the_settings_file_while_the_game_runs_is_replaced_never_written_through(bool duringTheWrite)
    {
        var victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "precious");
        void PlantLink()
        {
            File.Delete(Settings);
            File.CreateSymbolicLink(Settings, victim);
        }
        using (var store = new JsonFileStore(folder, log))
        {
            store.SetInt("best", 1);
            store.Flush();
            Assert.True(store.Flushed(Poll.SafetyNet));

            // Between two writes, or inside one: after the writer looked at the name, before its rename.
            if (duringTheWrite)
                store.BeforeRename = PlantLink;
            else
                PlantLink();
            store.SetInt("best", 2);
            store.Flush();
            Assert.True(store.Flushed(Poll.SafetyNet));
            store.BeforeRename = null;
        }
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Null(new FileInfo(Settings).LinkTarget);
        Assert.Equal(2, BestOnDisk());
        Assert.Equal(new[] { victim }, Directory.GetFileSystemEntries(outside));
    }
}

/// <summary>The program itself on a data folder whose settings.json links to a file of the player's.</summary>
public sealed class StoreLinkWindowTests : WindowTestFolder
{
    [WindowFact]
    public void A_settings_link_to_a_file_of_notes_leaves_the_notes_as_they_were()
    {
        using var window = new RealWindow();
        var notes = Path.Combine(dir, "v.txt");
        File.WriteAllText(notes, "my notes\n");
        var data = Path.Combine(dir, "d");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, JsonFileStore.FileName), "../v.txt");

        var game = window.StartGame("--frames", "120", "--data-dir", data);
        var messages = game.Finish(RealWindow.SafetyNet);

        Assert.Equal("my notes\n", File.ReadAllText(notes));
        Assert.Contains("not a settings file", messages);
        Assert.Null(new FileInfo(Path.Combine(data, JsonFileStore.FileName)).LinkTarget);
        // The game's own file, written before the program ended.
        Assert.NotNull(ReadStore(data)?["ints"]);
    }
}
