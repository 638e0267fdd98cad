using Ninefold.Assets.Art;
using Ninefold.Flow.Screens;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// The first scene: the loader's screen, with the game scene "MainScene" built behind it and opened
/// as soon as it is built.
/// </summary>
public static class LoadingScene
{
    public const string GameSceneName = "MainScene";

    public sealed class Handles
    {
        public required Loading Loading { get; init; }
        public required SceneLoad Load { get; init; }
        public required LoaderScreenBuilder.Parts Screen { get; init; }

        /// <summary>The game scene's handles once its build step has run.</summary>
        public GameScene.Handles? Game { get; internal set; }
    }

    /// <summary>
    /// The work that needs neither the window nor the engine, begun on worker threads: the host
    /// starts it before it opens the window, so the two overlap.
    /// </summary>
    public sealed class Work
    {
        public Work()
        {
            CodeWarmUp.Start();
            Primitives = Task.Run(PrimitiveArt.Build);
            Mode = Task.Run(GameAssets.BuildModeArt);
        }

        // The game's pieces are begun on worker threads by the loader's first step that asks for them.
        private void BeginGame()
        {
            lock (gate)
                assets ??= new GameAssets.Steps(Mode, Primitives);
        }

        private readonly object gate = new();
        private GameAssets.Steps? assets;

        // The loader's own pictures; the game gets them too, so they are made once.
        public Task<PrimitiveArt> Primitives { get; }
        public Task<ModeArt> Mode { get; }
        public GameAssets.Steps Assets
        {
            get
            {
                BeginGame();
                return assets!;
            }
        }
    }

    // Milliseconds of work; a machine that takes this long has stalled, and the start says so.
    private static readonly TimeSpan PictureLimit = TimeSpan.FromSeconds(60);

    public static Handles Build(Engine engine, Work? work = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        work ??= new Work();
        using var scope = engine.Enter();
        var cam = engine.Camera;
        cam.Background = SceneValues.backgroundBottom;
        // The loader's screen needs its two pictures now: they are small and started first.
        var screen = LoaderScreenBuilder.Build(engine, Waits.Within(work.Primitives, PictureLimit, "the loader's pictures"),
            Waits.Within(work.Mode, PictureLimit, "the loader's mode art"));

        Handles handles = null!;
        // The build step runs frames later, when the handles below exist.
        var load = new SceneLoad(engine, GameSceneName, root => GameScene.LoadSteps(engine, root, work.Assets, h => handles.Game = h));
        var loading = screen.Root.AddComponent(new Loading
        {
            delayStart = SceneValues.loaderDelayStart,
            duration = SceneValues.loaderDuration,
            delay = SceneValues.loaderDelay,
            progress = screen.Fill,
            sceneLoad = load,
            group = screen.Group,
        });
        // No game state yet while the bar fills: the back key leaves. The game scene answers it by its states.
        screen.Root.AddComponent(new Services.BackButton { until = load });
        handles = new Handles { Loading = loading, Load = load, Screen = screen };
        return handles;
    }
}
