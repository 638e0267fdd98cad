namespace Ninefold.Platform;

/// <summary>
/// A game-services platform with one player and leaderboards, shaped by what the leaderboard
/// component asks of it. Completions come back on the main loop unless said otherwise.
/// </summary>
public interface IGameServices
{
    /// <summary>Makes this the active social platform.</summary>
    void Activate();

    /// <summary>Whether this is the active social platform.</summary>
    bool IsActivePlatform { get; }

    /// <summary>Signs the local player in; the completion says whether it worked.</summary>
    void Authenticate(Action<bool> done);

    bool IsAuthenticated { get; }

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Shows the leaderboard screen of one leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);

    void SignOut();
}

/// <summary>A services platform's check that everything it needs is there; it completes on a worker thread.</summary>
public interface IDependencyCheck
{
    /// <summary>Status 0 is "all there"; any other comes with its name.</summary>
    void CheckDependencies(Action<int, string> done);
}
