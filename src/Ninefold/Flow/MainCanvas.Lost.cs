namespace Ninefold.Flow;

public sealed partial class MainCanvas
{
    /// <summary>
    /// The tray found no piece that fits: the game-over screen takes over. Its part of this class
    /// answers; without one the game stays where it is, with every piece dimmed.
    /// </summary>
    public void GameOverFromTray(bool isGray)
    {
        Engine.Log.Message("Game over: no tray piece fits.");
        bool shown = false;
        OnGameOver(isGray, ref shown);
        if (!shown)
            Engine.Log.Warning("This scene has no game-over screen; the game stays where it is.");
    }

    partial void OnGameOver(bool isGray, ref bool shown);
}
