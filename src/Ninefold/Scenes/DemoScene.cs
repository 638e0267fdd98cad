using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Scenes;

/// <summary>The game scene with the demo in it: the game plays itself, game after game.</summary>
public static class DemoScene
{
    public static (GameScene.Handles Game, AutoPlay Demo) Build(Engine engine, int timeScale)
    {
        if (timeScale < 1)
            throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "The demo's time scale is a whole number from 1 up.");
        using var scope = engine.Enter();
        // The tutorial takes only drops that complete a line, which the demo's first-fit rule does
        // not look for: it would try for ever. The demo plays games.
        if (Settings.GetTimePlay == 0)
            Settings.SetTimePlay(1);
        var game = GameScene.Build(engine);
        // Nobody is there to read the privacy policy: the demo asks for no consent and gives none,
        // so its panel stays away and no ad network starts.
        game.Privacy.Enabled = false;
        // Its games are nobody's: none of them goes to a score server under the player's name.
        game.Online.Enabled = false;
        return (game, AddTo(game, timeScale));
    }

    /// <summary>
    /// The demo on its own object, made after the game's components, so its first frame finds the
    /// registries filled and its carry steps run after the frame's follow of the dragged piece.
    /// </summary>
    public static AutoPlay AddTo(GameScene.Handles game, int timeScale, SceneObject? root = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        var engine = game.Engine;
        using var scope = engine.Enter();
        return engine.CreateObject("AutoPlay", root).AddComponent(new AutoPlay
        {
            timeScale = timeScale,
            registry = game.Registry,
            game = game.Canvas,
        });
    }
}
