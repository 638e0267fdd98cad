using System.Collections.Immutable;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>Builds a named scene into an engine; the window and the tests both start here.</summary>
public static class SceneLoader
{
    /// <summary>"loading" is the program's start: the loader, which opens the game.</summary>
    public static readonly ImmutableArray<string> Names = [ "loading", "game", "showcase", "board", "screens" ];

    /// <summary>
    /// Begins, on worker threads, what the scene will need and can be made without a window; null
    /// when it has nothing of that kind. Called before the window opens, so both go on at once.
    /// </summary>
    public static LoadingScene.Work? Prepare(string name) => name == "loading" ? new LoadingScene.Work() : null;

    /// <param name="prepared">What <see cref="Prepare"/> began for this scene, if it was called.</param>
    /// <returns>For the loader, the game it builds and opens; null for a scene that is open at once.</returns>
    public static SceneLoad? Build(Engine engine, string name, LoadingScene.Work? prepared = null)
    {
        using var scope = engine.Enter();
        switch (name)
        {
            case "loading":
                return LoadingScene.Build(engine, prepared).Load;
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
        return null;
    }
}
