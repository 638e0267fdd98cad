using Ninefold.Platform;

namespace Ninefold.Desktop;

/// <summary>
/// The settings of a data folder the game cannot write: read once as they are on disk, so the best
/// score and the saved game are there, then kept and changed in memory only. Nothing is ever
/// written, set aside or locked in that folder.
/// </summary>
public sealed class ReadOnlyStore : MemoryStore
{
    private readonly string problem;

    /// <param name="problem">What the player is told for as long as the game runs ("the folder … is read-only").</param>
    public ReadOnlyStore(string folder, string problem, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.problem = problem;
        var path = Path.Combine(folder, JsonFileStore.FileName);
        byte[]? bytes;
        string? refusal = null;
        try
        {
            bytes = File.Exists(path) ? FileKinds.ReadRegular(path, JsonFileStore.MaxFileBytes, out refusal) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The settings file {path} could not be read ({e.Message}); the game starts from the defaults.");
            return;
        }
        if (bytes == null)
        {
            if (refusal != null)
                log.Warning($"The settings file {path} was not read ({refusal}); the game starts from the defaults.");
            return;
        }
        var contents = StoreFile.Read(bytes);
        foreach (var (k, v) in contents.Ints)
            Ints[k] = v;
        foreach (var (k, v) in contents.Texts)
            Texts[k] = new TextValue(v);
        if (contents.Damaged)
            log.Warning($"The settings file {path} is damaged ({StoreFile.Describe(contents.Problems)}); the rest was read, and the file is left as it is.");
    }

    // The same text every time: the note on screen says it once, for as long as it lasts.
    public override string? WriteProblem => problem;
}
