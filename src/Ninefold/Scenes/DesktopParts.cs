using Ninefold.Assets.Art;
using Ninefold.Flow.Screens;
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

    /// <summary>
    /// The engine to run and draw this frame: a watch opened in front of <paramref name="engine"/>'s
    /// game while it is open, which then stands still behind it; the engine itself otherwise. Input,
    /// the screen size and the frame go to the one this gives.
    /// </summary>
    public static Engine Front(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Locals.GetOrCreate<FrontEngine>().Engine ?? engine;
    }

    /// <summary>
    /// Tells the player <paramref name="message"/>, with <paramref name="detail"/> on the smaller line
    /// under it, in the game's notice strip on the game scene's first frame on screen; once. Called
    /// before the scene is built. A look-only scene has no strip and shows nothing.
    /// </summary>
    public static void TellWhenShown(Engine engine, string message, string detail)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Locals.GetOrCreate<StartNotes>().Pending.Add((message, detail));
    }
}

/// <summary>What the host asked to tell the player as the game comes on screen.</summary>
internal sealed class StartNotes
{
    public readonly List<(string Message, string Detail)> Pending = new();

    /// <summary>The game scene's notice strip takes what is waiting; nothing is added when nothing waits.</summary>
    public static void Attach(Notice notice)
    {
        var notes = notice.Engine.Locals.GetOrCreate<StartNotes>();
        if (notes.Pending.Count > 0)
            notice.Object.AddComponent(new StartNote { notice = notice, notes = notes });
    }

    private sealed class StartNote : Component
    {
        public Notice notice = null!;
        public StartNotes notes = null!;

        // On the strip's own object, so this first frame is the one in which the scene is shown.
        // The strip shows one message at a time: the latest asked for.
        protected internal override void OnFirstFrame()
        {
            var (message, detail) = notes.Pending[^1];
            notes.Pending.Clear();
            notice.Show(message, detail);
        }
    }
}
