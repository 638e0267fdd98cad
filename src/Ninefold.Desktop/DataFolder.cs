namespace Ninefold.Desktop;

public static class DataFolder
{
    /// <summary>
    /// The user's own data folder with "ninefold" in it: $XDG_DATA_HOME or ~/.local/share on Linux,
    /// %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS.
    /// </summary>
    public static string Default()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "ninefold");
    }

    /// <summary>
    /// Where the log and the crash reports go: $XDG_STATE_HOME/ninefold, else ~/.local/state/ninefold,
    /// on Linux and the other free systems; the local application data folder's "ninefold" elsewhere.
    /// Null when there is no home to put it in.
    /// </summary>
    public static string? State()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Default();
        // The base directory rules ignore a relative path, as if the variable were not set.
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathFullyQualified(state))
            return Path.Combine(state, "ninefold");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "state", "ninefold");
    }

    /// <summary>
    /// Why the game cannot make files in <paramref name="folder"/> (made first when it is missing), in
    /// words for the player ("the folder … is read-only"), with the system's own words in
    /// <paramref name="detail"/>; null when it can, or when the reason may pass (a full disk: the
    /// store waits for room). Asked by making a file, so permissions and a read-only mount answer
    /// alike and root is told the truth about a folder it may write anyway.
    /// </summary>
    public static string? WhyReadOnly(string folder, out string detail)
    {
        detail = "";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".ninefold-write-check-" + Guid.NewGuid().ToString("N"));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.DeleteOnClose, BufferSize = 0 };
            using (new FileStream(probe, options))
            {
            }
            return null;
        }
        // EROFS: the file system is mounted read-only.
        catch (Exception e) when (e is UnauthorizedAccessException or IOException { HResult: 30 })
        {
            detail = e.Message;
            return $"the folder {folder} is read-only";
        }
        catch (IOException)
        {
            return null;
        }
    }
}
