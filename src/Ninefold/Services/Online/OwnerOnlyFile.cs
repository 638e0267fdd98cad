using System.Security.Cryptography;

namespace Ninefold.Services.Online;

/// <summary>
/// A small file of the data folder readable and writable by its owner only: made under a fresh
/// name with those permissions from the first byte, then renamed over the old one, so it is never
/// world-readable, not even for a moment, and never half written; a link in its place is neither
/// read nor written through.
/// </summary>
internal static class OwnerOnlyFile
{
    private const string TempSuffix = ".tmp";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The file's bytes; null when there is none, or (with the reason in <paramref name="problem"/>) when it is not a small regular file or cannot be read.</summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.LinkTarget != null || info.Length > maxBytes)
            {
                problem = $"{path} is not a small regular file";
                return null;
            }
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                // Someone opened it up; close it again before what it holds is used.
                File.SetUnixFileMode(path, OwnerOnly);
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Replaces the file by these bytes; a failure is thrown (IOException, UnauthorizedAccessException) and leaves the old file.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)) + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        try
        {
            // CreateNew never opens an existing name, a planted link included.
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
