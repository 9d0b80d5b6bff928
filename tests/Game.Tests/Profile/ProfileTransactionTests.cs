/*
 * Runs purchases, video unlocks, daily rewards and product credits against a prepared profile and
 * watches three things: the values in memory, the file on disk and the coin announcements. A
 * counter hooked to the save event shows how often a change is written. Saving is made to fail by
 * putting a plain file where the data folder belongs, and is restored by undoing that. Snapshots
 * taken as text before and after a call show whether anything moved.
 */
using System.Text.Json;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Profile;

/// <summary>Each change a screen asks of the profile is saved once, as a whole, or not at all.</summary>
[Collection("game")]
public sealed class ProfileTransactionTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly UserDataManager _user = UserDataManager.Instance;
    /// <summary>
    /// Collects the coin announcements in order, so a test can check both the amounts and that none
    /// was sent.
    /// </summary>
    private readonly List<(int before, int after)> _gold = new();
    private int _saves;

    /// <summary>
    /// The weapon and the hero share level 2 and price 60, so the same player state gives the same
    /// answer for both.
    /// </summary>
    private static readonly WeaponInfoConfigure Weapon = new() { id = 1003, m_UnlockLevel = 2, m_NeedCoinNum = 60 };
    private static readonly CharacterInfoConfigure Hero = new() { m_CharacterId = 9030, m_UnlockLevel = 2, m_NeedCoinNum = 60, m_Quality = "1" };

    public ProfileTransactionTests()
    {
        ConfigManager.Instance.m_BattleRewardCfg = new BattleRewardConfigure { userExpStartNum = 100, userExpLevelParam = 1.5f };
        _user.InitUserInfo();
        _user.m_userInfo.coinNum = 100;
        _user.m_userInfo.level = 3;
        _user.SaveObjectInKey(StoredPrefs.USERINFO, _user.m_userInfo);
        // One unlock video watched already: the next one unlocks.
        StoredPrefs.SetInt(StoredPrefs.VideoWatchedWeaponKey(Weapon.id), 1);
        // Writes the starting state so that there is a file to compare with. The listeners are
        // attached only afterwards, which keeps this setup out of the counts.
        Prefs.Save();
        EventBus.Instance.Subscribe<CoinsChangedEvent>(e => _gold.Add((e.before, e.after)));
        Prefs.saving += CountSave;
    }

    public void Dispose()
    {
        // The save event is static and outlives the test, so a handler left on it would keep this
        // object alive and go on counting.
        Prefs.saving -= CountSave;
        _host.Dispose();
    }

    private void CountSave() => _saves++;

    public static TheoryData<string> Transactions => new() { "buy weapon", "buy hero", "second video", "daily coins", "daily weapon" };

    /// <summary>
    /// Turns a case name into one call on the manager and reduces the differing results to their
    /// outcome. The time is fixed, so the daily cases don't depend on the clock.
    /// </summary>
    private ProfileOutcome Run(string which)
    {
        var now = new DateTime(2026, 5, 4, 12, 0, 0);
        switch (which)
        {
            case "buy weapon": return _user.BuyWeapon(Weapon);
            case "buy hero": return _user.BuyHero(Hero);
            case "second video":
                // The setup stored one watched video, so this one is the second and runs the
                // callback that unlocks the weapon.
                return _user.WatchUnlockVideo("video", StoredPrefs.VideoWatchedWeaponKey(Weapon.id), () => _user.UnlockWeapon(Weapon.id)).outcome;
            case "daily coins":
                return _user.CollectDailyReward(new[] { Card(RewardType.Money, "300") }, new[] { Weapon }, new[] { Hero }, now).outcome;
            default:
                // The weapon isn't owned yet, so the card grants it and the compensation of 40 is
                // not paid.
                return _user.CollectDailyReward(new[] { Card(RewardType.Wepaon, "weapon", "40") }, new[] { Weapon }, new[] { Hero }, now).outcome;
        }
    }

    private static DailyRewardConfigure.DailyRewardData Card(RewardType type, string name, string? compensation = null)
        => new() { rewardType = type, Name = name, CompensationReward = compensation };

    /// <summary>The profile as the file on disk has it, and the other values the transactions write.</summary>
    private string OnDisk()
    {
        // Reads the file itself instead of asking the preferences, which could answer from memory.
        // A missing number shows as -1, so "never written" differs from 0.
        var file = Path.Combine(_host.dataDir, Prefs.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var ints = root.GetProperty("ints");
        int Int(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32() : -1;
        return root.GetProperty("strings").GetProperty(StoredPrefs.USERINFO).GetString()
            + $" day={Int(StoredPrefs.DAY)} video={Int(StoredPrefs.VideoWatchedWeaponKey(Weapon.id))}";
    }

    /// <summary>
    /// Joins the live profile, its stored text, the day, the video count and the login time,
    /// because a rollback that forgot one of them would otherwise go unnoticed.
    /// </summary>
    private string InMemory()
        => JsonCodec.ToJson(_user.m_userInfo) + " | " + StoredPrefs.GetString(StoredPrefs.USERINFO)
            + $" day={StoredPrefs.GetInt(StoredPrefs.DAY, -1)} video={StoredPrefs.GetInt(StoredPrefs.VideoWatchedWeaponKey(Weapon.id), -1)}"
            + " login=" + StoredPrefs.GetString(StoredPrefs.LAST_LOGIN_TIME);

    [Theory]
    [MemberData(nameof(Transactions))]
    public void ATransactionIsSavedOnceWithAllItChanged(string which)
    {
        var before = OnDisk();
        _saves = 0;
        Assert.Equal(ProfileOutcome.Done, Run(which));
        Assert.Equal(1, _saves);
        Assert.False(Prefs.isDirty);
        var stored = JsonCodec.FromJson<UserInfo>(StoredPrefs.GetString(StoredPrefs.USERINFO));
        Assert.Equal(JsonCodec.ToJson(_user.m_userInfo), JsonCodec.ToJson(stored));
        Assert.NotEqual(before, OnDisk());
        // The part before the first space is the profile's JSON, provided the JSON holds no space
        // itself.
        Assert.Contains(OnDisk().Split(' ')[0], JsonCodec.ToJson(_user.m_userInfo));
        switch (which)
        {
            case "buy weapon":
                Assert.Contains(Weapon.id, _user.m_userInfo.weaponList);
                // One announcement for the purchase: 100 - 60 = 40.
                Assert.Equal(new[] { (100, 40) }, _gold);
                break;
            case "buy hero":
                Assert.Contains(Hero.m_CharacterId, _user.m_userInfo.characterList);
                Assert.Equal(new[] { (100, 40) }, _gold);
                break;
            case "second video":
                Assert.Contains(Weapon.id, _user.m_userInfo.weaponList);
                // The watched count rises from 1 to 2 in the same save as the unlock, and the day
                // was never written.
                Assert.EndsWith("day=-1 video=2", OnDisk());
                Assert.Empty(_gold);
                break;
            case "daily coins":
                Assert.Equal(new[] { (100, 400) }, _gold);
                Assert.EndsWith("day=1 video=1", OnDisk());
                break;
            default:
                Assert.Contains(Weapon.id, _user.m_userInfo.weaponList);
                Assert.Empty(_gold);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Transactions))]
    public void WhenTheSaveFailsTheProfileIsAsItWas(string which)
    {
        // Both snapshots must be taken before the folder is broken, since the file can't be read
        // afterwards.
        var memory = InMemory();
        var disk = OnDisk();
        BreakTheDataFolder();

        Assert.Equal(ProfileOutcome.NotSaved, Run(which));
        Assert.Equal(memory, InMemory());
        // Coins must not be announced for a change that was taken back, or listeners would show a
        // balance the player doesn't have.
        Assert.Empty(_gold);

        // Once saving works again, nothing half done reaches the disk and the same change can be made.
        MendTheDataFolder();
        Prefs.Save();
        Assert.Equal(disk, OnDisk());
        // Succeeding now shows that the failed try used up neither the coins, the video nor the
        // day's reward.
        Assert.Equal(ProfileOutcome.Done, Run(which));
    }

    [Fact]
    public void APaidProductIsCreditedOnceAndKeptWhenItsSaveFails()
    {
        var skus = new[] { new SkuItemInfo { num = 500, store_sku_id_android = "coins.small" } };
        // An unknown product credits nothing and doesn't trigger a save.
        Assert.Equal(ProfileOutcome.Nothing, _user.CreditProduct(skus, "coins.unknown"));
        Assert.Equal(0, _saves);

        BreakTheDataFolder();
        // Unlike the other transactions, a failed save doesn't take this one back: the player has
        // paid, so the 500 coins stay in memory and the call reports Done.
        Assert.Equal(ProfileOutcome.Done, _user.CreditProduct(skus, "coins.small"));
        Assert.Equal(600, _user.m_userInfo.coinNum);
        Assert.Equal(new[] { (100, 600) }, _gold);
        // It waits in the store for the next save that works.
        MendTheDataFolder();
        Assert.True(Prefs.isDirty);
        Prefs.Save();
        Assert.Contains("\"coinNum\":600", OnDisk());
    }

    /// <summary>
    /// Level 1 with 100 coins could pay but is below level 2; level 3 with 59 coins is one short of
    /// the price.
    /// </summary>
    [Theory]
    [InlineData(1, 100, ProfileOutcome.LevelTooLow)]
    [InlineData(3, 59, ProfileOutcome.NotEnoughCoins)]
    public void ARefusedPurchaseChangesAndSavesNothing(int level, int coins, ProfileOutcome refused)
    {
        _user.m_userInfo.level = level;
        _user.m_userInfo.coinNum = coins;
        var memory = InMemory();
        _saves = 0;
        Assert.Equal(refused, _user.BuyWeapon(Weapon));
        Assert.Equal(refused, _user.BuyHero(Hero));
        Assert.Equal(memory, InMemory());
        Assert.Equal(0, _saves);
        Assert.Empty(_gold);
    }

    [Fact]
    public void TheDailyRewardIsCollectedOncePerDay()
    {
        var day = new DateTime(2026, 5, 4, 9, 0, 0);
        var cards = new[] { Card(RewardType.Money, "300"), Card(RewardType.Money, "500") };
        Assert.Equal((ProfileOutcome.Done, 1, 300), Collected(_user.CollectDailyReward(cards, [], [], day)));
        // Ten hours later is still the same calendar day, so nothing is given. The next day moves
        // on to the second card, and 100 + 300 + 500 makes 900.
        Assert.Equal((ProfileOutcome.Nothing, 0, 0), Collected(_user.CollectDailyReward(cards, [], [], day.AddHours(10))));
        Assert.Equal((ProfileOutcome.Done, 2, 500), Collected(_user.CollectDailyReward(cards, [], [], day.AddDays(1))));
        Assert.Equal(900, _user.m_userInfo.coinNum);

        static (ProfileOutcome, int, int) Collected(DailyRewardCollected c) => (c.outcome, c.day, c.coins);
    }

    // A file where the data folder should be: the store cannot write its file.
    private void BreakTheDataFolder()
    {
        // The folder has to move away first, because a file can't be created at a path a directory
        // still holds.
        Directory.Move(_host.dataDir, _host.dataDir + ".away");
        File.WriteAllText(_host.dataDir, "in the way");
    }

    private void MendTheDataFolder()
    {
        // Undoes the two steps in reverse: the blocking file must go before the folder can take
        // its path back.
        File.Delete(_host.dataDir);
        Directory.Move(_host.dataDir + ".away", _host.dataDir);
    }
}
