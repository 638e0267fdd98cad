/*
 * Hands the plus-coin step to RewardedCoin, or does nothing without one.
 */
namespace Ninefold.Flow;

public sealed partial class LostScript
{
    partial void OnAddPlusCoin() => RewardedCoin.Instance?.AddPlusCoin();
}
