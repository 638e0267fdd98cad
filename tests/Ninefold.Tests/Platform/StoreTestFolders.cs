using System.Text.Json.Nodes;
using Ninefold.Platform;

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

    protected string[] Aside() => Directory.GetFiles(folder, JsonFileStore.FileName + ".unreadable-*").Order(StringComparer.Ordinal).ToArray();

    protected static JsonNode OnDisk(string path) => JsonNode.Parse(File.ReadAllText(path))!;

    protected int BestOnDisk() => OnDisk(Settings)["ints"]!["best"]!.GetValue<int>();
}
