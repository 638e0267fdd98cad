namespace Ninefold.Flow;

/// <summary>What the player is doing now, and whether the current game is the tutorial.</summary>
public static class MainState
{
    public enum State { Home = 0, Ingame = 1, GameOver = 2, Pause = 3, Waiting = 4, Exit = 5 }

    public enum TypePlay { Normal = 0, Tutorial = 1 }

    public static State state;
    public static TypePlay typePlay;

    public static State GetState => state;

    public static void SetState(State newState) => state = newState;

    internal static void ResetStatics()
    {
        state = State.Home;
        typePlay = TypePlay.Normal;
    }
}
