using System.Diagnostics;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

public sealed class DesktopApplication : IApplication
{
    private readonly ILog log;
    private int targetFrameRate = 60;

    public DesktopApplication(ILog log) => this.log = log;

    /// <summary>The game's wish; the window applies it, slower while nobody looks at it.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }

    public string PackageIdentifier => "com.ninefold.game";
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    private PointerShape pointerShape;

    /// <summary>The hand over what takes a click; raylib is only asked when the look changes.</summary>
    public void SetPointerShape(PointerShape shape)
    {
        if (shape == pointerShape)
            return;
        pointerShape = shape;
        Raylib.SetMouseCursor(shape == PointerShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>The game's own documents, shipped beside the program.</summary>
    public static string DocumentsFolder => Path.Combine(AppContext.BaseDirectory, "Documents");

    public string BundledDocumentUrl(string fileName) => new Uri(Path.Combine(DocumentsFolder, fileName)).AbsoluteUri;

    /// <summary>Through the window's own clipboard; raylib copies the text before it returns.</summary>
    public bool CopyToClipboard(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
            return false;
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// Web addresses, and files only from the game's own documents, handed to the platform's
    /// opener as one argument: never through a shell.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !(IsWeb(uri) || IsOwnDocument(uri)))
        {
            log.Warning($"Not opening \"{url}\": only http and https addresses and the game's own documents are opened.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(Opener(out var first)) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (first != null)
                start.ArgumentList.Add(first);
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp;

    private static bool IsOwnDocument(Uri uri)
    {
        if (!uri.IsFile)
            return false;
        var path = Path.GetFullPath(uri.LocalPath);
        var folder = Path.GetFullPath(DocumentsFolder) + Path.DirectorySeparatorChar;
        return path.StartsWith(folder, StringComparison.Ordinal) && File.Exists(path);
    }

    // Each system's own opener of addresses; none of them is a command shell.
    private static string Opener(out string? firstArgument)
    {
        firstArgument = null;
        if (OperatingSystem.IsMacOS())
            return "open";
        if (OperatingSystem.IsWindows())
        {
            firstArgument = "url.dll,FileProtocolHandler";
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.System), "rundll32.exe");
        }
        return "xdg-open";
    }

    public void MoveToBackground()
    {
        if (Raylib.IsWindowReady())
            Raylib.MinimizeWindow();
    }
}
