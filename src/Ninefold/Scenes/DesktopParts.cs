using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Services.History;

namespace Ninefold.Scenes;

/// <summary>What the desktop host takes from the game besides the scenes it runs.</summary>
public static class DesktopParts
{
    /// <summary>The key card as plain text, for the command line's help.</summary>
    public static string KeyCard() => KeyHelp.Text();

    /// <summary>The window's logo, <paramref name="size"/> pixels square (16 or more).</summary>
    public static TextureSheet Icon(int size) => IconArt.Logo(size);

    /// <summary>
    /// The history of games beside the settings in <paramref name="folder"/>. One that cannot be
    /// opened says so in the log and the game plays without it. It holds the database and its writer
    /// thread: the caller disposes it (it is <see cref="IDisposable"/>) after its last <see cref="IGameHistory.Flush"/>.
    /// </summary>
    public static IGameHistory OpenHistory(string folder, ILog log) => new SqliteGameHistory(folder, log);

    /// <summary>The game scene playing itself at <paramref name="timeScale"/> times its speed.</summary>
    public static void StartDemo(Engine engine, int timeScale) => DemoScene.Build(engine, timeScale);
}
