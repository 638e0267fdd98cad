using System.Diagnostics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// A rounded family from the system through fontconfig (Quicksand, else Comfortaa), the system's
/// sans-serif when neither is there, raylib's own font when there is none at all, with a warning.
/// </summary>
public sealed class Fonts : IDisposable
{
    // Loaded at the largest size we draw, filtered bilinearly, so scaled-down text stays smooth.
    public const int AtlasSize = 112;

    private static readonly int[] Codepoints = BuildCodepoints();

    public Font Regular { get; }
    public Font Bold { get; }
    private bool ownRegular, ownBold;

    /// <summary>Rounded faces first, friendlier at a glance; fontconfig names them by family.</summary>
    public static readonly string[] RoundedFamilies = { "Quicksand", "Comfortaa" };

    /// <summary>The family the game's text is drawn in, or null for raylib's own font.</summary>
    public string? Family { get; }

    public Fonts(ILog log)
    {
        foreach (var family in RoundedFamilies)
        {
            var bold = FindFile($"{family}:bold", family);
            var regular = FindFile(family, family);
            if (bold == null || regular == null)
                continue;
            (Bold, ownBold) = Load(bold);
            (Regular, ownRegular) = Load(regular);
            if (ownBold && ownRegular)
            {
                Family = family;
                return;
            }
            Dispose();
        }
        (Regular, ownRegular) = Load(FindFile("sans-serif", null));
        (Bold, ownBold) = Load(FindFile("sans-serif:bold", null));
        if (ownBold)
        {
            Family = "sans-serif";
            log.Warning("No rounded font was found (install fonts-quicksand or fonts-comfortaa); the text uses the system's sans-serif.");
        }
        else
        {
            log.Warning("No font was found through fontconfig (install fontconfig and fonts-quicksand); the text uses raylib's small built-in font.");
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange("×★•←→↑↓✓✕·…€£".Select(ch => (int)ch));
        return list.ToArray();
    }

    private static (Font, bool) Load(string? path)
    {
        if (path != null && File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// The file fontconfig picks for a pattern. fc-match always answers with something, so when a
    /// family is wanted, the answer counts only if it is that family.
    /// </summary>
    private static string? FindFile(string pattern, string? family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{family}\n%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim().Split('\n');
            p.WaitForExit(2000);
            if (output.Length < 2 || output[1].Trim().Length == 0)
                return null;
            if (family != null && !output[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)))
                return null;
            return output[1].Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownRegular) Raylib.UnloadFont(Regular);
        if (ownBold) Raylib.UnloadFont(Bold);
        ownRegular = ownBold = false;
    }
}
