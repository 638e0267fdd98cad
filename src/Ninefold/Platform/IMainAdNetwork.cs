namespace Ninefold.Platform;

/// <summary>
/// The main ad network: a banner, an interstitial and a rewarded video, each an object created
/// for one unit identifier and loaded with a request. Its notifications may be raised on another
/// thread: whoever listens hands them to the main loop.
/// </summary>
public interface IMainAdNetwork
{
    void Initialize(Action onComplete);
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>
/// A plain ad request: no keywords, no extras, no test settings, and nothing that names the player
/// or the machine.
/// </summary>
public sealed class AdRequest
{
    public static readonly AdRequest Plain = new();

    private AdRequest() { }
}

/// <summary>A size in density-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>What a rewarded video says it paid; the game pays its own amount.</summary>
public readonly record struct AdReward(string Type, double Amount);

public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    /// <summary>The player tapped the banner and its address opened.</summary>
    event Action? Opening;
    event Action? Closed;

    /// <summary>Loads; a loaded banner shows itself unless it was hidden.</summary>
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    event Action<AdReward>? UserEarnedReward;
    event Action? Closed;

    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
}
