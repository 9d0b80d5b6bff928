/*
 * Feeds damaged or edited data to the game's loading code and checks what comes out. The profile
 * tests write raw JSON or raw prefs, run the manager's own initialisation and read the result; the
 * settings tests put a settings.json in a fresh folder and load it into static fields; the play
 * tests boot to the menu with prepared prefs and start a battle. Singletons and static fields
 * carry the state, so the classes share one xUnit collection, whose tests do not run in parallel
 * with each other, and data must be written before the step that reads it.
 */
using System.Reflection;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Profile;

/// <summary>What a stored profile may hold after an edit or damage, read back as what the game can reach.</summary>
[Collection("game")]
public sealed class StoredValueCleaningTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the host is built before the singleton is taken,
    /// and the constructor loads the config last. xUnit makes a new instance, and so a new host,
    /// for each test case.
    /// </summary>
    private readonly GameTestHost _host = new();
    private readonly UserDataManager _user = UserDataManager.Instance;
    private readonly ConfigManager _cfg;

    public StoredValueCleaningTests() { _cfg = _host.LoadConfig(); }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stores the JSON as it stands and runs InitUserInfo, so the text takes the same path as a
    /// saved profile. The user info is fetched only after that call, so the result is what
    /// initialisation left in the manager.
    /// </summary>
    private UserInfo Load(string json)
    {
        StoredPrefs.SetString(StoredPrefs.USERINFO, json);
        _user.InitUserInfo();
        return _user.m_userInfo;
    }

    [Theory]
    [InlineData(2147483647)]
    [InlineData(100000000)]
    [InlineData(-5)]
    public void AStoredLevelIsNoHigherThanItsExperienceReaches(int level)
    {
        var u = Load($"{{\"userId\":1,\"username\":\"Tester\",\"coinNum\":5,\"expNum\":0,\"level\":{level},\"weaponList\":[1001],\"characterList\":[9025]}}");
        // No experience: level 1, whatever was stored.
        Assert.Equal(1, u.level);
        // The screens ask for the experience inside the level: bounded work, no table grown to the stored level.
        _ = _user.GetExpInCurLevel();
        // Asking for the highest possible level checks the total for overflow: a sum that wrapped
        // round would turn negative and fall below 0.
        Assert.InRange(_cfg.GetTotalUserExpByLevel(int.MaxValue), 0, int.MaxValue);
    }

    [Fact]
    public void CoinsExperienceAndIdsComeBackAsTheGameCanHaveThem()
    {
        // Real ids come from the loaded config, so the lists mix ids that must survive with ones
        // that must not.
        var weapon = _cfg.weaponInfos[0].id;
        var hero = _cfg.heroInfos[0].m_CharacterId;
        var u = Load($"{{\"userId\":1,\"username\":\"Tester\",\"coinNum\":-40,\"expNum\":-3,\"level\":1,"
            + $"\"weaponList\":[{weapon},{weapon},-1,987654,{weapon}],\"characterList\":[{hero},0,{hero},123]}}");
        Assert.Equal(0, u.coinNum);
        Assert.Equal(0, u.expNum);
        // Five stored entries shrink to one: the repeats collapse, and -1 and 987654 go because no
        // such weapon exists. The hero list goes from four entries to one in the same way.
        Assert.Equal(new[] { weapon }, u.weaponList);
        Assert.Equal(new[] { hero }, u.characterList);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(987654)]
    public void AWeaponInUseThatIsNotOwnedOrDoesNotExistFallsBackToTheDefault(int stored)
    {
        // The stored weapon list itself claims 987654, so for that case being listed as owned is
        // not enough: the id must also exist in the config. The other two values are in neither
        // list.
        Load("{\"userId\":1,\"username\":\"Tester\",\"coinNum\":5,\"expNum\":0,\"level\":1,\"weaponList\":[1001,987654],\"characterList\":[9025]}");
        // Written straight to the prefs, past SetWeaponUse, as an edited file would do it. The
        // check therefore has to happen when the selection is read.
        StoredPrefs.SetInt(StoredPrefs.WEAPON_USE, stored);
        StoredPrefs.SetInt(StoredPrefs.HERO_USE, stored);
        Assert.Equal(UserDataManager.Default_Weapon_ID, _user.GetWeaponUse());
        Assert.Equal(UserDataManager.Default_Hero_ID, _user.GetHeroUse());
    }

    [Fact]
    public void AnOwnedWeaponInUseStays()
    {
        // Differs from the default on purpose: with the default weapon, a wrong fallback would
        // give the same answer and go unnoticed.
        var other = _cfg.weaponInfos.First(w => w.id != UserDataManager.Default_Weapon_ID).id;
        Load($"{{\"userId\":1,\"username\":\"Tester\",\"coinNum\":5,\"expNum\":0,\"level\":1,\"weaponList\":[1001,{other}],\"characterList\":[9025]}}");
        _user.SetWeaponUse(other);
        Assert.Equal(other, _user.GetWeaponUse());
    }

    [Theory]
    [InlineData("\u202eevil\u0000name<color=red>with tags</color>")]
    [InlineData("10 KB")]
    public void AStoredNameIsCleanedAgainWhenRead(string stored)
    {
        // "10 KB" is only a marker for a name of 10,000 letters, which keeps the long text out of
        // the test's display name.
        var typed = stored == "10 KB" ? new string('x', 10_000) : stored;
        // Serializing the name escapes its control characters, so the JSON stays valid and the
        // name reaches the cleaning code instead of failing in the parser.
        var u = Load("{\"userId\":1,\"username\":" + System.Text.Json.JsonSerializer.Serialize(typed) + ",\"coinNum\":5,\"expNum\":0,\"level\":1,\"weaponList\":[1001],\"characterList\":[9025]}");
        // Cleaning a cleaned name must change nothing; if it did, the loaded name would still hold
        // something the rules remove.
        Assert.Equal(PlayerName.Clean(u.username), u.username);
        Assert.InRange(PlayerName.Length(u.username!), PlayerName.MinLength, PlayerName.MaxLength);
        Assert.DoesNotContain("\u202e", u.username);
    }

    [Fact]
    public void AnEmptyStoredNameGetsADefaultName()
    {
        // The doubled backslash leaves a JSON escape for one control character. The stored name is
        // thus not empty as text, but nothing of it is left after cleaning, and a default with six
        // digits takes its place.
        var u = Load("{\"userId\":1,\"username\":\"\\u0001\",\"coinNum\":5,\"expNum\":0,\"level\":1,\"weaponList\":[1001],\"characterList\":[9025]}");
        Assert.Matches(@"^Player_\d{6}$", u.username);
    }

    /// <summary>
    /// The year 9500 case shows that the rule covers dates far ahead in general, not just the last
    /// day DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999")]
    [InlineData("9999-12-31T00:00:00.0000000Z")]
    [InlineData("9500-01-01T00:00:00.0000000")]
    public void AFarLastLoginReadsAsLongAgo(string stored)
    {
        StoredPrefs.SetString(StoredPrefs.LAST_LOGIN_TIME, stored);
        var last = StoredPrefs.GetDateTime(StoredPrefs.LAST_LOGIN_TIME);
        Assert.Equal(DateTime.MinValue, last);
        // With the last login read as the earliest date, today counts as a new day, so the daily
        // login is not blocked until the stored year arrives.
        Assert.True(DailyLogin.IsNewDay(last, GameCalendar.Now));
    }
}

/// <summary>settings.json in the data folder may hold anything: each value is checked, the defaults stay otherwise.</summary>
[Collection("game")]
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Snapshot of the writable public static fields, taken before the test body runs, so Dispose
    /// can put them back for later tests. Constants and readonly fields are left out because they
    /// cannot be set back through reflection.
    /// </summary>
    private readonly Dictionary<FieldInfo, object?> _saved = typeof(GameSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsInitOnly && !f.IsLiteral).ToDictionary(f => f, f => f.GetValue(null));

    public void Dispose()
    {
        foreach (var kv in _saved) kv.Key.SetValue(null, kv.Value);
    }

    /// <summary>
    /// The cases cover wrong element types, a number too big for a float (1e39), values out of
    /// range, a wrong kind of value, null, a root that is not an object and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{\"rewardedUnitIds\": [1, 2, 3]}")]
    [InlineData("{\"rewardedUnitIds\": [\"a\", {\"b\": 1}]}")]
    [InlineData("{\"webTimeoutSeconds\": 1e39}")]
    [InlineData("{\"webTimeoutSeconds\": -2}")]
    [InlineData("{\"adLoadFailRate\": 7}")]
    [InlineData("{\"adsEnabled\": \"maybe\"}")]
    [InlineData("{\"adVideoSeconds\": 99999999999999999999}")]
    [InlineData("{\"serverBaseUrl\": {\"nested\": true}}")]
    [InlineData("{\"privacyUrl\": null}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"webTimeoutSeconds\": 3, \"webTimeoutSeconds\": \"x\"}")]
    [InlineData("<a folder>")]
    public void ABadSettingsFileKeepsTheDefaultsAndNeverThrows(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A folder with the file's name makes the reading itself fail, before any JSON is parsed.
        if (json == "<a folder>") Directory.CreateDirectory(Path.Combine(dir, "settings.json"));
        else File.WriteAllText(Path.Combine(dir, "settings.json"), json);
        // The error count is static and keeps growing across tests, so only the rise during this
        // load says anything.
        int errors = Log.errorCount;
        GameSettings.Load(dir);
        Assert.True(Log.errorCount > errors, "a bad value is logged");
        // The checks below run for each case, whichever setting was bad, so one bad value must not
        // spoil the others either.
        Assert.NotEmpty(GameSettings.rewardedUnitIds);
        Assert.All(GameSettings.rewardedUnitIds, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.InRange(GameSettings.webTimeoutSeconds, 0.001f, 86400f);
        Assert.InRange(GameSettings.adLoadFailRate, 0f, 1f);
        Assert.True(float.IsFinite(GameSettings.adVideoSeconds));
        Assert.NotNull(GameSettings.privacyUrl);
        Assert.NotNull(GameSettings.serverBaseUrl);
    }
}

/// <summary>A stored selection or count that is out of reach never stops the player from playing.</summary>
[Collection("game")]
public sealed class StoredSelectionPlayTests
{
    /// <summary>
    /// A count at int.MaxValue stays there, since one more would overflow to a negative number. A
    /// count of -5 is taken as 0, so the first battle makes it 1.
    /// </summary>
    public static TheoryData<int, int, int, int> Selections => new()
    {
        // weapon in use, hero in use, stored battle count, the count after the battle starts
        { -1, -1, int.MaxValue, int.MaxValue },
        { 987654, 0, -5, 1 },
        { 1002, 9026, 0, 1 }, // real ones the new profile does not own
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void PlayStartsABattleWithTheDefaultsWhateverSelectionIsStored(int weapon, int hero, int battles, int battlesAfter)
    {
        // The selections are in the prefs before the boot, so they pass through the normal
        // start-up reading. Doubled braces stand for single ones in an interpolated string.
        var prefs = $"{{\"ints\": {{\"TUTORIAL_FINISH\": 1, \"WEAPON_USE\": {weapon}, \"HERO_USE\": {hero}, \"BATTLE_COUNT\": {battles}}}, \"floats\": {{}}, \"strings\": {{}}}}";
        using var h = Menus.MenuWorld.BootToMenu(prefsJson: prefs);
        Assert.Equal(UserDataManager.Default_Weapon_ID, Menus.MenuWorld.Main.weaponId);
        Assert.Equal(UserDataManager.Default_Hero_ID, Menus.MenuWorld.Main.characterId);

        Menus.MenuWorld.Main.btnPlay!.Press();
        Assert.Equal(FSM.StateType.GAME_STATE_BATTLE_MODE, GameManager.Instance.CurrentStateType);
        // Play only leads to the mode choice; the battle begins after a mode is picked and some
        // frames have run, hence the wait with a limit.
        UIManager.GetPanel<UIChooseMode>(UIManager.strUIModeChoose)!.btnDeathMatch!.Press();
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == FSM.StateType.GAME_STATE_BATTLE, 30f), "no battle started");
        Assert.Equal(battlesAfter, StoredPrefs.GetInt(StoredPrefs.BATTLE_COUNT));
    }

    [Theory]
    [InlineData(int.MinValue, false)]
    [InlineData(-3, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(int.MaxValue, true)]
    public void AStoredVideoCountIsReadWithinReach(int stored, bool nextUnlocks)
    {
        // VideoWatched takes the stored count and returns the count after one more video. Stored 0
        // gives 1 and no unlock, stored 1 reaches the second video and unlocks, negatives act like
        // 0, and int.MaxValue must not wrap when one is added.
        var (count, unlocks) = UnlockRules.VideoWatched(stored);
        Assert.Equal(nextUnlocks, unlocks);
        Assert.InRange(count, 1, UnlockRules.UnlockVideoNum + 1);
        Assert.Matches(@"^\([0-2]/2\)$", UnlockTexts.VideoCounter(stored, false));
    }
}
