namespace Ninefold.Flow;

public sealed partial class MainCanvas
{
    public InGameScript inGameScript = null!;

    /// <summary>The score header's pause button. The pause screen's part of this class answers it; without one, nothing happens.</summary>
    public void PauseFromHeader() => OnHeaderPause();

    partial void OnHeaderPause();
}
