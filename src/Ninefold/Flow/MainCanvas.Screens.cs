using Ninefold.Presentation;

namespace Ninefold.Flow;

public sealed partial class MainCanvas
{
    public LostScript lostScript = null!;
    public PauseScript pauseScript = null!;
    public FaderControl faderScript = null!;

    /// <summary>Raised at the end of every <see cref="Reset"/>, with its argument; for tools that follow the game from outside.</summary>
    public event Action<bool>? ResetDone;

    /// <summary>
    /// Begins a new game; <paramref name="isIngame"/> is false only for the first game after start-up.
    /// The start-up part of this class does the work.
    /// </summary>
    public void Reset(bool isIngame)
    {
        OnReset(isIngame);
        ResetDone?.Invoke(isIngame);
    }

    /// <summary>
    /// Sends every block of the board, the tray and the dragged piece back to the pool and hides the
    /// hint: what a lost or abandoned game leaves behind. The tray's part of this class clears its share.
    /// </summary>
    public void ClearPlayField()
    {
        if (MainObjControl.Exists)
            MainObjControl.Instant.grid?.SetAllBlock();
        OnClearTray();
    }

    partial void OnReset(bool isIngame);

    partial void OnClearTray();

    partial void OnHeaderPause() => pauseScript?.PauseGame();
}
