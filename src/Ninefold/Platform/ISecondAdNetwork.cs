namespace Ninefold.Platform;

/// <summary>How a shown placement ended.</summary>
public enum ShowCompletion
{
    Skipped = 0,
    Completed = 1,
    Undetermined = 2,
}

public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}

public interface IAdLoadListener
{
    void OnAdLoaded(string placement);
    void OnAdFailedToLoad(string placement, string message);
}

public interface IAdShowListener
{
    void OnShowFailure(string placement, string message);
    void OnShowStart(string placement);
    void OnShowClick(string placement);
    void OnShowComplete(string? placement, ShowCompletion state);
}

/// <summary>The three call-backs of a shown banner.</summary>
public sealed class BannerOptions
{
    public Action? Clicked { get; init; }
    public Action? Hidden { get; init; }
    public Action? Shown { get; init; }
}

/// <summary>
/// The second ad network: placements named by text, loaded and shown with listeners, and a banner
/// placement. It delivers every notification on the game's main loop.
/// </summary>
public interface ISecondAdNetwork
{
    void Initialize(string gameId, bool testMode);
    void Load(string placement, IAdLoadListener listener);

    /// <summary>A placement that is not loaded ends in the listener's show failure.</summary>
    void Show(string placement, IAdShowListener listener);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placement, BannerOptions options);

    /// <summary>Hides the banner and keeps it for a later show.</summary>
    void HideBanner();
}
