using System.Runtime.InteropServices;

namespace Ninefold.Server.Storage;

/// <summary>
/// Which file a path names now: its device and inode. A file deleted or replaced under an open
/// connection keeps the connection writing to the old inode, which nobody will ever read again;
/// comparing the path's identity with the one opened catches that.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode)
{
    /// <summary>The identity of what the path names, or null when nothing is there.</summary>
    public static FileIdentity? Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            // struct stat begins with st_dev and st_ino, 8 bytes each, on every 64-bit Linux.
            var buffer = new byte[256];
            if (stat(path, buffer) != 0)
                return null;
            return new FileIdentity(BitConverter.ToUInt64(buffer, 0), BitConverter.ToUInt64(buffer, 8));
        }
        // Elsewhere the creation time stands in: a replaced file is a new one.
        var info = new FileInfo(path);
        return info.Exists ? new FileIdentity(0, (ulong)info.CreationTimeUtc.Ticks) : null;
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054, CA2101 // one call, at most once a request; the path is the server's own setting
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
#pragma warning restore SYSLIB1054, CA2101
}
