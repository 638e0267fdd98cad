using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ninefold.Platform;

public sealed class StoreLockedException : Exception
{
    public StoreLockedException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The store as one JSON file in the data folder. Reads come from memory; a write reaches the file
/// at the end of its frame by writing a new file, flushing it and renaming it over the old one, so
/// a crash never leaves half a file. One running copy per folder, held by a lock file.
/// </summary>
public sealed class JsonFileStore : MemoryStore, IDisposable
{
    public const string FileName = "settings.json";
    private const string LockName = "ninefold.lock";

    private readonly ILog log;
    private readonly FileStream lockFile;

    /// <summary>Runs between writing the new file and renaming it; tests use it to stage a crash.</summary>
    internal Action? BeforeRename;

    public JsonFileStore(string folder, ILog log)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        try
        {
            // An exclusive share is an advisory lock on Unix: a second copy on the same folder gets an IOException.
            lockFile = new FileStream(Path.Combine(Folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new StoreLockedException(
                $"Ninefold is already running with the data folder {Folder}. Close that copy first, or start this one with --data-dir and another folder.", e);
        }
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var ints = new Dictionary<string, int>();
            var texts = new Dictionary<string, string>();
            if (root["ints"] is JsonObject io)
            {
                foreach (var (k, v) in io)
                    ints[k] = v?.GetValue<int>() ?? throw new JsonException($"integer \"{k}\" is null");
            }
            if (root["texts"] is JsonObject to)
            {
                foreach (var (k, v) in to)
                    texts[k] = v?.GetValue<string>() ?? throw new JsonException($"text \"{k}\" is null");
            }
            foreach (var (k, v) in ints) Ints[k] = v;
            foreach (var (k, v) in texts) Texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = FilePath + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                log.Warning($"The settings file {FilePath} could not be read ({e.Message}); it was kept as {aside} and the game starts from the defaults.");
            }
            catch (IOException moveError)
            {
                log.Warning($"The settings file {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); the game starts from the defaults.");
            }
            Ints.Clear();
            Texts.Clear();
        }
    }

    protected override void Write()
    {
        var root = new JsonObject();
        var io = new JsonObject();
        foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) io[k] = v;
        var to = new JsonObject();
        foreach (var (k, v) in Texts.OrderBy(p => p.Key, StringComparer.Ordinal)) to[k] = v;
        root["ints"] = io;
        root["texts"] = to;
        var temp = FilePath + ".new";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions
                {
                    Indented = true,
                    // Keeps the saved game's "+" readable in the file; the writer still escapes quotes and control characters.
                    Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                }))
                    root.WriteTo(writer);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (IOException e)
        {
            // Memory still holds every value; the next flush tries again.
            Dirty = true;
            log.Error($"The settings could not be written to {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Dirty = true;
            log.Error($"The settings could not be written to {FilePath}: {e.Message}");
        }
    }

    public void Dispose()
    {
        Flush();
        lockFile.Dispose();
    }

    /// <summary>$XDG_DATA_HOME/ninefold, else ~/.local/share/ninefold.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "ninefold");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "ninefold");
    }
}
