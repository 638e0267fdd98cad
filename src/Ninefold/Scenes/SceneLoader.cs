using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>Builds a named scene into an engine; the window and the tests both start here.</summary>
public static class SceneLoader
{
    public static readonly string[] Names = { "game", "showcase", "board", "screens" };

    public static void Build(Engine engine, string name)
    {
        switch (name)
        {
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
