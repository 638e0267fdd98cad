using Ninefold.Flow;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// The first scene: the loader's screen, with the game scene "MainScene" built behind it a step a
/// frame and opened when the bar is full.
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

    public static Handles Build(Engine engine)
    {
        using var scope = engine.Enter();
        var cam = engine.Camera;
        cam.Background = SceneValues.backgroundBottom;
        // The loader's own pictures are few and quick; the game gets them too, so they are made once.
        var primitives = Assets.Art.PrimitiveArt.Build();
        var modeArt = GameAssets.BuildModeArt();
        var screen = LoaderScreenBuilder.Build(engine, primitives, modeArt);

        Handles handles = null!;
        // The build step runs frames later, when the handles below exist.
        var load = new SceneLoad(engine, GameSceneName, root => GameScene.LoadSteps(engine, root, h => handles.Game = h, modeArt, primitives));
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
