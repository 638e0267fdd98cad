using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Desktop;

/// <summary>
/// Opening the files that are the game's own (its log, its crash notes) without ever following a
/// link planted where one of them goes: the framework has no way to say O_NOFOLLOW, so on Linux and
/// macOS the file is opened through the C library. Only files that exist are opened this way; a new
/// one is made with <see cref="FileMode.CreateNew"/>, which never goes through a link either.
/// </summary>
internal static partial class OwnFiles
{
    private const int ENOENT = 2, ENXIO = 6, EISDIR = 21;

    private static int ELOOP => OperatingSystem.IsLinux() ? 40 : 62;

    // The flags differ between systems and, for O_NOFOLLOW, between Linux's architectures.
    private static readonly (int Write, int Append, int NoFollow, int NonBlock, int CloseOnExec) Flags =
        OperatingSystem.IsMacOS() ? (1, 0x8, 0x100, 0x4, 0x1000000)
        : OperatingSystem.IsFreeBSD() ? (1, 0x8, 0x100, 0x4, 0x100000)
        : (1, 0x400, RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le ? 0x8000 : 0x20000,
            0x800, 0x80000);

    private static bool KnowsFlags => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    // Without O_CREAT open takes no mode, so the call has no variable arguments on any platform.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    public enum Outcome { Opened, Missing, Link, NotAFile }

    /// <summary>
    /// The existing file at <paramref name="path"/>, unbuffered, for writing or for reading; what
    /// else is there when it is not a plain file (nothing, a link, a pipe or another kind). A pipe
    /// is never waited on. Other errors are thrown as the framework would.
    /// </summary>
    public static Outcome OpenExisting(string path, bool write, out FileStream? stream)
    {
        stream = null;
        var access = write ? FileAccess.Write : FileAccess.Read;
        // Elsewhere (Windows) a look just before the open stands in for the flag.
        if (!KnowsFlags)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
                return Outcome.Link;
            if (!info.Exists)
                return Directory.Exists(path) ? Outcome.NotAFile : Outcome.Missing;
            return Checked(File.Open(path, new FileStreamOptions { Mode = FileMode.Open, Access = access, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 }), out stream);
        }
        var f = Flags;
        int fd = Open(path, (write ? f.Write | f.Append : 0) | f.NoFollow | f.NonBlock | f.CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT)
                return Outcome.Missing;
            if (errno == ELOOP)
                return Outcome.Link;
            // A pipe nobody reads, a socket, a folder.
            if (errno is ENXIO or EISDIR)
                return Outcome.NotAFile;
            throw errno is 1 or 13
                ? new UnauthorizedAccessException($"{path} may not be opened (errno {errno}).")
                : new IOException($"{path} could not be opened (errno {errno}).", errno);
        }
        return Checked(new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, 0), out stream);
    }

    // A pipe with a reader, a terminal or a socket opens, but cannot seek: not a file to keep.
    private static Outcome Checked(FileStream opened, out FileStream? stream)
    {
        stream = null;
        if (!opened.CanSeek)
        {
            opened.Dispose();
            return Outcome.NotAFile;
        }
        stream = opened;
        return Outcome.Opened;
    }

    /// <summary>A new file only the user may read, never through a link; an IOException when the name is taken.</summary>
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    /// <summary>Something is at the path: a file, a folder, a link (even one to nothing).</summary>
    public static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}
