using System.Diagnostics;
using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Platform;

public sealed class StoreLockedException : Exception
{
    public StoreLockedException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The store as one JSON file in the data folder. Reads come from memory; a flush at the end of a
/// frame hands the file's text to a writer thread (<see cref="StoreWriter"/>), which writes a new
/// file in the folder, flushes it to the disk and renames it over the old one, so a crash never
/// leaves half a file and no frame waits for the disk. The rename replaces the name in the folder,
/// whatever it is: nothing outside the folder is ever written. One running copy per folder, held
/// by a lock file. A damaged file loses only what is damaged in it, and the file as it was is kept aside.
/// </summary>
public sealed class JsonFileStore : MemoryStore, IDisposable
{
    public const string FileName = "settings.json";
    public const string LockName = "ninefold.lock";

    /// <summary>A settings file is a few kilobytes; anything past this is not ours to read.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    /// <summary>How long a close waits for the last write to reach the disk before it gives up, saying so.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private const string TempSuffix = ".new";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const int ENOENT = 2, EACCES = 13, EPERM = 1, ELOOP = 40, ENOTDIR = 20;

    private readonly ILog log;
    private readonly SafeFileHandle lockFile;
    private readonly Func<TimeSpan> clock;
    private readonly StoreWriter writer;

    // The mode of a file written where no regular file is to take it from: the one read through a link, else the owner's alone.
    private UnixFileMode newMode = OwnerOnly;

    // The writer thread's alone.
    private string? tempPath;

    // The main thread's: the outcome of the writes seen so far, and the back-off.
    private long noted;
    private TimeSpan retryDelay;
    private TimeSpan nextAttempt;
    private bool disposed;

    /// <summary>Runs on the writer's thread between writing the new file and renaming it; tests use it to stage a crash or a race.</summary>
    internal Action? BeforeRename;

    /// <summary>How long <see cref="Dispose"/> waits for the writer; shorter in a test of a writer that never ends.</summary>
    internal TimeSpan CloseLimit = CloseWait;

    public JsonFileStore(string folder, ILog log) : this(folder, log, null) { }

    internal JsonFileStore(string folder, ILog log, Func<TimeSpan>? clock)
    {
        this.log = log;
        var watch = Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, FileName);
        lockFile = OpenLock();
        writer = new StoreWriter(WriteFile, "Ninefold settings");
        try
        {
            RemoveLeftovers();
            Load();
        }
        catch
        {
            writer.Close(CloseWait);
            FileKinds.ReleaseLock(lockFile);
            throw;
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Why the last write failed, for the player; null while writing works.</summary>
    public override string? WriteProblem => problem;
    private string? problem;

    private SafeFileHandle OpenLock()
    {
        var path = Path.Combine(Folder, LockName);
        // The lock is ours alone: a link planted in its place is removed, never followed.
        var handle = FileKinds.HoldLock(path, p => log.Warning($"{p} was a link; it was removed and a lock file of the game's own made."));
        return handle ?? throw new StoreLockedException(
            $"Ninefold is already running with the data folder {Folder}. Close that copy first, or start this one with --data-dir and another folder.");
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
        string? link;
        string? refusal;
        try
        {
            bytes = ReadFile(out link, out refusal);
        }
        catch (IOException e)
        {
            // A read error of the disk, a name that kept changing: not readable, so kept aside like any such file.
            if (SetAside(e.Message, copy: null))
                WriteAtOnce();
            return;
        }
        if (refusal != null)
        {
            // The name itself is moved aside (a link as the link, its file untouched) and a file of the game's own takes its place.
            if (SetAside(refusal, copy: null))
                WriteAtOnce();
            return;
        }
        if (bytes == null)
        {
            if (link != null)
                ReplaceLink(link, "which does not exist yet");
            return;
        }
        var contents = StoreFile.Read(bytes);
        if (link != null && !contents.Recognised)
        {
            newMode = OwnerOnly;
            if (SetAside($"it is a link to {link}, which is not a settings file; that file was not read further nor changed", copy: null))
                WriteAtOnce();
            return;
        }
        foreach (var (k, v) in contents.Ints) Ints[k] = v;
        foreach (var (k, v) in contents.Texts) Texts[k] = new TextValue(v);
        if (contents.Damaged)
        {
            int kept = contents.Ints.Count + contents.Texts.Count;
            // Written at once, so the same damage is not kept aside again at the next start.
            if (SetAside(StoreFile.Describe(contents.Problems) + $"; {kept} values were kept", copy: bytes))
                WriteAtOnce();
            return;
        }
        if (link != null)
            ReplaceLink(link, "a settings file");
    }

    // A settings file kept elsewhere through a link is read, but never written: the file in the data folder takes the link's place.
    private void ReplaceLink(string link, string what)
    {
        log.Warning($"The settings file {FilePath} was a link to {link}, {what}; the game keeps its settings in a file of its own there from now on and leaves {link} as it is.");
        WriteAtOnce();
    }

    private void WriteAtOnce()
    {
        Dirty = true;
        Flush();
    }

    /// <summary>
    /// The file's bytes; null with no reason when there is no file, null with a reason when it is
    /// not one to read. <paramref name="link"/> is where settings.json leads when it is a link.
    /// </summary>
    private byte[]? ReadFile(out string? link, out string? refusal)
    {
        link = null;
        refusal = null;
        // A name that changes between the look and the open is looked at again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var entry = FileKinds.Examine(FilePath);
            switch (entry.Kind)
            {
                case EntryKind.Missing:
                    return null;
                case EntryKind.Other:
                    refusal = "it is not a regular file";
                    return null;
                case EntryKind.Link:
                    link = new FileInfo(FilePath).LinkTarget ?? "?";
                    return ReadThroughLink(link, out refusal);
            }
            using var handle = FileKinds.OpenRead(FilePath, out var opened, out int errno);
            if (handle == null)
            {
                if (errno is ENOENT or ELOOP)
                    continue;
                throw errno is EACCES or EPERM
                    ? new UnauthorizedAccessException($"{FilePath} may not be read (errno {errno}).")
                    : new IOException($"{FilePath} could not be opened (errno {errno}).", errno);
            }
            if (opened.Kind != EntryKind.Regular || !opened.SameFile(entry))
                continue;
            var bytes = FileKinds.ReadAll(handle, MaxFileBytes);
            if (bytes == null)
                refusal = $"it is larger than {MaxFileBytes / 1024} KiB";
            return bytes;
        }
        throw new IOException("it kept changing while it was opened");
    }

    private byte[]? ReadThroughLink(string link, out string? refusal)
    {
        refusal = null;
        using var handle = FileKinds.OpenRead(FilePath, out var opened, out int errno);
        if (handle == null)
        {
            refusal = errno switch
            {
                ENOENT or ENOTDIR => null,
                ELOOP => $"it is a link to {link} that leads round in a loop",
                EACCES or EPERM => $"it is a link to {link}, which may not be read",
                _ => $"it is a link to {link}, which cannot be opened (errno {errno})",
            };
            return null;
        }
        if (opened.Kind != EntryKind.Regular)
        {
            refusal = $"it is a link to {link}, which is not a file";
            return null;
        }
        var bytes = FileKinds.ReadAll(handle, MaxFileBytes);
        if (bytes == null)
        {
            refusal = $"it is a link to {link}, which is larger than {MaxFileBytes / 1024} KiB";
            return null;
        }
        if (!OperatingSystem.IsWindows())
            newMode = opened.Mode;
        return bytes;
    }

    /// <summary>
    /// Keeps the file as it was under a name no earlier copy has: a copy of its bytes when some
    /// of it was read, else the name itself moved (a link, a device, an oversized file).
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
                    FileKinds.MoveAside(FilePath, aside);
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

    private static bool Exists(string path) => FileKinds.Examine(path).Kind != EntryKind.Missing;

    /// <summary>
    /// Hands what is not yet written to the writer, first taking in how the writes handed before
    /// have ended. A frame never waits for the disk here.
    /// </summary>
    public override void Flush()
    {
        NoteWrites();
        base.Flush();
    }

    /// <summary>
    /// Waits until the last text handed to the writer is on the disk, at most <paramref name="limit"/>;
    /// false when its write failed or had not ended by then. What it learns counts as a flush's would
    /// (a failure starts the back-off). For a close, and for tests that read the file.
    /// </summary>
    public bool Flushed(TimeSpan limit)
    {
        bool ended = writer.Wait(limit);
        NoteWrites();
        return ended && writer.State.Failure == null;
    }

    private void NoteWrites()
    {
        var (handed, attempted, failure) = writer.State;
        if (attempted == noted)
            return;
        noted = attempted;
        if (failure == null)
        {
            if (problem != null)
            {
                log.Message($"The settings are written to {FilePath} again.");
                problem = null;
            }
            return;
        }
        // Memory still holds every value; unless a newer text is already on its way, they go again once the back-off allows.
        if (attempted == handed)
            Dirty = true;
        if (problem == null)
        {
            retryDelay = FirstRetry;
            problem = ForPlayer(failure);
            log.Error($"The settings could not be written to {FilePath}: {failure.Message}. The game keeps them and tries again, less often each time.");
        }
        else
        {
            retryDelay = retryDelay * 2 > LongestRetry ? LongestRetry : retryDelay * 2;
        }
        nextAttempt = clock() + retryDelay;
    }

    // The back-off: after a failure the store waits before it tries again, longer each time.
    protected override bool ReadyToWrite() => problem == null || disposed || clock() >= nextAttempt;

    protected override void Write() => writer.Hand(Serialize());

    /// <summary>On the writer's thread: a new file in the data folder, renamed over whatever has the settings file's name.</summary>
    private void WriteFile(ReadOnlySpan<byte> bytes)
    {
        var mode = OwnerOnly;
        if (!OperatingSystem.IsWindows())
        {
            var entry = FileKinds.Examine(FilePath);
            mode = entry.Kind == EntryKind.Regular ? entry.Mode : newMode;
        }
        // A name of its own, drawn again after a failure in case something took it.
        var temp = tempPath ??= Path.Combine(Folder,
            FileName + "." + Random.Shared.NextInt64(1L << 48).ToString("x12", CultureInfo.InvariantCulture) + TempSuffix);
        try
        {
            WriteNew(temp, bytes, mode);
            try
            {
                BeforeRename?.Invoke();
                // rename(2): the name is replaced, a link by the file, never followed.
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
        catch
        {
            tempPath = null;
            throw;
        }
        FileKinds.SyncFolder(Folder);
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

    /// <summary>
    /// Writes what is not yet written, whatever the back-off, and waits for it to be on the disk,
    /// at most <see cref="CloseWait"/>, saying so when it gave up; then lets the folder go.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Flush();
        bool ended = writer.Wait(CloseLimit);
        var failure = writer.State.Failure;
        if (!ended)
            log.Warning($"The settings were still being written to {FilePath} after {CloseLimit.TotalSeconds:0.#} s; the game closes without waiting longer, and the file holds the last write that ended.");
        else if (failure != null)
            log.Error($"The settings could not be written to {FilePath} before closing ({failure.Message}); the changes since the last good write are lost.");
        else if (problem != null)
            log.Message($"The settings are written to {FilePath} again.");
        // A writer stuck on the disk is left to end with the process.
        writer.Close(ended ? CloseLimit : TimeSpan.Zero);
        FileKinds.ReleaseLock(lockFile);
    }
}
