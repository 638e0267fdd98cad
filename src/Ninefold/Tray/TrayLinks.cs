using Ninefold.Board;
using Ninefold.Pieces;

namespace Ninefold.Tray;

/// <summary>
/// The scene registry as the tray sees it: the parts it works with, the tutorial's steps and
/// what the record of the game hears. A part is null in a scene that has none.
/// </summary>
public interface ITrayRegistry
{
    Grid grid { get; }
    PattemCreater pattemCreater { get; }
    ColorControl colorControl { get; }
    NextViewerControl? nextViewerCtr { get; }
    PlaneView? planeViewCrt { get; }
    GroundView? groundView { get; }
    ShowHelpCtr? helpCtr { get; }

    /// <summary>The player touched a tray slot during the tutorial: the hand goes away.</summary>
    void TutorialStopFinger();

    /// <summary>A tutorial drop was refused: the hand shows the move again.</summary>
    void TutorialStartFinger();

    /// <summary>A tutorial drop was accepted: on to the next board.</summary>
    void TutorialNext();

    /// <summary>A drop was taken, anchored at (row, col); written before the deal and the game-over test that follow.</summary>
    void PiecePlaced(int slot, int row, int col);

    /// <summary>The tray was dealt the rewarded pieces.</summary>
    void RewardedDealGiven();

    /// <summary>A re-deal was paid for.</summary>
    void ReDealBought();
}

/// <summary>The game's state and its screens, as the tray sees them.</summary>
public interface ITrayGame
{
    /// <summary>The game is in play (state Ingame): not on the home screen, paused, over or on its way to the game-over screen.</summary>
    bool IsIngame { get; }

    /// <summary>The game is over and its screen is up.</summary>
    bool IsGameOver { get; }

    /// <summary>The game being played is the tutorial.</summary>
    bool IsTutorial { get; }

    /// <summary>The mode is SUDOKUPLUS: each empty slot is refilled at once, instead of three pieces once all are placed.</summary>
    bool RefillsEmptySlots { get; }

    /// <summary>The score the header shows.</summary>
    int Score { get; }

    /// <summary>A fresh game's first deal is on its way.</summary>
    bool FirstDealPending { get; }

    /// <summary>No tray piece fits: the game-over screen takes over, the board grayed out if <paramref name="isGray"/>.</summary>
    void GameOverFromTray(bool isGray);

    /// <summary>The demo plays this game: the game-over screen ends each game for it without waiting for a player.</summary>
    void DemoPlays();

    /// <summary>The game-over screen's try again, as its button gives it.</summary>
    void TryAgainButton();
}

/// <summary>The coin wallet, as the paid re-deal of the tray uses it.</summary>
public interface IReDealWallet
{
    bool HaveEnoughCoins();

    /// <summary>Offers the rewarded video instead, when the coins do not reach.</summary>
    void ShowShopPopup();

    /// <summary>Pays for one re-deal.</summary>
    void DecreaseCoins();
}

internal static class TrayWiring
{
    /// <summary>A link the scene left out, named like the registries' own checks name theirs.</summary>
    public static InvalidOperationException Missing(string component, string link) =>
        new($"The scene's {component} has no {link}: the scene must set it when it is built.");
}
