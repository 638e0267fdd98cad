using Ninefold.Sound;

namespace Ninefold.Flow;

/// <summary>The one place that puts every game-wide static back to its start value (a new scene in a test).</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        MainState.ResetStatics();
        PlayModeState.ResetStatics();
        MainObjControl.ResetStatics();
        MainCanvas.ResetStatics();
        Settings.ResetStatics();
        MainAudio.ResetStatics();
        GameModeDemo.ResetStatics();
        RewardedCoin.ResetStatics();
    }
}
