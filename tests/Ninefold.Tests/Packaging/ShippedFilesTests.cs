/*
 * Opens the built packages and reads their contents without starting the program. The Linux
 * packages are examined with dpkg tools and a tar reader, while the Windows executable, the Mach-O
 * file and the icns file are parsed by hand from their byte layouts, so those checks need no
 * Windows or macOS. Paths start at the artefact folder, and the tests carry the attribute that
 * skips them when that folder is absent.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Packaging;

/// <summary>
/// What each artefact holds, read from its files: the ones that cannot run here (Windows, macOS)
/// are checked for their parts, the Linux ones for what a packager needs beside the program.
/// </summary>
public sealed class ShippedFilesTests
{
    /// <summary>
    /// Used twice for the .deb: to build the icon paths looked for in the listing, and to check
    /// that each extracted icon really has the pixel size its folder states.
    /// </summary>
    private static readonly int[] HicolorSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    private static string Path_(params string[] parts) => Path.Combine(new[] { Artefacts.Folder }.Concat(parts).ToArray());

    /// <summary>
    /// Runs a tool to its end and returns its exit code with standard output followed by standard
    /// error, so callers searching the text see both.
    /// </summary>
    private static (int Code, string Out) Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read; reading one
        // after the other could hang once the tool fills the pipe nobody is reading.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(RealWindow.SafetyNet), $"{program} did not end");
        return (p.ExitCode, output + error.Result);
    }

    [ArtefactFact]
    public void The_deb_installs_the_program_with_its_libraries_desktop_files_icons_and_licences()
    {
        // Single throws unless exactly one package matches, so a leftover from an earlier build in
        // the same folder fails the test.
        var deb = Directory.GetFiles(Artefacts.Folder, "ninefold_*_amd64.deb").Single();
        var (code, listing) = Tool("dpkg-deb", "--contents", deb);
        Assert.Equal(0, code);
        var expected = new[]
        {
            "./usr/bin/ninefold -> ../lib/ninefold/ninefold",
            "./usr/lib/ninefold/ninefold", "./usr/lib/ninefold/libraylib.so", "./usr/lib/ninefold/libe_sqlite3.so",
            "./usr/lib/ninefold/Documents/privacy-policy.html",
            "./usr/share/applications/com.ninefold.game.desktop", "./usr/share/metainfo/com.ninefold.game.metainfo.xml",
            "./usr/share/doc/ninefold/copyright",
        }.Concat(HicolorSizes.Select(s => $"./usr/share/icons/hicolor/{s}x{s}/apps/com.ninefold.game.png"));
        // The listing is searched as plain text. The first entry includes the arrow and its
        // relative target, so it proves that the command is a symbolic link into the program's
        // folder.
        foreach (var path in expected)
            Assert.Contains(path, listing, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("ninefold-deb-").FullName;
        try
        {
            Assert.Equal(0, Tool("dpkg-deb", "--extract", deb, folder).Code);
            var copyright = File.ReadAllText(Path.Combine(folder, "usr/share/doc/ninefold/copyright"));
            foreach (var named in new[] { "MIT License", "raylib", "SQLite", "StbImageSharp", ".NET runtime" })
                Assert.Contains(named, copyright, StringComparison.Ordinal);
            foreach (var s in HicolorSizes)
            {
                var icon = PngImage.Load(Path.Combine(folder, $"usr/share/icons/hicolor/{s}x{s}/apps/com.ninefold.game.png"));
                Assert.Equal((s, s), (icon.Width, icon.Height));
            }
        }
        finally
        {
            // Runs even when an assertion above throws, so a failing test leaves no extracted
            // package behind.
            Directory.Delete(folder, true);
        }
    }

    // The window library opens these with dlopen, which no package tool sees: the package must name them.
    [ArtefactFact]
    public void The_deb_depends_on_every_library_the_window_and_the_sound_open()
    {
        var deb = Directory.GetFiles(Artefacts.Folder, "ninefold_*_amd64.deb").Single();
        var depends = Tool("dpkg-deb", "--field", deb, "Depends").Out;
        // Reduces the field to bare package names, counting alternatives as named: "libc6 (>= 2),
        // libasound2 | libpulse0" becomes libc6, libasound2 and libpulse0.
        var named = depends.Split(',', '|').Select(d => d.Trim().Split(' ')[0]).ToHashSet();
        var opened = new[] { "libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libGL.so.1" };
        // /sbin is often not on an ordinary user's PATH, so the full path is tried first.
        var ldconfig = File.Exists("/sbin/ldconfig") ? "/sbin/ldconfig" : "ldconfig";
        var libraries = Tool(ldconfig, "-p").Out.Split('\n');
        foreach (var so in opened)
        {
            // Where this machine has the library, the package that holds it is the one to name.
            var line = libraries.FirstOrDefault(l => l.TrimStart().StartsWith(so + " ", StringComparison.Ordinal) && l.Contains("x86-64", StringComparison.Ordinal));
            // A library this machine lacks cannot be traced to a package, so it is left unchecked
            // here.
            if (line == null)
                continue;
            // A line reads like "libGL.so.1 (libc6,x86-64) => /lib/x86_64-linux-gnu/libGL.so.1";
            // the 3 skips the arrow and its space, leaving the path.
            var file = line[(line.LastIndexOf("=> ", StringComparison.Ordinal) + 3)..].Trim();
            var (code, owner) = Tool("dpkg", "-S", Path.GetFullPath(file));
            // Where /lib is a link to /usr/lib, ldconfig may print the short path while dpkg
            // recorded the file under /usr, so the query is repeated with that prefix.
            if (code != 0)
                (code, owner) = Tool("dpkg", "-S", "/usr" + Path.GetFullPath(file));
            if (code != 0)
                continue;
            // dpkg answers "package:architecture: path", or without the architecture; the text
            // before the first colon is the package name in both forms.
            var package = owner.Split(':')[0].Trim();
            Assert.True(named.Contains(package), $"{so} comes from {package}, which Depends ({depends.Trim()}) does not name");
        }
        // Checked as literal text, because the set of names above no longer shows that the two
        // sound libraries are alternatives: either one satisfies the dependency.
        Assert.Contains("libasound2 | libpulse0", depends, StringComparison.Ordinal);
    }

    [ArtefactFact]
    public void The_tarball_holds_the_program_its_libraries_desktop_files_and_notices()
    {
        var tarball = Directory.GetFiles(Artefacts.Folder, "ninefold-*-linux-x64.tar.gz").Single();
        var names = new List<string>();
        using (var gz = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
        {
            while (tar.GetNextEntry() is TarEntry e)
                names.Add(e.Name);
        }
        // The archive has a single top folder named like the file without ".tar.gz"; entries are
        // compared with that prefix, so files packed at the root would not match.
        var top = Path.GetFileName(tarball)[..^".tar.gz".Length] + "/";
        foreach (var file in new[] { "ninefold", "libraylib.so", "libe_sqlite3.so", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt",
                     "share/applications/com.ninefold.game.desktop", "share/metainfo/com.ninefold.game.metainfo.xml",
                     "share/icons/hicolor/512x512/apps/com.ninefold.game.png" })
            Assert.Contains(top + file, names);
    }

    // Each names what ships inside it; a package without a notice stops the script before this.
    [ArtefactFact]
    public void Every_artefact_carries_the_third_party_notices()
    {
        foreach (var notices in new[]
                 {
                     Path_("linux-x64", "single", "THIRD-PARTY-NOTICES.txt"), Path_("linux-x64", "aot", "THIRD-PARTY-NOTICES.txt"),
                     Path_("win-x64", "THIRD-PARTY-NOTICES.txt"), Path_("osx-arm64", "Ninefold.app", "Contents", "Resources", "THIRD-PARTY-NOTICES.txt"),
                 })
        {
            var text = File.ReadAllText(notices);
            foreach (var named in new[] { "Raylib-cs", "raylib 5.5", "GLFW", "SQLite", "SQLitePCLRaw", "StbImageSharp", "System.CommandLine", "Microsoft.Data.Sqlite", ".NET runtime", "Apache License" })
                Assert.Contains(named, text, StringComparison.Ordinal);
        }
    }

    [ArtefactFact]
    public void The_windows_program_is_a_windows_program_with_its_icon_its_dpi_manifest_and_the_console_taken_from_its_parent()
    {
        var exe = File.ReadAllBytes(Path_("win-x64", "ninefold.exe"));
        // The DOS header keeps the offset of the PE header at 0x3C.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0", Encoding.ASCII.GetString(exe, pe, 4));
        // The optional header comes after the 4-byte signature and the 20-byte COFF header. Its
        // first field, 0x20B, marks the 64-bit format (PE32+).
        int optional = pe + 24;
        Assert.Equal(0x20B, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional)));
        // 2: the Windows GUI subsystem, so no console window opens from the desktop.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional + 68)));

        // The program's own resources, in the .rsrc section, not the bundled assembly's copy.
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 6));
        // The section table follows the optional header, whose size is stored in the COFF header
        // at pe + 20, so it is read and not assumed.
        int table = optional + BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 20));
        // Each section header takes 40 bytes: the name in the first 8, padded with zeros, the size
        // of its data in the file at 16 and the offset of that data at 20.
        var rsrc = Enumerable.Range(0, sections).Select(i => table + 40 * i)
            .Where(at => Encoding.ASCII.GetString(exe, at, 8).TrimEnd('\0') == ".rsrc")
            .Select(at => exe.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(at + 20)), BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(at + 16))).ToArray())
            .Single();
        Assert.Contains("PerMonitorV2", Encoding.UTF8.GetString(rsrc), StringComparison.Ordinal);
        var icon = File.ReadAllBytes(Path_("icons", "256.png"));
        // The icon's PNG bytes are stored unchanged in the resources, so the whole source file
        // must be found there as one run; a re-encoded icon would fail.
        Assert.True(rsrc.AsSpan().IndexOf(icon) >= 0, "the 256 px icon is not among the program's resources");

        // The program asks for its parent's console as it starts (WindowsConsole).
        Assert.True(exe.AsSpan().IndexOf("AttachConsole"u8) >= 0, "nothing in the program attaches to a console");
    }

    [ArtefactFact]
    public void The_macos_bundle_holds_its_plist_its_program_and_an_icns_of_every_size()
    {
        var contents = Path_("osx-arm64", "Ninefold.app", "Contents");
        var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
        // Takes the first string element after the key, so it suits only keys whose value is a
        // string; for another kind it would return a later key's value.
        string Value(string key)
        {
            int at = plist.IndexOf($"<key>{key}</key>", StringComparison.Ordinal);
            Assert.True(at >= 0, $"Info.plist has no {key}");
            int start = plist.IndexOf("<string>", at, StringComparison.Ordinal) + "<string>".Length;
            return plist[start..plist.IndexOf("</string>", start, StringComparison.Ordinal)];
        }
        Assert.Equal("com.ninefold.game", Value("CFBundleIdentifier"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        // The version placeholder must have been replaced when the bundle was built.
        Assert.DoesNotContain("@VERSION@", plist, StringComparison.Ordinal);

        var program = File.ReadAllBytes(Path.Combine(contents, "MacOS", Value("CFBundleExecutable")));
        // A 64-bit Mach-O file for arm64 (CPU_TYPE_ARM64).
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(program));
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(4)));

        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", Value("CFBundleIconFile")));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The big-endian number after the magic counts the whole file, its 8-byte header included;
        // a mismatch means a truncated or padded file.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        // Entries start after the file header. Each has a 4-byte type and a 4-byte length that
        // includes those 8 bytes, so adding the length lands on the next entry.
        for (int at = 8; at < icns.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // Each entry a PNG file: its width is in its header's first chunk.
            Assert.True(icns.AsSpan(at + 8).StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 }), $"entry {Encoding.ASCII.GetString(icns, at, 4)} is not a PNG image");
            // Within the entry's PNG, the width comes after the 8-byte signature, the chunk length
            // and the chunk name: 8 + 4 + 4 = 16.
            sizes[Encoding.ASCII.GetString(icns, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 8 + 16));
            at += length;
        }
        // The comparison is exact whatever the order of the entries: a missing size, an extra type
        // or an image of the wrong width fails.
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 }, sizes);
    }
}
