using System.Diagnostics;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>A sans-serif family from the system through fontconfig, raylib's own font when none is found.</summary>
public sealed class Fonts : IDisposable
{
    // Loaded at the largest size we draw, filtered bilinearly, so scaled-down text stays smooth.
    public const int AtlasSize = 112;

    private static readonly int[] Codepoints = BuildCodepoints();

    public Font Regular { get; }
    public Font Bold { get; }
    private readonly bool ownRegular, ownBold;

    public Fonts()
    {
        (Regular, ownRegular) = Load("sans-serif");
        (Bold, ownBold) = Load("sans-serif:bold");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange("×★•←→↑↓✓✕·…€£".Select(ch => (int)ch));
        return list.ToArray();
    }

    private static (Font, bool) Load(string pattern)
    {
        var path = FindFile(pattern);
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

    private static string? FindFile(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 ? output : null;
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
    }
}
