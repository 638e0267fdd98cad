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

    /// <summary>A crowded board of colour 3, score 480, three pieces; any valid game will do.</summary>
    protected static readonly string Saved =
        string.Concat(Enumerable.Range(0, 81).Select(i => (i % 9 < 5 && i / 9 < 4 ? "4" : "0") + "-")) + "+480+L0-1+O1-0+T1-2";

    /// <summary>A later start with consent given and <see cref="Saved"/> to continue.</summary>
    protected static void WithSavedGame(IKeyValueStore s)
    {
        s.SetInt("timeplay", 1);
        s.SetInt("userconsent", 1);
        s.SetInt("continue", 1);
        s.SetString("continuedata", Saved);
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
