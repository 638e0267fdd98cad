using System.Text.Json.Nodes;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>A data folder of its own for each test of the real store, and a folder outside it for what links lead to.</summary>
public abstract class StoreTestFolders : IDisposable
{
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-store-" + Guid.NewGuid().ToString("N"));
    protected readonly string outside = Path.Combine(Path.GetTempPath(), "ninefold-outside-" + Guid.NewGuid().ToString("N"));
    protected readonly RecordingLog log = new();

    protected StoreTestFolders()
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(outside);
    }

    public void Dispose()
    {
        foreach (var d in new[] { folder, outside })
        {
            if (File.Exists(d))
                File.Delete(d);
            if (Directory.Exists(d))
                Directory.Delete(d, recursive: true);
        }
        GC.SuppressFinalize(this);
    }

    protected string Settings => Path.Combine(folder, JsonFileStore.FileName);

    protected string[] Aside() => Directory.GetFileSystemEntries(folder, JsonFileStore.FileName + ".unreadable-*").Order(StringComparer.Ordinal).ToArray();

    protected static JsonNode OnDisk(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    protected static JsonFileStore OpenWithin(Func<JsonFileStore> open)
    {
        // A store that blocks must fail this test, not hang the suite.
        var task = Task.Run(open);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "opening the store blocked");
        return task.Result;
    }

    protected int BestOnDisk() => OnDisk(Settings)["ints"]!["best"]!.GetValue<int>();
}
