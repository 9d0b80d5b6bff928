using Quorvel.Config;

namespace Quorvel.Profile;

/// <summary>What the hero and weapon pages offer for an item the player lacks: coins once the level allows it, two videos before.</summary>
public static class UnlockRules
{
    public const int UnlockVideoNum = 2;

    public enum BuyResult { LevelTooLow, NotEnoughCoins, Bought }

    /// <summary>Which of the unlock widgets show: the condition in red while the level is too low, then videos (when one is ready) or the price.</summary>
    public readonly record struct Offer(bool conditionRed, bool showBuy, bool showVideo);

    public static Offer OfferFor(int profileLevel, int unlockLevel, bool videoReady)
        => profileLevel < unlockLevel ? new Offer(true, !videoReady, videoReady) : new Offer(false, true, false);

    public static bool PriceRed(int coins, int price) => coins < price;

    public static BuyResult TryBuy(int profileLevel, int unlockLevel, int coins, int price)
    {
        if (profileLevel < unlockLevel) return BuyResult.LevelTooLow;
        if (coins < price) return BuyResult.NotEnoughCoins;
        return BuyResult.Bought;
    }

    /// <summary>After a finished video: the new count, and whether it unlocks (the second one does).</summary>
    public static (int count, bool unlocks) VideoWatched(int watchedBefore)
    {
        int n = Math.Clamp(watchedBefore, 0, UnlockVideoNum) + 1; // a stored count may be anything
        return (n, n >= UnlockVideoNum);
    }

    /// <summary>Owned of configured weapons, the "coming soon" entry not counted.</summary>
    public static int WeaponTotal(IReadOnlyCollection<WeaponInfoConfigure> weapons) => ProfileProgress.WeaponTotal(weapons);
}
