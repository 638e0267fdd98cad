namespace Ninefold.Flow;

public sealed partial class MainCanvas
{
    /// <summary>
    /// The tray found no piece that fits: the game-over screen takes over. Its part of this class
    /// answers; without one the game stays where it is, with every piece dimmed.
    /// </summary>
    public void GameOverFromTray(bool isGray)
    {
        bool shown = false;
        OnGameOver(isGray, ref shown);
        if (!shown)
            Engine.Log.Message("Game over: no tray piece fits, and this scene has no game-over screen.");
    }

    partial void OnGameOver(bool isGray, ref bool shown);
}
