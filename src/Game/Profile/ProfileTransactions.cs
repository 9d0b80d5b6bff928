using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Profile;

/// <summary>What a profile transaction came to.</summary>
public enum ProfileOutcome
{
    Done,
    LevelTooLow,
    NotEnoughCoins,
    /// <summary>Nothing to do: owned already, an unknown product, a reward collected today.</summary>
    Nothing,
    /// <summary>The save failed: the profile is as it was before.</summary>
    NotSaved,
}

/// <summary>A collected login reward: what it gave, for the screen to show.</summary>
public readonly record struct DailyRewardCollected(ProfileOutcome outcome, int day, int coins, WeaponInfoConfigure? weapon, CharacterInfoConfigure? hero);

/// <summary>
/// The changes a screen asks of the profile, each one transaction: the rule is checked, the profile and its
/// records change, and the store is saved once; a save that fails puts everything back (the player can try
/// again and nothing is half done). The screens only ask and show the outcome.
/// </summary>
public sealed partial class UserDataManager
{
    private int _transactionDepth;
    private bool inTransaction => _transactionDepth > 0;

    /// <summary>
    /// Runs <paramref name="change"/> as one transaction: false from it means refused, nothing changed.
    /// The profile record is stored with the change and the store saved once. When the save fails the
    /// profile goes back to what it was, unless <paramref name="keepIfNotSaved"/> (something earned or paid
    /// for outside the game: it stays in memory and goes out with the next save that works).
    /// </summary>
    public ProfileOutcome Commit(string what, Func<ProfileOutcome> change, bool keepIfNotSaved = false)
    {
        EnsureUserInfo();
        if (inTransaction) return change();
        var before = JsonCodec.ToJson(m_userInfo);
        int coinsBefore = m_userInfo.coinNum;
        var outcome = ProfileOutcome.Done;
        bool saved;
        _transactionDepth++;
        try
        {
            saved = Prefs.Commit(() =>
            {
                outcome = change();
                if (outcome != ProfileOutcome.Done) return false;
                SaveObjectInKey(StoredPrefs.USERINFO, m_userInfo);
                return true;
            }, keepIfNotSaved);
        }
        catch
        {
            Restore(before);
            throw;
        }
        finally { _transactionDepth--; }

        if (outcome != ProfileOutcome.Done) { Restore(before); return outcome; }
        if (!saved)
        {
            if (keepIfNotSaved) DebugHelper.LogError($"{what}: the profile could not be saved; kept in memory for the next save");
            else
            {
                Restore(before);
                DebugHelper.LogError($"{what}: the profile could not be saved; nothing changed");
                return ProfileOutcome.NotSaved;
            }
        }
        if (m_userInfo.coinNum != coinsBefore)
            EventBus.Instance.Raise(new CoinsChangedEvent(coinsBefore, m_userInfo.coinNum));
        return ProfileOutcome.Done;
    }

    private void Restore(string json)
    {
        if (JsonCodec.TryFromJson<UserInfo>(json, out var old) && old is not null) CopyFields(old, m_userInfo);
    }

    /// <summary>Buys a weapon with coins: the level and the balance checked, the coins taken, the weapon owned.</summary>
    public ProfileOutcome BuyWeapon(WeaponInfoConfigure info)
        => Buy("buy weapon " + info.id, info.m_UnlockLevel, info.m_NeedCoinNum, () => CheckWeaponUnlock(info.id), () => UnlockWeapon(info.id));

    /// <summary>Buys a hero with coins, as <see cref="BuyWeapon"/>.</summary>
    public ProfileOutcome BuyHero(CharacterInfoConfigure info)
        => Buy("buy hero " + info.m_CharacterId, info.m_UnlockLevel, info.m_NeedCoinNum, () => CheckHeroUnlock(info.m_CharacterId), () => UnlockHero(info.m_CharacterId));

    private ProfileOutcome Buy(string what, int unlockLevel, int price, Func<bool> owned, Action unlock)
    {
        var outcome = Commit(what, () =>
        {
            if (owned()) return ProfileOutcome.Nothing;
            switch (UnlockRules.TryBuy(m_userInfo.level, unlockLevel, m_userInfo.coinNum, price))
            {
                case UnlockRules.BuyResult.LevelTooLow: return ProfileOutcome.LevelTooLow;
                case UnlockRules.BuyResult.NotEnoughCoins: return ProfileOutcome.NotEnoughCoins;
            }
            unlock();
            AddCoin(-price);
            return ProfileOutcome.Done;
        });
        if (outcome == ProfileOutcome.Done) ReportPurchase();
        return outcome;
    }

    /// <summary>
    /// Counts a watched unlock video under <paramref name="countKey"/>; the last one owns the item. The count
    /// is the answer (the screen shows it), and whether this video unlocked.
    /// </summary>
    public (ProfileOutcome outcome, int count, bool unlocked) WatchUnlockVideo(string what, string countKey, Action unlock)
    {
        int count = 0;
        bool unlocked = false;
        var outcome = Commit(what, () =>
        {
            (count, unlocked) = UnlockRules.VideoWatched(StoredPrefs.GetInt(countKey));
            if (unlocked) unlock();
            StoredPrefs.SetInt(countKey, count);
            return ProfileOutcome.Done;
        });
        if (outcome != ProfileOutcome.Done) return (outcome, StoredPrefs.GetInt(countKey), false);
        if (unlocked) ReportPurchase();
        return (outcome, count, unlocked);
    }

    /// <summary>
    /// Collects the login reward due on <paramref name="now"/>: the card of the day picks what it gives (a weapon
    /// or hero not owned, else its coins), the day moves on and the login is remembered, in one save.
    /// </summary>
    public DailyRewardCollected CollectDailyReward(IReadOnlyList<DailyRewardConfigure.DailyRewardData> cards,
        IEnumerable<WeaponInfoConfigure?> weapons, IEnumerable<CharacterInfoConfigure?> heroes, DateTime now)
    {
        // Shown twice on one day (a focus check racing the start-up one): paid once.
        if (!DailyLogin.IsNewDay(StoredPrefs.GetDateTime(StoredPrefs.LAST_LOGIN_TIME), now))
            return new DailyRewardCollected(ProfileOutcome.Nothing, 0, 0, null, null);
        int totalDay = Math.Max(0, StoredPrefs.GetInt(StoredPrefs.DAY, 0));
        int coins = 0;
        WeaponInfoConfigure? weapon = null;
        CharacterInfoConfigure? hero = null;
        var outcome = Commit("daily reward", () =>
        {
            int index = DailyRewardRules.DueIndex(totalDay);
            if (index >= cards.Count) DebugHelper.LogWarning($"daily reward: no card for day {totalDay + 1}; the day moves on");
            else
            {
                var card = cards[index];
                switch (card.rewardType)
                {
                    case RewardType.Wepaon:
                        weapon = DailyRewardRules.PickWeapon(weapons, CheckWeaponUnlock);
                        if (weapon is not null) UnlockWeapon(weapon.id);
                        break;
                    case RewardType.Hero:
                        hero = DailyRewardRules.PickHero(heroes, CheckHeroUnlock);
                        if (hero is not null) UnlockHero(hero.m_CharacterId);
                        break;
                    case RewardType.Money:
                        coins = DailyRewardRules.Coins(card.Name);
                        break;
                }
                // Nothing left to give (or a card that gives nothing): its coins instead.
                if (weapon is null && hero is null && coins <= 0) coins = DailyRewardRules.Coins(card.CompensationReward);
                if (coins > 0) AddCoin(coins);
            }
            StoredPrefs.SetInt(StoredPrefs.DAY, totalDay + 1);
            StoredPrefs.SetDateTime(StoredPrefs.LAST_LOGIN_TIME, now);
            return ProfileOutcome.Done;
        });
        if (outcome != ProfileOutcome.Done) return new DailyRewardCollected(outcome, 0, 0, null, null);
        DebugHelper.Log($"daily reward: day {totalDay + 1} collected");
        return new DailyRewardCollected(outcome, totalDay + 1, coins, weapon, hero);
    }

    /// <summary>
    /// Credits the coins of a bought product. Paid for with money, so a failing save keeps it in memory for the
    /// next save instead of dropping it; an unknown product credits nothing.
    /// </summary>
    public ProfileOutcome CreditProduct(IEnumerable<SkuItemInfo?> skus, string? productId)
    {
        int coins = CoinsForProduct(skus, productId);
        if (coins <= 0)
        {
            DebugHelper.LogWarning($"purchase of an unknown product '{Engine.Log.Quote(productId ?? "", 40)}': nothing credited");
            return ProfileOutcome.Nothing;
        }
        return Commit("purchase " + productId, () => { AddCoin(coins); return ProfileOutcome.Done; }, keepIfNotSaved: true);
    }

    /// <summary>The coins a product gives (by its store id); 0 for one the table does not know.</summary>
    public static int CoinsForProduct(IEnumerable<SkuItemInfo?> skus, string? productId)
    {
        if (productId is null) return 0;
        foreach (var sku in skus)
            if (sku is not null && sku.store_sku_id_android == productId) return sku.num;
        return 0;
    }

    // The purchase stands whatever the server answers: this only lets it hear (offline there is no one to tell).
    private void ReportPurchase()
    {
        if (Flow.GameSettings.online) WebAbout.WebManager.Instance.SendCommitGameInfo(WebAbout.WebManager.BuildCommitGameInfo(m_userInfo), WebAbout.WebManager.PurchaseReportCallBack);
    }
}
