using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Platform;

internal enum EntryKind { Missing, Regular, Link, Other }

/// <summary>What a name in a folder is, by itself (a link is a link), with the file's identity.</summary>
internal readonly record struct Entry(EntryKind Kind, UnixFileMode Mode, ulong Device, ulong Inode)
{
    /// <summary>The same file as <paramref name="other"/>; always true where the kernel is not asked.</summary>
    public bool SameFile(Entry other) => Device == other.Device && Inode == other.Inode;
}

/// <summary>
/// The store's file operations that the framework cannot do safely. A FIFO would block the open, a
/// device like /dev/zero would read for ever, and a link planted in the data folder must never be
/// written through: on Linux a name is looked at without following it, opened without blocking, and
/// what was opened is asked of the kernel, which also tells a file swapped in between the two.
/// </summary>
public static class FileKinds
{
    /// <summary>
    /// A regular file's bytes, links followed, opened without blocking: null, with the reason, when
    /// it cannot be opened, is not a regular file or is longer than <paramref name="limit"/> bytes.
    /// </summary>
    public static byte[]? ReadRegular(string path, int limit, out string? refusal)
    {
        using var handle = OpenRead(path, out var opened, out int errno);
        if (handle == null)
        {
            refusal = $"it cannot be opened (error {errno})";
            return null;
        }
        if (opened.Kind != EntryKind.Regular)
        {
            refusal = "it is not a regular file";
            return null;
        }
        var bytes = ReadAll(handle, limit);
        refusal = bytes == null ? $"it is larger than {limit / 1024} KiB" : null;
        return bytes;
    }

    private const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENOENT = 2, EEXIST = 17, EWOULDBLOCK = 11, EINVAL = 22, ENOSYS = 38;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_BASIC_STATS = 0x7FF;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFLNK = 0xA000;
    private const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    private const uint RENAME_NOREPLACE = 1;
    private const int OwnerOnly = 0x180;
    // struct statx is the same on every Linux architecture.
    private const int StatxSize = 256, ModeAt = 28, InodeAt = 32, DevMajorAt = 136, DevMinorAt = 140;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [In, Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    // The kernel's answers are read into one buffer a thread: the writer looks at the file at every write.
    [ThreadStatic]
    private static byte[]? statxBuffer;

    private static byte[] StatxBuffer => statxBuffer ??= new byte[StatxSize];

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int Renameat2(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath, uint flags);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int Unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    /// <summary>The name itself, links not followed.</summary>
    internal static Entry Examine(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
                return new Entry(EntryKind.Link, 0, 0, 0);
            if (info.Exists)
                return new Entry(EntryKind.Regular, OperatingSystem.IsWindows() ? 0 : info.UnixFileMode, 0, 0);
            return new Entry(Directory.Exists(path) ? EntryKind.Other : EntryKind.Missing, 0, 0, 0);
        }
        var buffer = StatxBuffer;
        if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT)
                return new Entry(EntryKind.Missing, 0, 0, 0);
            throw new IOException($"{path} could not be examined (errno {errno}).", errno);
        }
        return FromStatx(buffer);
    }

    /// <summary>
    /// Opens what the path names, links followed, for reading and without blocking. Null with the
    /// error number when it cannot be opened (ENOENT for a link to nothing, ELOOP for a loop).
    /// </summary>
    internal static SafeFileHandle? OpenRead(string path, out Entry opened, out int errno)
    {
        opened = default;
        errno = 0;
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                opened = new Entry(EntryKind.Regular, 0, 0, 0);
                return handle;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                errno = ENOENT;
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                errno = 13;
                return null;
            }
        }
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        var owned = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            opened = Examine(owned);
            return owned;
        }
        catch
        {
            owned.Dispose();
            throw;
        }
    }

    private static Entry Examine(SafeFileHandle handle)
    {
        var buffer = StatxBuffer;
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (Statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_BASIC_STATS, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"An open file could not be examined (errno {errno}).", errno);
            }
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
        return FromStatx(buffer);
    }

    private static Entry FromStatx(byte[] b)
    {
        int mode = BitConverter.ToUInt16(b, ModeAt);
        var kind = (mode & S_IFMT) switch
        {
            S_IFREG => EntryKind.Regular,
            S_IFLNK => EntryKind.Link,
            _ => EntryKind.Other,
        };
        ulong device = ((ulong)BitConverter.ToUInt32(b, DevMajorAt) << 32) | BitConverter.ToUInt32(b, DevMinorAt);
        return new Entry(kind, (UnixFileMode)(mode & 0x1FF), device, BitConverter.ToUInt64(b, InodeAt));
    }

    /// <summary>The whole file from its start, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    internal static byte[]? ReadAll(SafeFileHandle handle, int limit)
    {
        // One byte past the limit tells an oversized file from one of exactly the limit.
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                    return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
                break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// The folder's lock file, held for as long as the handle is open: null when another process
    /// holds it. A new lock file is made where no name is (never through a link); an existing one is
    /// used only when it is a regular file of the folder's own, and a link in its place is removed.
    /// </summary>
    internal static SafeFileHandle? HoldLock(string path, Action<string> removedLink)
    {
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                // An exclusive share: another process on the same file gets an IOException.
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }
        for (int attempt = 0; ; attempt++)
        {
            var handle = OpenLockFile(path, out var opened, out var seen);
            if (handle == null)
            {
                if (seen.Kind == EntryKind.Link && attempt < 3)
                {
                    File.Delete(path);
                    removedLink(path);
                    continue;
                }
                if (attempt < 3)
                    continue;
                throw new IOException($"{path} is not a file of the game's own, or kept changing while it was opened.");
            }
            if (opened.Kind != EntryKind.Regular)
            {
                handle.Dispose();
                throw new IOException($"{path} is not a regular file; remove it and start again.");
            }
            if (Flock(handle, LOCK_EX | LOCK_NB) == 0)
                return handle;
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK)
                return null;
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} (locking {path})", errno);
        }
    }

    // A new file where the name is free (O_EXCL fails on any link), else the name's own file:
    // opened, then looked at by name, and used only when both are the same file.
    private static SafeFileHandle? OpenLockFile(string path, out Entry opened, out Entry seen)
    {
        opened = seen = default;
        int fd = Open(path, O_RDWR | O_CREAT | O_EXCL | O_NONBLOCK | O_CLOEXEC, OwnerOnly);
        if (fd < 0 && Marshal.GetLastPInvokeError() == EEXIST)
        {
            seen = Examine(path);
            if (seen.Kind != EntryKind.Regular)
                return null;
            fd = Open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC, 0);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENOENT)
                return null;
            // The system's own words first: the host shows them as the reason the folder cannot be used.
            throw errno is 1 or 13
                ? new UnauthorizedAccessException($"{Marshal.GetPInvokeErrorMessage(errno)} ({path})")
                : new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} ({path})", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        opened = Examine(handle);
        if (seen.Kind == EntryKind.Regular && !seen.SameFile(opened))
        {
            handle.Dispose();
            seen = Examine(path);
            return null;
        }
        return handle;
    }

    /// <summary>Lets the folder's lock go, even where a child process still holds a copy of the handle.</summary>
    internal static void ReleaseLock(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux() && !handle.IsClosed)
            Flock(handle, LOCK_UN);
        handle.Dispose();
    }

    /// <summary>
    /// Moves the name to a new name that must be free, whatever the name is (a link moves as the
    /// link, a folder or a FIFO as itself); an IOException with EEXIST when the new name is taken.
    /// </summary>
    internal static void MoveAside(string from, string to)
    {
        if (!OperatingSystem.IsLinux())
        {
            File.Move(from, to, overwrite: false);
            return;
        }
        int errno;
        try
        {
            if (Renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0)
                return;
            errno = Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            errno = ENOSYS;
        }
        // A file system or a C library without it: a second name, then the first removed (a folder cannot be moved so).
        if (errno is EINVAL or ENOSYS)
        {
            if (Link(from, to) == 0)
            {
                Unlink(from);
                return;
            }
            errno = Marshal.GetLastPInvokeError();
        }
        throw new IOException($"{from} could not be moved to {to} (errno {errno}).", errno);
    }

    /// <summary>
    /// Puts the folder's own changes (a rename into it) on the disk. Some file systems refuse this
    /// for a folder; the rename is still whole, it may only come later.
    /// </summary>
    internal static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return;
        int fd = Open(folder, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0)
            return;
        Fsync(fd);
        Close(fd);
    }
}
