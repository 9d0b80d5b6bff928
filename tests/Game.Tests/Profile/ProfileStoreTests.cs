/*
 * Exercises the player profile and its sibling records through the user data manager, then checks
 * both the object in memory and the JSON text kept under its key in the preferences. Tests that
 * need a loaded profile call InitUserInfo first; others leave it out on purpose to see what the
 * manager does before loading. The expected numbers rest on a small experience curve set up before
 * each test. Together the tests pin the defaults, the moment a change is stored, the level
 * arithmetic and the handling of damaged records.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Profile;

[Collection("game")]
public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in order, so the host exists before the manager is fetched. xUnit
    /// creates a new instance of the class for each test, which gives each one its own host.
    /// </summary>
    private readonly GameTestHost _host = new();
    private readonly UserDataManager _user = UserDataManager.Instance;

    public ProfileStoreTests()
    {
        // A small curve with easy numbers: level totals 0, 100, 250, 475, 812.
        var cfg = ConfigManager.Instance;
        // The first step costs 100 and later ones grow by half: 100, 150, 225, 337.5. The last is
        // cut to 337, hence 475 + 337 = 812.
        cfg.m_BattleRewardCfg = new BattleRewardConfigure { userExpStartNum = 100, userExpLevelParam = 1.5f };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Decodes the stored text afresh instead of looking at the manager's object, so a test sees
    /// what was really written.
    /// </summary>
    private static UserInfo Stored() => JsonCodec.FromJson<UserInfo>(StoredPrefs.GetString(StoredPrefs.USERINFO));

    [Fact]
    public void AFreshInstallReadsDefaultsForEveryKeyAndStoresNothing()
    {
        _user.InitUserInfo();
        var u = _user.m_userInfo;
        Assert.Equal((1, 100, 0, 1, ""), (u.userId, u.coinNum, u.expNum, u.level, u.imageIcon));
        Assert.Equal(new[] { 1001 }, u.weaponList);
        Assert.Equal(new[] { 9025 }, u.characterList);
        Assert.Matches(@"^Player_\d{6}$", u.username);
        // Filling in defaults must not count as a change: the key stays absent until something is
        // actually saved.
        Assert.False(StoredPrefs.HasKey(StoredPrefs.USERINFO));

        var login = _user.GetObjectByKey<LoginResponse>(StoredPrefs.USER_ID_INFO);
        Assert.Equal((1, true, ""), (login.userId, login.ifNew, login.country));
        var tasks = _user.GetObjectByKey<TaskDataBase>(StoredPrefs.TASKINFO);
        Assert.Empty(tasks.taskList);
        Assert.Empty(tasks.treasureList);
        Assert.Empty(_user.GetObjectByKey<RankInfo>(StoredPrefs.RANKINFO).rankList);

        var battle = _user.GetObjectByKey<CommitBattleInfo>(StoredPrefs.BATTLEINFO);
        Assert.Equal((0.0, 0, 0), (battle.gameTime, battle.gameKills, battle.rewardCoin));
        Assert.Empty(_user.GetObjectByKey<CommitGameInfo>(StoredPrefs.GAMEINFO).weaponList);
        Assert.NotNull(_user.GetObjectByKey<RankInfo>(StoredPrefs.RANKINFO).userRank);

        Assert.Equal(1001, _user.GetWeaponUse());
        Assert.Equal(9025, _user.GetHeroUse());
        Assert.Equal(0, StoredPrefs.GetInt(StoredPrefs.DAY));
        Assert.Equal(0, StoredPrefs.GetInt(StoredPrefs.BATTLE_COUNT));
        Assert.Equal("", StoredPrefs.GetString(StoredPrefs.LAST_LOGIN_TIME));
        Assert.Equal(0, StoredPrefs.GetInt(StoredPrefs.TUTORIAL_FINISH));
        Assert.Equal(0, StoredPrefs.GetInt(StoredPrefs.VideoWatchedHeroKey(9025)));
        Assert.Equal("", StoredPrefs.GetString(StoredPrefs.ORIGIN_WEAPON_USE));
        Assert.Equal(DateTime.MinValue, StoredPrefs.GetDateTime(StoredPrefs.LAST_LOGIN_TIME));
        Assert.Equal(1f, StoredPrefs.GetFloat(StoredPrefs.AUDIO_MUSIC_VOLUME, 1f));
        Assert.Equal("VIDEO_WATCHED_WEAPON_1005", StoredPrefs.VideoWatchedWeaponKey(1005));
    }

    [Fact]
    public void BeforeTheProfileIsReadTheManagerHoldsAnEmptyRecord()
    {
        // Zero coins and level 0 tell this empty record apart from the defaults of a new profile,
        // which has 100 coins and level 1. Even the starting hero counts as locked until the
        // profile is loaded.
        var u = _user.m_userInfo;
        Assert.Equal((0, 0), (u.coinNum, u.level));
        Assert.Empty(u.weaponList);
        Assert.False(_user.CheckHeroUnlock(9025));
    }

    [Fact]
    public void AFirstRunNameIsTheSameOnScreenAndOnDisk()
    {
        _user.InitUserInfo();
        var shown = _user.m_userInfo.username;
        // The first change is what stores the new profile. The generated name must go along with
        // it, since building the defaults again at that point could give the player another name.
        _user.AddCoin(10);
        var stored = Stored();
        Assert.Equal(shown, stored.username);
        Assert.Equal(110, stored.coinNum);
        Assert.Equal(new[] { 1001 }, stored.weaponList);
    }

    [Fact]
    public void AChangeBeforeTheProfileWasReadKeepsTheStoredProfile()
    {
        // InitUserInfo is left out here, so AddCoin has to load the stored profile before adding.
        // Working on the empty record instead would store 5 coins and lose the name and weapons.
        _user.SaveObjectInKey(StoredPrefs.USERINFO, new UserInfo { username = "Kept", coinNum = 500, level = 3, expNum = 300, weaponList = { 1001, 1002 } });
        _user.AddCoin(5);
        var stored = Stored();
        Assert.Equal(("Kept", 505, 300), (stored.username, stored.coinNum, stored.expNum));
        Assert.Equal(new[] { 1001, 1002 }, stored.weaponList);
    }

    [Fact]
    public void SpendingMoreThanOwnedGoesNegativeAndAnnouncesBeforeAndAfter()
    {
        _user.InitUserInfo();
        _user.m_userInfo.coinNum = 30;
        CoinsChangedEvent? seen = null;
        // Starts at -1 so that a handler that never ran can't pass for a balance.
        int coinsWhenAnnounced = -1;
        EventBus.Instance.Subscribe((CoinsChangedEvent e) =>
        {
            seen = e;
            coinsWhenAnnounced = _user.m_userInfo.coinNum;
        });
        _user.AddCoin(-50);
        // The event carries both balances, 30 and 30 - 50 = -20, while the profile still holds 30
        // when the handler runs. A listener that needs the new amount must take it from the event.
        Assert.Equal(new CoinsChangedEvent(30, -20), seen);
        Assert.Equal(30, coinsWhenAnnounced);
        Assert.Equal(-20, Stored().coinNum);
    }

    /// <summary>
    /// A total belongs to the higher level as soon as it is reached: 99 is level 1 and 100 is level
    /// 2. Negative experience stays at level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(249, 2)]
    [InlineData(250, 3)]
    [InlineData(811, 4)]
    [InlineData(812, 5)]
    [InlineData(-40, 1)]
    [InlineData(int.MaxValue, UserDataManager.maxLevel)] // beyond the curve: the top level, not level 1
    public void LevelFollowsTheExperienceTotals(int exp, int level)
    {
        _user.m_userInfo.expNum = exp;
        Assert.Equal(level, _user.CalUserLevel());
    }

    [Fact]
    public void WithoutALevelCurveTheLevelStaysAtOne()
    {
        // With no curve there are no thresholds to compare with, so even 5000 experience gives
        // level 1 instead of an exception.
        ConfigManager.Instance.m_BattleRewardCfg = null;
        _user.m_userInfo.expNum = 5000;
        Assert.Equal(1, _user.CalUserLevel());
    }

    [Fact]
    public void ExperienceCrossingTwoLevelsLandsOnTheHigherAndIsStored()
    {
        _user.InitUserInfo();
        _user.AddExp(90);
        Assert.Equal(1, _user.m_userInfo.level);
        // 90 + 200 = 290 passes the totals 100 and 250 in one call, so the level must jump from 1
        // to 3. What remains inside level 3 is 290 - 250 = 40.
        _user.AddExp(200);
        Assert.Equal(3, _user.m_userInfo.level);
        Assert.Equal(40, _user.GetExpInCurLevel());
        var stored = Stored();
        Assert.Equal((290, 3), (stored.expNum, stored.level));
    }

    [Fact]
    public void UnlocksAppendOnceAndStoreTheWholeProfile()
    {
        _user.InitUserInfo();
        _user.UnlockWeapon(1001);
        Assert.False(StoredPrefs.HasKey(StoredPrefs.USERINFO)); // already owned: nothing stored
        _user.UnlockWeapon(1004);
        _user.UnlockHero(9026);
        // The repeated unlock must leave a single entry for the hero, after the one owned from the
        // start.
        _user.UnlockHero(9026);
        var stored = Stored();
        Assert.Equal(new[] { 1001, 1004 }, stored.weaponList);
        Assert.Equal(new[] { 9025, 9026 }, stored.characterList);
        Assert.Equal(_user.m_userInfo.username, stored.username);
        Assert.True(_user.CheckWeaponUnlock(1004));
        Assert.True(_user.CheckHeroUnlock(9025));
        Assert.False(_user.CheckHeroUnlock(9028));
    }

    [Fact]
    public void OneFieldUpdatesOfOtherRecordsReadAndWriteTheStore()
    {
        // The field is found by its name in text, and the record is read, changed and written back
        // in one call. With nothing stored yet it starts from the defaults, which is why ifNew is
        // still true afterwards.
        _user.UpdateInfo<LoginResponse>(StoredPrefs.USER_ID_INFO, "country", "NZ");
        _user.UpdateInfo<LoginResponse>(StoredPrefs.USER_ID_INFO, "userId", 42L); // converted to the field's type
        var login = _user.GetObjectByKey<LoginResponse>(StoredPrefs.USER_ID_INFO);
        Assert.Equal((42, "NZ", true), (login.userId, login.country, login.ifNew));
        _user.UpdateInfo<LoginResponse>(StoredPrefs.USER_ID_INFO, "noSuchField", 1);
        // An unknown field name is reported in the error log instead of being thrown to the
        // caller.
        Assert.Contains(_host.errors, e => e.Contains("noSuchField"));
    }

    [Fact]
    public void RenameThroughTheProfileKeyChangesTheProfileInMemoryToo()
    {
        _user.InitUserInfo();
        // The profile also lives in memory, unlike the other records, so changing only the stored
        // text would let the next save of the old object undo the rename.
        _user.UpdateInfo<UserInfo>(StoredPrefs.USERINFO, "username", "Ana");
        Assert.Equal("Ana", _user.m_userInfo.username);
        Assert.Equal("Ana", Stored().username);
    }

    /// <summary>
    /// A missing list and an explicit null both load as an empty list, and the starting hero is not
    /// added to an existing profile.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":1,\"username\":\"Old\",\"coinNum\":7,\"weaponList\":[1001]}")]
    [InlineData("{\"userId\":1,\"username\":\"Old\",\"coinNum\":7,\"weaponList\":[1001],\"characterList\":null}")]
    public void AStoredProfileWithoutAListLoadsItEmpty(string json)
    {
        StoredPrefs.SetString(StoredPrefs.USERINFO, json);
        _user.InitUserInfo();
        Assert.Equal("Old", _user.m_userInfo.username);
        Assert.NotNull(_user.m_userInfo.characterList);
        Assert.Empty(_user.m_userInfo.characterList);
    }

    /// <summary>
    /// The cases cover text cut short, the wrong JSON shape, a bare null, stray characters and
    /// numbers too large for their field, such as 1e12 for an int.
    /// </summary>
    [Theory]
    [InlineData(StoredPrefs.USERINFO, "{\"coinNum\": \"lots\"")]
    [InlineData(StoredPrefs.TASKINFO, "[1, 2, 3]")]
    [InlineData(StoredPrefs.USER_ID_INFO, "null")]
    [InlineData(StoredPrefs.RANKINFO, "\u0000garbage")]
    // Numbers beyond their field: a task's progress that reads as infinity could never be written back.
    [InlineData(StoredPrefs.TASKINFO, "{\"taskList\": [{\"taskId\": 1, \"taskType\": 1, \"targetNum\": 3, \"currentNum\": 1e308}]}")]
    [InlineData(StoredPrefs.RANKINFO, "{\"rankList\": [{\"value\": -1e39}]}")]
    [InlineData(StoredPrefs.USERINFO, "{\"coinNum\": 1e12}")]
    public void ACorruptRecordIsKeptAsideAndReadAsItsDefault(string key, string corrupt)
    {
        StoredPrefs.SetString(key, corrupt);
        StoredPrefs.SetInt(StoredPrefs.DAY, 3);
        StoredPrefs.SetString(StoredPrefs.GAMEINFO, "{\"coinNum\":5}");

        // The reader is generic, so the key has to choose the record type here; the last arm
        // serves the rank record.
        object record = key switch
        {
            StoredPrefs.USERINFO => _user.GetObjectByKey<UserInfo>(key),
            StoredPrefs.TASKINFO => _user.GetObjectByKey<TaskDataBase>(key),
            StoredPrefs.USER_ID_INFO => _user.GetObjectByKey<LoginResponse>(key),
            _ => _user.GetObjectByKey<RankInfo>(key),
        };

        Assert.NotNull(record);
        if (record is UserInfo u) Assert.Equal(100, u.coinNum);
        // The damaged text moves unchanged to a key with the suffix and the original key
        // disappears, so the next read starts from nothing stored. One error is logged for the
        // key, and neighbouring values stay untouched.
        Assert.Equal(corrupt, StoredPrefs.GetString(key + UserDataManager.CORRUPT_SUFFIX));
        Assert.False(StoredPrefs.HasKey(key));
        Assert.Single(_host.errors, e => e.Contains(key));
        Assert.Equal(3, StoredPrefs.GetInt(StoredPrefs.DAY));
        Assert.Equal("{\"coinNum\":5}", StoredPrefs.GetString(StoredPrefs.GAMEINFO));
    }

    [Fact]
    public void ASecondCorruptionDoesNotOverwriteTheFirstBackup()
    {
        StoredPrefs.SetString(StoredPrefs.USERINFO, "first{");
        _user.InitUserInfo();
        StoredPrefs.SetString(StoredPrefs.USERINFO, "second{");
        _user.InitUserInfo();
        Assert.Equal("first{", StoredPrefs.GetString("USERINFO.corrupt"));
        // When the first backup name is taken, the next one gets a number, so the older copy
        // survives.
        Assert.Equal("second{", StoredPrefs.GetString("USERINFO.corrupt2"));
    }

    [Fact]
    public void TheGameStartsOverACorruptProfileAndTheNextSaveIsSound()
    {
        StoredPrefs.SetString(StoredPrefs.USERINFO, "}{");
        _user.InitUserInfo();
        _user.AddCoin(1);
        // The unreadable profile is replaced by the defaults, so this is 100 + 1. Saving it leaves
        // the backup alone.
        Assert.Equal(101, Stored().coinNum);
        Assert.Equal("}{", StoredPrefs.GetString("USERINFO.corrupt"));
    }

    [Fact]
    public void TheProfileSurvivesARestartAsJsonInFieldOrder()
    {
        _user.InitUserInfo();
        _user.AddCoin(23);
        StoredPrefs.Save();
        var json = StoredPrefs.GetString(StoredPrefs.USERINFO);
        string[] order = { "userId", "username", "imageIcon", "coinNum", "expNum", "level", "weaponList", "characterList" };
        var positions = order.Select(k => json.IndexOf("\"" + k + "\"", StringComparison.Ordinal)).ToArray();
        // IndexOf returns -1 for a missing key, and a single -1 in front would still pass as
        // sorted, so absence is ruled out before the order is compared.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.OrderBy(p => p), positions);

        // Reopening the preferences from the folder makes the next read depend on what Save wrote
        // to disk.
        Prefs.Open(_host.dataDir);
        var again = UserDataManager.Instance.GetObjectByKey<UserInfo>(StoredPrefs.USERINFO);
        Assert.Equal(123, again.coinNum);
        Assert.Equal(_user.m_userInfo.username, again.username);
    }

    [Fact]
    public void SelectionsAreStoredAsIntegers()
    {
        _user.SetWeaponUse(1007);
        _user.SetHeroUse(9027);
        Assert.Equal((1007, 9027), (_user.GetWeaponUse(), _user.GetHeroUse()));
        Assert.Equal(1007, StoredPrefs.GetInt(StoredPrefs.WEAPON_USE));
    }
}
