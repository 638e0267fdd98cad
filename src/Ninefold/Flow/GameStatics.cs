namespace Ninefold.Flow;

/// <summary>The one place that puts every game-wide static back to its start value (a new scene in a test).</summary>
public static class GameStatics
{
    private static readonly List<Action> extraResets = new();

    /// <summary>Statics outside this folder register their reset here.</summary>
    public static void Register(Action reset)
    {
        lock (extraResets)
        {
            if (!extraResets.Contains(reset))
                extraResets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        MainState.ResetStatics();
        PlayModeState.ResetStatics();
        MainObjControl.ResetStatics();
        MainCanvas.ResetStatics();
        lock (extraResets)
        {
            foreach (var reset in extraResets)
                reset();
        }
    }
}
