using System.Globalization;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Tray;

namespace Ninefold.Flow.Modes;

/// <summary>
/// The coin wallet. Coins come from a one-time grant at the first start, a bonus at the end of
/// every SUDOKUPLUS game and rewarded videos; they pay for the re-deal of the tray. Every change
/// is stored at once. One instance for the whole run.
/// </summary>
public sealed class RewardedCoin : SingleInstance<RewardedCoin>, IReDealWallet
{
    public const string CoinsKey = "coins";
    public const string FirstRunKey = "open0";

    /// <summary>A re-deal costs this much; a wallet holding more than one coin less can pay.</summary>
    public const int ReDealPrice = 25;
    public const int VideoReward = 25;
    public const int FirstRunGrant = 100;

    /// <summary>The SUDOKUPLUS bonus: one coin per this many points of the final score.</summary>
    public const int PointsPerBonusCoin = 100;

    public UiText? coinText;
    public UiText? plusCoinText;
    public SceneObject? shopPopup;

    /// <summary>Gold out of the counter when a bonus is paid.</summary>
    public ParticlePlayer? coinBurst;
    public int coins;

    /// <summary>Where the shop's VIDEO button asks for a rewarded video; the game scene sets it.</summary>
    public IRewardedVideoAds videoAds = null!;

    /// <summary>How long the "+N" label stays after a bonus once the next game has begun.</summary>
    private Routine? plusLabelTimer;

    protected internal override void OnFirstFrame()
    {
        var store = Settings.Store;
        coins = store.GetInt(CoinsKey, 0);
        if (store.GetInt(FirstRunKey, 0) == 0)
        {
            store.SetInt(FirstRunKey, 1);
            // The grant replaces whatever was stored: a first start has nothing to keep.
            coins = FirstRunGrant;
            SaveCoin();
        }
        ShowCoins();
    }

    public bool HaveEnoughCoins() => coins > ReDealPrice - 1;

    /// <summary>Pays for one re-deal; a wallet that cannot pay stays as it is.</summary>
    public void DecreaseCoins()
    {
        if (coins < ReDealPrice)
            return;
        coins -= ReDealPrice;
        ShowCoins();
        SaveCoin();
    }

    /// <summary>A rewarded video was watched to the end. Stored at once, so closing the program right after keeps the coins.</summary>
    public void AddRewardedCoin()
    {
        coins = AddCoins(coins, VideoReward);
        ShowCoins();
        SaveCoin();
    }

    /// <summary>The end-of-game bonus, SUDOKUPLUS only: a coin per hundred points, shown as "+N" also when it is 0.</summary>
    public void AddPlusCoin()
    {
        if (PlayModeState.CURRENT_MODE != GAMEMODE.SUDOKUPLUS)
            return;
        int score = MainCanvas.mainCanvas?.inGameScript.scoreInt ?? 0;
        int bonus = score / PointsPerBonusCoin;
        coins = AddCoins(coins, bonus);
        SaveCoin();
        if (plusCoinText != null)
            plusCoinText.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
        ShowCoins();
        if (bonus > 0)
            coinBurst?.Play();
        StopRoutine(plusLabelTimer);
        plusLabelTimer = StartRoutine(ClearPlusLabelInNextGame());
    }

    // The bonus belongs to the game that earned it: the label goes once the next game is under way.
    private IEnumerator<Wait> ClearPlusLabelInNextGame()
    {
        // Paid while its game is still on (not the game-over screen's way): wait for that game to end first.
        while (MainState.state == MainState.State.Ingame)
            yield return Wait.Frame;
        while (MainState.state != MainState.State.Ingame)
            yield return Wait.Frame;
        if (plusCoinText != null)
            plusCoinText.Text = "";
    }

    /// <summary>A full wallet stays full: past the largest count it would turn negative.</summary>
    public static int AddCoins(int coins, int gain) => (int)Math.Clamp((long)coins + gain, int.MinValue, int.MaxValue);

    public void ShowCoins()
    {
        if (coinText != null)
            coinText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void SaveCoin() => Settings.Store.SetInt(CoinsKey, coins);

    public void ShowShopPopup()
    {
        shopPopup?.SetActive(true);
        Engine.Log.Message("The shop offers a video for coins.");
    }

    public void CloseShopPopup() => shopPopup?.SetActive(false);

    /// <summary>The shop's video button: the coins come later, and only if a network reports the video watched.</summary>
    public void ShowRewardedVideo()
    {
        CloseShopPopup();
        videoAds.ShowRewardBasedVideo();
    }
}
