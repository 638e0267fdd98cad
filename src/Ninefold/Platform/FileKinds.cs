using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Platform;

/// <summary>
/// Reading a file only when it is a plain file of bounded size. A FIFO would block the open, a
/// device like /dev/zero would read for ever; neither can be told apart from a file through the
/// framework, so on Linux the file is opened without blocking and its kind asked of the kernel.
/// </summary>
public static class FileKinds
{
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    // struct statx is the same on every Linux architecture: stx_mode is a 16-bit field at offset 28.
    private const int StatxSize = 256, StatxModeOffset = 28;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [In, Out] byte[] buffer);

    /// <summary>True when the path (links followed) names a regular file.</summary>
    public static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path);
        var buffer = new byte[StatxSize];
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
            return false;
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & S_IFMT) == S_IFREG;
    }

    /// <summary>
    /// The whole file, or null with the reason when it is not a regular file or longer than
    /// <paramref name="limit"/> bytes. IO errors other than these are thrown.
    /// </summary>
    public static byte[]? ReadRegular(string path, int limit, out string? refusal)
    {
        using var handle = OpenForRead(path, out refusal);
        if (handle == null)
            return null;
        // One byte past the limit tells an oversized file from one of exactly the limit.
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    refusal = $"it is larger than {limit / 1024} KiB";
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
                break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        refusal = null;
        return buffer;
    }

    private static SafeFileHandle? OpenForRead(string path, out string? refusal)
    {
        refusal = null;
        if (!OperatingSystem.IsLinux())
        {
            var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return handle;
        }
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno is 1 or 13
                ? new UnauthorizedAccessException($"{path} may not be read (errno {errno}).")
                : new IOException($"{path} could not be opened (errno {errno}).", errno);
        }
        var owned = new SafeFileHandle(fd, ownsHandle: true);
        var buffer = new byte[StatxSize];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            owned.Dispose();
            throw new IOException($"{path} could not be examined (errno {errno}).", errno);
        }
        if ((BitConverter.ToUInt16(buffer, StatxModeOffset) & S_IFMT) != S_IFREG)
        {
            owned.Dispose();
            refusal = "it is not a regular file";
            return null;
        }
        return owned;
    }
}
