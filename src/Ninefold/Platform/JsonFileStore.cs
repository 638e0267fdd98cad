using System.Diagnostics;
using System.Globalization;

namespace Ninefold.Platform;

public sealed class StoreLockedException : Exception
{
    public StoreLockedException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The store as one JSON file in the data folder. Reads come from memory; a write reaches the file
/// at the end of its frame by writing a new file, flushing it and renaming it over the old one, so
/// a crash never leaves half a file. One running copy per folder, held by a lock file.
/// A damaged file loses only what is damaged in it, and the file as it was is kept aside.
/// </summary>
public sealed class JsonFileStore : MemoryStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string LockName = "ninefold.lock";

    /// <summary>A settings file is a few kilobytes; anything past this is not ours to read.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private const string TempSuffix = ".new";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly ILog log;
    private readonly FileStream lockFile;
    private readonly Func<TimeSpan> clock;

    // Where a write goes: settings.json itself, or the regular file it links to.
    private string target;
    private string? tempPath;
    private TimeSpan retryDelay;
    private TimeSpan nextAttempt;
    private bool disposed;

    /// <summary>Runs between writing the new file and renaming it; tests use it to stage a crash.</summary>
    internal Action? BeforeRename;

    public JsonFileStore(string folder, ILog log) : this(folder, log, null) { }

    internal JsonFileStore(string folder, ILog log, Func<TimeSpan>? clock)
    {
        this.log = log;
        var watch = Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, FileName);
        target = FilePath;
        lockFile = OpenLock();
        try
        {
            RemoveLeftovers();
            Load();
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Why the last write failed, for the player; null while writing works.</summary>
    public override string? WriteProblem => problem;
    private string? problem;

    private FileStream OpenLock()
    {
        var path = Path.Combine(Folder, LockName);
        // The lock is ours alone: a link planted in its place is removed, never followed.
        if (new FileInfo(path).LinkTarget != null)
        {
            log.Warning($"{path} was a link; it was removed and a lock file of the game's own made.");
            File.Delete(path);
        }
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly;
            // An exclusive share is an advisory lock on Unix: a second copy on the same folder gets an IOException.
            return new FileStream(path, options);
        }
        catch (IOException e)
        {
            throw new StoreLockedException(
                $"Ninefold is already running with the data folder {Folder}. Close that copy first, or start this one with --data-dir and another folder.", e);
        }
    }

    // New files of a write cut short by a crash; they are never read.
    private void RemoveLeftovers()
    {
        foreach (var path in Directory.EnumerateFileSystemEntries(Folder, FileName + ".*" + TempSuffix))
        {
            try
            {
                if (!Directory.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Harmless where it is; the next start tries again.
            }
        }
    }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = ReadFile(out var refusal);
            if (bytes == null)
            {
                if (refusal != null)
                    SetAside(refusal, copy: null);
                return;
            }
        }
        catch (IOException e)
        {
            // A link loop, a read error of the disk: not readable, so kept aside like any such file.
            target = FilePath;
            SetAside(e.Message, copy: null);
            return;
        }
        var contents = StoreFile.Read(bytes);
        foreach (var (k, v) in contents.Ints) Ints[k] = v;
        foreach (var (k, v) in contents.Texts) Texts[k] = new TextValue(v);
        if (!contents.Damaged)
            return;
        int kept = contents.Ints.Count + contents.Texts.Count;
        if (SetAside(StoreFile.Describe(contents.Problems) + $"; {kept} values were kept", copy: bytes))
        {
            // Written at once, so the same damage is not kept aside again at the next start.
            Dirty = true;
            Flush();
        }
    }

    /// <summary>The file's bytes; null with no reason when there is no file, null with a reason when it is not one to read.</summary>
    private byte[]? ReadFile(out string? refusal)
    {
        refusal = null;
        var info = new FileInfo(FilePath);
        if (info.LinkTarget == null && !info.Exists)
            return null;
        if (info.LinkTarget != null)
        {
            // A settings file kept elsewhere through a link stays there: writes go to the file it names.
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final is not FileInfo file || !file.Exists || !FileKinds.IsRegular(file.FullName))
            {
                refusal = $"it is a link to {final?.FullName ?? info.LinkTarget}, which is not a file";
                return null;
            }
            target = file.FullName;
        }
        return FileKinds.ReadRegular(target, MaxFileBytes, out refusal);
    }

    /// <summary>
    /// Keeps the file as it was under a name no earlier copy has: a copy of its bytes when some
    /// of it was read, else the file itself moved (a link, a device, an oversized file).
    /// </summary>
    private bool SetAside(string reason, byte[]? copy)
    {
        // The player's own time in the name, as the player will look for it; the store has no engine to ask.
#pragma warning disable RS0030
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        for (int n = 1; n < 1000; n++)
        {
            var aside = FilePath + ".unreadable-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (copy != null)
                    WriteNew(aside, copy, OwnerOnly);
                else
                    File.Move(FilePath, aside, overwrite: false);
                log.Warning(copy != null
                    ? $"The settings file {FilePath} was damaged ({reason}); it was kept as {aside}."
                    : $"The settings file {FilePath} could not be read ({reason}); it was kept as {aside} and the game starts from the defaults.");
                return true;
            }
            catch (IOException) when (Exists(aside))
            {
                // That name is taken: the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The settings file {FilePath} could not be read whole ({reason}) nor kept aside ({e.Message}).");
                return false;
            }
        }
        log.Warning($"The settings file {FilePath} could not be read whole ({reason}) and there is no free name to keep it under.");
        return false;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    // The back-off: after a failure the store waits before it tries again, longer each time.
    protected override bool ReadyToWrite() => problem == null || disposed || clock() >= nextAttempt;

    protected override void Write()
    {
        var bytes = Serialize();
        try
        {
            var mode = OwnerOnly;
            if (!OperatingSystem.IsWindows() && File.Exists(target))
                mode = File.GetUnixFileMode(target);
            // A name of its own, drawn again after a failure in case something took it.
            var temp = tempPath ??= Path.Combine(Path.GetDirectoryName(target)!,
                Path.GetFileName(target) + "." + Random.Shared.NextInt64(1L << 48).ToString("x12", CultureInfo.InvariantCulture) + TempSuffix);
            WriteNew(temp, bytes, mode);
            try
            {
                BeforeRename?.Invoke();
                File.Move(temp, target, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            if (problem != null)
            {
                log.Message($"The settings are written to {target} again.");
                problem = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Memory still holds every value; a later flush tries again.
            Dirty = true;
            tempPath = null;
            var now = clock();
            if (problem == null)
            {
                retryDelay = FirstRetry;
                problem = ForPlayer(e);
                log.Error($"The settings could not be written to {target}: {e.Message}. The game keeps them and tries again, less often each time.");
            }
            else
            {
                retryDelay = retryDelay * 2 > LongestRetry ? LongestRetry : retryDelay * 2;
            }
            nextAttempt = now + retryDelay;
        }
    }

    /// <summary>
    /// A new file that did not exist, links never followed; its mode set past the umask. A write
    /// that fails part way (a full disk) removes the file it made, so nothing half written stays.
    /// </summary>
    private static void WriteNew(string path, ReadOnlySpan<byte> bytes, UnixFileMode mode)
    {
        // Unbuffered: the bytes go to the file in one write.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        var fs = new FileStream(path, options);
        try
        {
            using (fs)
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(fs.SafeFileHandle, mode);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start.
        }
    }

    // Short enough for one line on a narrow window; the log has the details.
    private static string ForPlayer(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder is not writable",
        DirectoryNotFoundException => "the data folder is missing",
        IOException { HResult: 28 or 122 } => "the disk is full",
        IOException { HResult: 30 } => "the disk is read-only",
        _ => "the settings file cannot be written",
    };

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // The last chance: tried whatever the back-off says.
        bool wasFailing = problem != null;
        Flush();
        if (Dirty && wasFailing)
            log.Error($"The settings could not be written to {target} before closing; the changes since the last good write are lost.");
        lockFile.Dispose();
    }
}
