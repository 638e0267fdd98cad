using System.Text;

namespace Ninefold.Desktop;

/// <summary>
/// ninefold.log in the state folder, every line of the game's log with its time. When the next line
/// would take it past 1 MiB it becomes ninefold.log.1 (the older ones .2 and .3; the oldest goes)
/// and a new one begins. The file is the game's own: a link planted at its name is removed, never
/// followed. Not thread-safe: the log that owns it writes under its own lock.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "ninefold.log";
    public const long MaxBytes = 1 << 20;
    public const int Kept = 3;

    private FileStream? stream;
    private bool rotationFailed;

    private LogFile(string folder, FileStream stream)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        this.stream = stream;
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>
    /// The log in <paramref name="folder"/>, which is made (for the user alone) when missing; null, with
    /// the reason in <paramref name="problem"/>, when it cannot be kept. <paramref name="warning"/>
    /// says what was found in the log's place and removed.
    /// </summary>
    public static LogFile? Open(string folder, out string? problem, out string? warning)
    {
        problem = null;
        warning = null;
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return new LogFile(folder, OpenOrCreate(Path.Combine(folder, FileName), ref warning));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The log file {Path.Combine(folder, FileName)} cannot be kept ({e.Message}); the messages go to the terminal only.";
            return null;
        }
    }

    private static FileStream OpenOrCreate(string path, ref string? warning)
    {
        // A few turns: another copy of the game may make or rotate the file between two looks.
        for (int turn = 0; turn < 4; turn++)
        {
            switch (OwnFiles.OpenExisting(path, write: true, out var stream))
            {
                case OwnFiles.Outcome.Opened:
                    return stream!;
                case OwnFiles.Outcome.Missing:
                    try
                    {
                        return OwnFiles.CreateNew(path);
                    }
                    catch (IOException) when (OwnFiles.Taken(path))
                    {
                        continue;
                    }
                case OwnFiles.Outcome.Link:
                    File.Delete(path);
                    warning = $"The log file {path} was a link; the link was removed and a log of the game's own begun.";
                    continue;
                default:
                    throw new IOException($"{path} is not a file");
            }
        }
        throw new IOException($"{path} kept changing while it was opened");
    }

    /// <summary>
    /// Appends the text; false, with the reason, once the file cannot be written (the game then
    /// writes to the terminal only). <paramref name="warning"/> tells of a rotation that failed or
    /// of a link removed, once.
    /// </summary>
    public bool Append(string text, out string? problem, out string? warning)
    {
        problem = null;
        warning = null;
        if (stream == null)
            return false;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Another copy of the game may have written since: the end is asked of the file each time.
            long end = stream.Seek(0, SeekOrigin.End);
            if (end > 0 && end + bytes.Length > MaxBytes && !rotationFailed)
                Rotate(ref warning);
            stream.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            stream = null;
            problem = $"The log file {FilePath} cannot be written ({e.Message}); the messages go to the terminal only.";
            return false;
        }
    }

    private void Rotate(ref string? warning)
    {
        stream!.Dispose();
        stream = null;
        try
        {
            // A rename moves a link itself, never what it names; the oldest is renamed over.
            for (int n = Kept; n >= 1; n--)
            {
                var from = n == 1 ? FilePath : FilePath + "." + (n - 1);
                if (OwnFiles.Taken(from))
                    File.Move(from, FilePath + "." + n, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried once a run: the file grows past its size rather than a failing rename at every line.
            rotationFailed = true;
            warning = $"The log file {FilePath} could not be rotated ({e.Message}); it grows past {MaxBytes / 1024} KiB until the next start.";
        }
        stream = OpenOrCreate(FilePath, ref warning);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
