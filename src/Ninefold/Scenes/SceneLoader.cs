using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>Builds a named scene into an engine; the window and the tests both start here.</summary>
public static class SceneLoader
{
    /// <summary>"loading" is the program's start: the loader, which opens the game.</summary>
    public static readonly string[] Names = { "loading", "game", "showcase", "board", "screens" };

    public static void Build(Engine engine, string name)
    {
        using var scope = engine.Enter();
        switch (name)
        {
            case "loading":
                LoadingScene.Build(engine);
                break;
            case "game":
                GameScene.Build(engine);
                break;
            case "showcase":
                ShowcaseScene.Build(engine);
                break;
            case "board":
                BoardShowcase.Build(engine);
                break;
            case "screens":
                ScreensShowcase.Build(engine);
                break;
            default:
                throw new ArgumentException($"There is no scene \"{name}\"; the scenes are: {string.Join(", ", Names)}.");
        }
    }
}
