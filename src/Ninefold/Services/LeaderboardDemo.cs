using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Services;

/// <summary>
/// The leaderboard: signs the player in at start-up once a first sign-in has ever worked, reports
/// the score and opens the leaderboard screen when asked, and can sign the player out. Results
/// only reach the log. One per game.
/// </summary>
public sealed class LeaderboardDemo : SingleInstance<LeaderboardDemo>
{
    public const string InstalledKey = "INSTALLED";
    public const string LeaderboardIdKey = "leaderboard_id";
    public const string DefaultLeaderboardId = "best_score";
    public const string DependencyError = "Could not resolve all the game services' dependencies: ";

    public int installedService;

    /// <summary>The game-services platform; without one every request is only logged.</summary>
    public IGameServices? services;

    /// <summary>The services' dependency check at start-up; none skips it.</summary>
    public IDependencyCheck? dependencyCheck;

    private string LeaderboardId
    {
        get
        {
            var id = Settings.Store.GetString(LeaderboardIdKey, "").Trim();
            return id.Length > 0 ? id : DefaultLeaderboardId;
        }
    }

    protected internal override void OnFirstFrame()
    {
        installedService = Settings.Store.GetInt(InstalledKey, 0);
        if (installedService == 1 && !PlayModeState.authenticated)
            StartRoutine(InitGameService());
    }

    private IEnumerator<Wait> InitGameService()
    {
        yield return Wait.Seconds(0.5f);
        InitServices();
        PlayModeState.authenticated = true;
        DoInitAnalystic();
    }

    public void InitServices()
    {
        services?.Activate();
        LogIn();
    }

    public void LogIn()
    {
        if (services == null)
        {
            Engine.Log.Message("Login failed");
            return;
        }
        services.Authenticate(success =>
        {
            if (success)
            {
                Engine.Log.Message("Login Sucess");
                if (installedService == 0)
                    Settings.Store.SetInt(InstalledKey, 1);
            }
            else
            {
                Engine.Log.Message("Login failed");
            }
        });
    }

    /// <summary>The leaderboard button: the better of this game's score and the best.</summary>
    public void ShowLeaderboardUI()
    {
        var header = MainCanvas.mainCanvas?.inGameScript;
        OnShowLeaderBoard(header == null ? 0 : Math.Max(header.scoreInt, header.bestInt));
    }

    public void OnShowLeaderBoard(int score) => StartRoutine(DoShowLeaderBoard(score));

    public IEnumerator<Wait> DoShowLeaderBoard(int score)
    {
        if (!PlayModeState.authenticated)
        {
            InitServices();
            yield return Wait.Seconds(0.5f);
        }
        if (IsAuthenticated)
        {
            yield return Wait.Seconds(1f);
        }
        else
        {
            LogIn();
            yield return Wait.Seconds(0.5f);
            yield return Wait.Seconds(1f);
        }
        OnAddScoreToLeaderBoard(score);
        if (IsAuthenticated)
            services!.ShowLeaderboard(LeaderboardId);
    }

    public void OnAddScoreToLeaderBoard(int score)
    {
        if (!IsAuthenticated)
            return;
        services!.ReportScore(score, LeaderboardId, ok => Engine.Log.Message(ok ? "Update Score Success" : "Update Score Fail"));
    }

    public void OnLogOut()
    {
        if (services is { IsActivePlatform: true })
            services.SignOut();
    }

    /// <summary>The check completes on a worker thread; the log takes lines from any thread.</summary>
    public void DoInitAnalystic()
    {
        var log = Engine.Log;
        dependencyCheck?.CheckDependencies((status, name) =>
        {
            if (status != 0)
                log.Error(DependencyError + name);
        });
    }

    private bool IsAuthenticated => services is { IsAuthenticated: true };
}
