namespace Ninefold.Platform;

public interface IApplication
{
    int TargetFrameRate { get; set; }
    string PackageIdentifier { get; }
    bool QuitRequested { get; }
    void Quit();

    /// <summary>Opens an address in the system's browser. Returns false when it could not.</summary>
    bool OpenUrl(string url);

    /// <summary>Sends the game to the background (on the desktop: minimises the window).</summary>
    void MoveToBackground();

    /// <summary>The address of a document that ships with the game (the privacy policy), for <see cref="OpenUrl"/>.</summary>
    string BundledDocumentUrl(string fileName);

    /// <summary>Puts a text on the system's clipboard, for the player to paste elsewhere. Returns false when it could not.</summary>
    bool CopyToClipboard(string text);

    /// <summary>How the pointer looks over the window; a host without a pointer of its own ignores it.</summary>
    void SetPointerShape(PointerShape shape)
    {
    }
}

/// <summary>Local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
#pragma warning disable RS0030 // the one place the game reads the local time; everything else asks this clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

public sealed class FixedLocalClock : ILocalClock
{
    public FixedLocalClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
}

/// <summary>Remembers what the game asked of the application.</summary>
public sealed class RecordingApplication : IApplication
{
    public readonly List<string> OpenedUrls = new();
    public int TargetFrameRate { get; set; } = -1;
    public string PackageIdentifier { get; set; } = "com.ninefold.game";
    public bool QuitRequested { get; private set; }
    public int MoveToBackgroundCount { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return CanOpenUrls;
    }

    public void MoveToBackground() => MoveToBackgroundCount++;

    /// <summary>Set to false to try what the game does when the browser cannot be opened.</summary>
    public bool CanOpenUrls { get; set; } = true;

    public string BundledDocumentUrl(string fileName) => "file:///opt/ninefold/documents/" + fileName;

    /// <summary>The clipboard's text, as the game last put it there; null before.</summary>
    public string? Clipboard { get; private set; }

    public bool CopyToClipboard(string text)
    {
        Clipboard = text;
        return true;
    }

    public PointerShape PointerShape { get; private set; }

    public void SetPointerShape(PointerShape shape) => PointerShape = shape;
}
