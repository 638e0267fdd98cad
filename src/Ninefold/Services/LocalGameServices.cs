using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The game services of this computer: the local player is a profile with a name (none until the
/// player gives one; the system's user name is only ever a suggestion), sign-in succeeds, and the leaderboard is the game's
/// own screen drawn from the history of games played here. The setting "services_signin" set to
/// "fail" or "slow" tries the failure or a late answer by hand.
/// </summary>
public sealed class LocalGameServices : Component, IGameServices, IDependencyCheck
{
    public const string SignInKey = "services_signin";
    public const string PlayerNameKey = "player_name";
    public const string ReportedBestKey = "leaderboard_best";

    /// <summary>How late a "slow" sign-in answers: later than a leaderboard request waits.</summary>
    public const float SlowSignInSeconds = 3f;

    public LeaderboardScreen? screen;

    private bool active;
    private bool authenticated;

    public bool IsActivePlatform => active;
    public bool IsAuthenticated => authenticated;

    /// <summary>The name the player gave; empty until then.</summary>
    public string PlayerName
    {
        get => Settings.Store.GetString(PlayerNameKey, "").Trim();
        set => Settings.Store.SetString(PlayerNameKey, value.Trim());
    }

    /// <summary>The computer's login name, which the name panel offers to be edited; it goes nowhere unless the player says OK to it.</summary>
    public static string SuggestedName => Environment.UserName;

    public void Activate() => active = true;

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        switch (Settings.Store.GetString(SignInKey, "").Trim())
        {
            case "fail":
                authenticated = false;
                done(false);
                break;
            case "slow":
                StartRoutine(SignInLater(done));
                break;
            default:
                authenticated = true;
                done(true);
                break;
        }
    }

    private IEnumerator<Wait> SignInLater(Action<bool> done)
    {
        yield return Wait.Seconds(SlowSignInSeconds);
        authenticated = true;
        done(true);
    }

    /// <summary>Keeps the best reported score; the board itself reads the history.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!authenticated)
        {
            done(false);
            return;
        }
        int clamped = (int)Math.Clamp(score, 0, int.MaxValue);
        if (clamped > Settings.Store.GetInt(ReportedBestKey, 0))
            Settings.Store.SetInt(ReportedBestKey, clamped);
        done(true);
    }

    public void ShowLeaderboard(string leaderboardId) => screen?.Show();

    public void SignOut() => authenticated = false;

    /// <summary>Nothing is missing on this computer; the answer comes from a worker thread, as a platform's does.</summary>
    public void CheckDependencies(Action<int, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        ThreadPool.QueueUserWorkItem(_ => done(0, "Available"));
    }
}
