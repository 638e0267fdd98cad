using System.Text.Json.Nodes;
using Ninefold.Platform;

namespace Ninefold.Tests.Support;

/// <summary>A folder of its own for each real-window test (screenshots, data folders), and its store file.</summary>
public abstract class WindowTestFolder : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "ninefold-window-" + Guid.NewGuid().ToString("N"));

    protected WindowTestFolder() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a data folder's store the way the game does, before the game starts on it.</summary>
    protected static void SeedStore(string data, Action<IKeyValueStore> fill)
    {
        using var store = new JsonFileStore(data, new RecordingLog());
        fill(store);
    }

    /// <summary>The store file as it is on disk; null while it is missing or being replaced. Needs no lock.</summary>
    protected static JsonNode? ReadStore(string data)
    {
        var path = Path.Combine(data, JsonFileStore.FileName);
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            return null;
        }
    }
}
