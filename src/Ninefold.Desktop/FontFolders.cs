/*
 * Lists the platform's font folders and searches them for known sans-serif file names. Find walks
 * the folders once, notes the first file seen for each wanted name, and only then picks the name
 * that ranks highest, so a name's rank outweighs the order of folders. Fonts turns to Find when
 * fc-match gives no file, and also uses Folders by itself to try the usual package paths.
 */
namespace Ninefold.Desktop;

/// <summary>
/// Where fontconfig is missing (Windows, macOS, a bare Linux): a sans-serif file looked up by name in
/// the system's own font folders, the first that exists in order of preference.
/// </summary>
public static class FontFolders
{
    /// <summary>
    /// The position is the rank, and Find uses the same index for its results, so reordering
    /// changes which font wins.
    /// </summary>
    private static readonly string[] Regular =
    {
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "segoeui.ttf", "arial.ttf",
        "Arial.ttf", "Helvetica.ttc", "Verdana.ttf",
    };

    private static readonly string[] Bold =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf",
        "Arial Bold.ttf", "Verdana Bold.ttf",
    };

    public static IEnumerable<string> Folders()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            yield break;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental";
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
            yield break;
        }
        // On Linux this is XDG_DATA_HOME, or ~/.local/share when that is unset.
        yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "fonts");
        yield return Path.Combine(home, ".fonts");
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }

    /// <summary>The best file found under <paramref name="folders"/> (searched with their subfolders), or null.</summary>
    public static string? Find(bool bold, IEnumerable<string>? folders = null)
    {
        var wanted = bold ? Bold : Regular;
        // One slot per wanted name: DejaVuSans.ttf in the last folder fills slot 0 and beats an
        // arial.ttf from the first folder in slot 4.
        var found = new string?[wanted.Length];
        foreach (var folder in folders ?? Folders())
        {
            if (!Directory.Exists(folder))
                continue;
            IEnumerable<string> files;
            try
            {
                // The pattern takes in both .ttf and .ttc. Files are read lazily, so a folder can
                // still fail inside the loop, which is why the loop is within the try.
                files = Directory.EnumerateFiles(folder, "*.tt?", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 });
                foreach (var file in files)
                {
                    int i = Array.FindIndex(wanted, w => string.Equals(w, Path.GetFileName(file), StringComparison.OrdinalIgnoreCase));
                    // Keeps the first hit, so for the same name an earlier folder wins.
                    if (i >= 0 && found[i] == null)
                        found[i] = file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Matches noted before the failure stay in their slots.
                continue;
            }
        }
        return found.FirstOrDefault(f => f != null);
    }
}
