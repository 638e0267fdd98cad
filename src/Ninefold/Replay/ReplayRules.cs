using Ninefold.Scenes;

namespace Ninefold.Replay;

/// <summary>
/// What a replay takes from outside the record: the coins the player's re-deals may spend, as the
/// score server's ledger holds them. The game's own coin rules, for those who keep a ledger.
/// </summary>
public sealed record ReplayRules(int Coins)
{
    /// <summary>The coins the game gives a player at the very first start.</summary>
    public const int StartingCoins = HeadlessGame.StartingCoins;

    /// <summary>What a paid re-deal costs.</summary>
    public const int ReDealPrice = HeadlessGame.ReDealPrice;

    /// <summary>A player with the first start's coins and no more.</summary>
    public static ReplayRules NewPlayer { get; } = new(StartingCoins);
}
