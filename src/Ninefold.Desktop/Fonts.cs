using System.Collections.Immutable;
using System.Diagnostics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// A rounded family from the system through fontconfig (Quicksand, else Comfortaa), the system's
/// sans-serif when neither is there (from its font folders where fontconfig is missing), raylib's
/// own font when there is none at all, with a warning.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    // Loaded at the largest size we draw, filtered through mipmaps, so scaled-down text stays smooth and whole.
    public const int AtlasSize = 112;

    // raylib's own padding between glyphs in the atlas.
    private const int GlyphPadding = 4;

    private static readonly int[] Codepoints = BuildCodepoints();

    public Font Regular { get; }
    public Font Bold { get; }
    private bool ownRegular, ownBold;

    /// <summary>Rounded faces first, friendlier at a glance; fontconfig names them by family.</summary>
    public static readonly ImmutableArray<string> RoundedFamilies = [ "Quicksand", "Comfortaa" ];

    /// <summary>The family the game's text is drawn in, or null for raylib's own font.</summary>
    public string? Family { get; }

    /// <summary>The faces <see cref="Prepare"/> chose: only their atlases go to the graphics device here.</summary>
    public Fonts(Pending pending, ILog log)
    {
        ArgumentNullException.ThrowIfNull(pending);
        ArgumentNullException.ThrowIfNull(log);
        // Started first thing and done long before the window is open; a stalled one must not hang the start.
        var choice = Waits.Within(pending.Choice, TimeSpan.FromSeconds(60), "the fonts' preparation");
        (Regular, ownRegular) = Finish(choice.Regular);
        (Bold, ownBold) = Finish(choice.Bold);
        if (ownBold && choice.Family != null && RoundedFamilies.Contains(choice.Family))
        {
            Family = choice.Family;
        }
        else if (ownBold)
        {
            Family = "sans-serif";
            log.Warning("No rounded font was found (install fonts-quicksand or fonts-comfortaa); the text uses the system's sans-serif.");
        }
        else
        {
            log.Warning("No font was found through fontconfig or in the system's font folders (install fontconfig and fonts-quicksand); the text uses raylib's small built-in font.");
        }
    }

    /// <summary>
    /// Chooses the faces and renders their glyphs into atlas images on a worker thread, which needs
    /// no window: started first thing, it is done by the time the window is open.
    /// </summary>
    public static Pending Prepare() => new(Task.Run(Choose));

    public sealed class Pending(Task<Choice> choice)
    {
        public Task<Choice> Choice { get; } = choice;
    }

    public sealed record Choice(string? Family, Glyphs? Regular, Glyphs? Bold);

    /// <summary>A face's glyphs and its atlas image, in raylib's memory until a font owns them.</summary>
    public sealed class Glyphs
    {
        public GlyphInfo* Info;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;

        public void Free()
        {
            Raylib.UnloadImage(Atlas);
            Raylib.UnloadFontData(Info, Count);
            Raylib.MemFree(Recs);
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange("×★•←→↑↓✓✕·…€£".Select(ch => (int)ch));
        return list.ToArray();
    }

    private static Choice Choose()
    {
        foreach (var family in RoundedFamilies)
        {
            var boldPath = KnownFile(family, "Bold") ?? FindFile($"{family}:bold", family);
            var regularPath = KnownFile(family, "Regular") ?? FindFile(family, family);
            if (boldPath == null || regularPath == null)
                continue;
            var bold = Rasterize(boldPath);
            var regular = Rasterize(regularPath);
            if (bold != null && regular != null)
                return new Choice(family, regular, bold);
            bold?.Free();
            regular?.Free();
        }
        // Without fontconfig, the system's font folders.
        return new Choice(null,
            Rasterize(FindFile("sans-serif", null) ?? FontFolders.Find(bold: false)),
            Rasterize(FindFile("sans-serif:bold", null) ?? FontFolders.Find(bold: true)));
    }

    // What raylib's own font loading does before the texture, none of which touches the device.
    private static Glyphs? Rasterize(string? path)
    {
        if (path == null || !File.Exists(path))
            return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* info;
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
            info = Raylib.LoadFontData(d, data.Length, AtlasSize, cps, Codepoints.Length, FontType.Default);
        if (info == null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, Codepoints.Length, AtlasSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(info, Codepoints.Length);
            return null;
        }
        return new Glyphs { Info = info, Recs = recs, Count = Codepoints.Length, Atlas = atlas };
    }

    private static (Font, bool) Finish(Glyphs? glyphs)
    {
        if (glyphs == null)
            return (Raylib.GetFontDefault(), false);
        var texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        // Small text samples the atlas at a fifth of its size or less; plain bilinear filtering then
        // skips whole texels and thin strokes vanish, a mipmap chain averages them instead.
        Raylib.GenTextureMipmaps(ref texture);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = glyphs.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = glyphs.Recs,
            Glyphs = glyphs.Info,
        };
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(font.Texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return (font, true);
    }

    /// <summary>
    /// The family's file where the usual packages put it, found without starting fc-match: two
    /// processes started beside the window's opening slowed it by several milliseconds.
    /// </summary>
    private static string? KnownFile(string family, string weight)
    {
        var name = $"{family}-{weight}.ttf";
        var lower = family.ToLowerInvariant();
        foreach (var folder in FontFolders.Folders())
        {
            foreach (var path in new[] { Path.Combine(folder, "truetype", lower, name), Path.Combine(folder, lower, name), Path.Combine(folder, "TTF", name), Path.Combine(folder, name) })
            {
                if (File.Exists(path))
                    return path;
            }
        }
        return null;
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
