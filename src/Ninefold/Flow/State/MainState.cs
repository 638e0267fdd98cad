using Ninefold.Platform;

namespace Ninefold.Flow.State;

/// <summary>What the player is doing now, and whether the current game is the tutorial; one pair per game.</summary>
public static class MainState
{
    public enum State { Home = 0, Ingame = 1, GameOver = 2, Pause = 3, Waiting = 4, Exit = 5 }

    public enum TypePlay { Normal = 0, Tutorial = 1 }

    private sealed class Values
    {
        public State state = State.Home;
        public TypePlay typePlay = TypePlay.Normal;
    }

    private static Values Current => Engine.Current.Locals.GetOrCreate<Values>();

    public static State state
    {
        get => Current.state;
        set => Current.state = value;
    }

    public static TypePlay typePlay
    {
        get => Current.typePlay;
        set => Current.typePlay = value;
    }

    public static State GetState => state;

    public static void SetState(State newState) => state = newState;
}
