/*
 * Loads the tuning tables from the content into public fields and builds the lookups that other
 * code reads by id. InitConfig is the entry: it loads the game states, empties the experience
 * caches, has ResLoadLocalConfig fill the weapon, hero, battle, reward, skill, daily and shop
 * tables, and finally logs what ConfigValidator.Check finds. Callers reach the registered manager
 * through instance, which finds or creates one but loads nothing, so the tables stay empty until
 * InitConfig has run. A table that cannot be read is logged and left null or empty, and its
 * readers must allow for that.
 */
using System.Globalization;
using FSM;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Config;

/// <summary>
/// Holds every tuning table of the game, loaded once at start-up and read-only afterwards
/// (apart from the shop's price texts and the in-memory daily tasks).
/// </summary>
public partial class ConfigManager : Behaviour
{
    public const string SKU_CONFIG = "SkuConfig";
    /// <summary>
    /// Lowest draw of GetRandomReward, which then rounds down to tens: a draw of 437 gives 430.
    /// </summary>
    public const int DEFAULT_REWARD_COIN = 400;
    /// <summary>
    /// GetRandomWeaponByQuality rates this id as int.MaxValue, so a cap of 1 to 3 never deals it;
    /// the validator also spares it the quality and flight checks.
    /// </summary>
    public const int FAKE_WEAPON_ID = 100;
    /// <summary>
    /// The atlas names are relative: LoadAtlas puts ATLAS_FOLDER in front, so "HeroIcon" is read
    /// from "Atlas/HeroIcon".
    /// </summary>
    public const string AltasHeroIcon = "HeroIcon";
    public const string AltasHeroShadow = "HeroShadow";
    public const string AltasQuality = "Quality";
    public const string AltasSkillIcon = "SkillIcon";
    public const string AltasWeaponIcon = "WeaponIcon";
    public const string AltasWeaponShadow = "WeaponShadow";

    public const string GAME_STATE_PATH = "Config/State/GameState";
    public const string LOCAL_CONFIG_FOLDER = "Config";
    public const string BATTLE_INFO_PATH = "Config/Battle/BattleInfoConfig";
    public const string BATTLE_REWARD_PATH = "Config/Battle/BattleRewardConfig";
    public const string SKILL_INFO_PATH = "Config/Battle/SkillInfoConfig";
    public const string DAILY_REWARD_PATH = "Config/DailyRewardConfigure/DailyReward";
    public const string TASK_INFO_LIST_PATH = "Config/TaskDataBaseConfigure";
    public const string TREASURE_PATH = "Config/TreasureConfigure";
    public const string ATLAS_FOLDER = "Atlas/";

    /// <summary>
    /// What a game cannot be played without: its states (a missing one stops the flow for good), the heroes and the
    /// weapons the fighters are made of. A missing or broken one ends the start with one line (exit 1). The battle
    /// and reward tables are not here: without them battles run without that feature, and the start says so.
    /// </summary>
    public static readonly string[] EssentialTables = { GAME_STATE_PATH, LOCAL_CONFIG_FOLDER + "/Hero", LOCAL_CONFIG_FOLDER + "/Weapon" };

    public SpriteAtlas? m_AtlasHeroIcon;
    public SpriteAtlas? m_AtlasHeroShadow;
    public SpriteAtlas? m_AtlasQuality;
    public SpriteAtlas? m_AtlasSkillIcon;
    public SpriteAtlas? m_AtlasWeaponIcon;
    public SpriteAtlas? m_AtlasWeaponShadow;

    /// <summary>
    /// The icon tables hold only ids whose sprite was found; for any other id the getters return
    /// null.
    /// </summary>
    public Dictionary<int, Sprite> m_WeaponIconDic = new();
    public Dictionary<int, Sprite> m_WeaponLockIconDic = new();
    public Dictionary<int, Sprite> m_HeroIconDic = new();
    public Dictionary<int, Sprite> m_HeroLockIconDic = new();
    public Dictionary<int, Sprite> m_SkillIconDic = new();
    public Dictionary<int, Sprite> m_QualityIconDic = new();

    /// <summary>
    /// Filled on demand from the loaded curves, so these are valid only for the current battle and
    /// reward tables and must be emptied whenever those are reloaded.
    /// </summary>
    public Dictionary<int, int> m_BattleExpDic = new();
    public Dictionary<int, int> m_TotalBattleExpDic = new();
    public Dictionary<int, int> m_UserExpDic = new();

    public List<StateBaseConfigure> gameStates = new();
    public List<StateBaseConfigure> cameraStates = new();

    /// <summary>
    /// After loading, weaponInfos and localWeaponInfos are the same list object, as are the two
    /// hero lists, so a change made through one shows in the other.
    /// </summary>
    public List<WeaponInfoConfigure> weaponInfos = new();
    public List<CharacterInfoConfigure> heroInfos = new();
    public List<WeaponInfoConfigure> localWeaponInfos = new();
    public List<CharacterInfoConfigure> localHeroInfos = new();

    public SkillInfoConfigure? skillInfoConfig;
    public Dictionary<int, SkillInfo> skillInfoDic = new();
    public BattleInfoConfigure? m_BattleCfg;
    public BattleRewardConfigure? m_BattleRewardCfg;
    public DailyRewardConfigure? dailyRewardCfg;
    public TaskAbout taskAboutInfo = new();
    public SkuItemInfo[]? m_skuInfos;
    public Dictionary<string, string> m_skuPriceDic = new(StringComparer.Ordinal);

    /// <summary>
    /// May still point to a destroyed manager; read it through instance, which checks for that.
    /// </summary>
    public static ConfigManager? mgr;
    public static Dictionary<string, string> m_LocalConfigDic = new(StringComparer.Ordinal);

    static ConfigManager()
    {
        // Runs once per process, before the class is first used, so the reset hook is registered a
        // single time however many managers are created.
        Engine.Engine.resetHooks += ResetStatics;
    }

    /// <summary>Drops the manager and the text cache, so the next use starts from the content again.</summary>
    public static void ResetStatics()
    {
        mgr = null;
        m_LocalConfigDic = new(StringComparer.Ordinal);
    }

    public static ConfigManager instance
    {
        // Tries the registered manager, then one already in the scene, then creates one.
        // IsDestroyed is tested as well as null because a destroyed component can still be
        // referenced.
        get
        {
            if (mgr is not null && !mgr.IsDestroyed) return mgr;
            mgr = null;
            var inScene = GameObject.FindObjectOfType<ConfigManager>();
            if (inScene is not null && !inScene.IsDestroyed)
            {
                mgr = inScene;
                KeepAcrossScenes(inScene.gameObject);
                return inScene;
            }
            var go = new GameObject("ConfigManager");
            KeepAcrossScenes(go);
            mgr = go.AddComponent<ConfigManager>();
            return mgr;
        }
    }

    public static ConfigManager Instance => instance;

    protected override void Awake()
    {
        // The first live manager keeps the slot. A later one stays in its scene but is neither
        // registered nor kept across scenes.
        if (mgr is null || mgr.IsDestroyed)
        {
            mgr = this;
            KeepAcrossScenes(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Only the registered manager empties the slot; destroying a second one must not
        // unregister the first.
        if (ReferenceEquals(mgr, this)) mgr = null;
    }

    /// <summary>Loads every table. Called once by the launcher before the game state machine is built.</summary>
    public void InitConfig()
    {
        gameStates = ContentLoader.LoadAll<StateBaseConfigure>(GAME_STATE_PATH).ToList();
        if (gameStates.Count == 0) DebugHelper.LogError($"config: no game states under {GAME_STATE_PATH}");
        // The caches and their fill marks have to be reset together. GetTotalBattleExpByLevel
        // reads the total at _battleTotalsUpTo straight from the dictionary, so a mark left at 7
        // over an emptied dictionary would throw on the next new level.
        m_BattleExpDic.Clear();
        m_TotalBattleExpDic.Clear();
        m_UserExpDic.Clear();
        _battleTotalsUpTo = 0;
        _userTotals.Clear();
        ResLoadLocalConfig();
        // Comes last because the checks read the finished tables. Problems are only logged; the
        // start goes on.
        foreach (var problem in ConfigValidator.Check(this)) DebugHelper.LogError("config: " + problem);
    }

    public void ResLoadLocalConfig()
    {
        localWeaponInfos = ContentLoader.LoadAll<WeaponInfoConfigure>(LOCAL_CONFIG_FOLDER).ToList();
        localHeroInfos = ContentLoader.LoadAll<CharacterInfoConfigure>(LOCAL_CONFIG_FOLDER).ToList();
        weaponInfos = localWeaponInfos;
        heroInfos = localHeroInfos;

        // Each of these may end up null. Readers handle that themselves: without the battle table,
        // for example, CalBattleExpByLevel returns 0 and GetBotRamp returns null.
        m_BattleCfg = LoadAsset<BattleInfoConfigure>(BATTLE_INFO_PATH, "battles run without it");
        m_BattleRewardCfg = LoadAsset<BattleRewardConfigure>(BATTLE_REWARD_PATH, "battles run without it");
        skillInfoConfig = LoadAsset<SkillInfoConfigure>(SKILL_INFO_PATH, "battles run without skill cards");
        dailyRewardCfg = LoadAsset<DailyRewardConfigure>(DAILY_REWARD_PATH, "the game goes on without it");

        m_skuInfos = null;
        InitSkuConfig();
        // Needs the weapon, hero and skill tables loaded above, since it walks them to decide
        // which sprites to look up.
        PreloadAtlas();
        InitSkillInfoDic();
    }

    private static T? LoadAsset<T>(string path, string without) where T : DataAsset
    {
        var asset = ContentLoader.Load<T>(path);
        if (asset is null) Engine.Log.ContentError(path, $"the {typeof(T).Name} table is missing or cannot be read; {without}");
        return asset;
    }

    /// <summary>The first-run daily tasks (read by the user-information step).</summary>
    public static TaskInfoListConfigure? LoadTaskInfoListConfigure() => LoadAsset<TaskInfoListConfigure>(TASK_INFO_LIST_PATH, "the game goes on without it");

    /// <summary>The chest odds (read when chests are drawn).</summary>
    public static TreasureConfigure? LoadTreasureConfigure() => LoadAsset<TreasureConfigure>(TREASURE_PATH, "the game goes on without it");

    /// <summary>
    /// Every path leaves m_skuInfos non-null, with an empty array on failure. GetSkuInfos calls
    /// this only while the field is null, so a broken table is not parsed and reported again on
    /// each shop visit.
    /// </summary>
    public void InitSkuConfig()
    {
        var text = GetLocalDataContent(SKU_CONFIG);
        if (string.IsNullOrEmpty(text))
        {
            Engine.Log.ContentError($"{LOCAL_CONFIG_FOLDER}/{SKU_CONFIG}", "the coin pack table is missing or empty; the shop has no packs");
            m_skuInfos = Array.Empty<SkuItemInfo>();
            return;
        }
        if (!JsonCodec.TryFromJson<SkuItemConfig>(text, out var cfg) || cfg is null)
        {
            Engine.Log.ContentError($"{LOCAL_CONFIG_FOLDER}/{SKU_CONFIG}", "not a coin pack list; the shop has no packs");
            m_skuInfos = Array.Empty<SkuItemInfo>();
            return;
        }
        m_skuInfos = cfg.skulist ?? Array.Empty<SkuItemInfo>();
        foreach (var sku in m_skuInfos)
        {
            if (sku?.store_sku_id_android is null) continue;
            // Starting price text, which UpdateSKUPriceString can replace. Running this method
            // again writes the dollar text back over such a replacement.
            m_skuPriceDic[sku.store_sku_id_android] = FormatDollarPrice(sku.price_dollar);
        }
    }

    /// <summary>"$ 0.99": two decimals and a point whatever the player's locale.</summary>
    public static string FormatDollarPrice(float price) => "$ " + price.ToString("0.00", CultureInfo.InvariantCulture);

    public void PreloadAtlas()
    {
        m_AtlasHeroIcon = LoadAtlas(AltasHeroIcon);
        m_AtlasHeroShadow = LoadAtlas(AltasHeroShadow);
        m_AtlasWeaponIcon = LoadAtlas(AltasWeaponIcon);
        m_AtlasWeaponShadow = LoadAtlas(AltasWeaponShadow);
        m_AtlasSkillIcon = LoadAtlas(AltasSkillIcon);
        m_AtlasQuality = LoadAtlas(AltasQuality);

        // New dictionaries rather than added entries, so icons of ids that have left the tables do
        // not linger after a reload.
        m_WeaponIconDic = new();
        m_WeaponLockIconDic = new();
        foreach (var w in weaponInfos)
        {
            AddSprite(m_WeaponIconDic, w.id, m_AtlasWeaponIcon, w.m_IconName);
            // The locked picture uses the same sprite name in the shadow atlas, so a new icon has
            // to be added to both atlases under one name.
            AddSprite(m_WeaponLockIconDic, w.id, m_AtlasWeaponShadow, w.m_IconName);
        }
        m_QualityIconDic = new();
        // Quality sprites are named by their number: "1", "2" and "3".
        for (int q = 1; q <= 3; q++) AddSprite(m_QualityIconDic, q, m_AtlasQuality, q.ToString(CultureInfo.InvariantCulture));
        m_HeroIconDic = new();
        m_HeroLockIconDic = new();
        foreach (var h in heroInfos)
        {
            AddSprite(m_HeroIconDic, h.m_CharacterId, m_AtlasHeroIcon, h.m_IconName);
            AddSprite(m_HeroLockIconDic, h.m_CharacterId, m_AtlasHeroShadow, h.m_IconName);
        }
        m_SkillIconDic = new();
        if (skillInfoConfig?.skillInfos is { } skills)
            foreach (var s in skills)
                if (s is not null) AddSprite(m_SkillIconDic, s.skillId, m_AtlasSkillIcon, s.skillIcon);
    }

    // Atlases are drawn by the art pipeline; until one exists its icons simply stay empty.
    private static SpriteAtlas? LoadAtlas(string name)
    {
        var path = ATLAS_FOLDER + name;
        if (ContentPaths.Resolve(path, ".json") is null)
        {
            DebugHelper.LogWarning($"config: atlas {path} is not in the content; its icons stay empty");
            return null;
        }
        return ContentLoader.Load<SpriteAtlas>(path);
    }

    private static void AddSprite(Dictionary<int, Sprite> dic, int id, SpriteAtlas? atlas, string? spriteName)
    {
        // A missing atlas was already reported once by LoadAtlas, so its icons are skipped
        // silently instead of giving a warning for each id.
        if (atlas is null || string.IsNullOrEmpty(spriteName)) return;
        var sprite = atlas.GetSprite(spriteName);
        if (sprite is null)
        {
            DebugHelper.LogWarning($"config: atlas {atlas.name} has no sprite '{spriteName}' (id {id})");
            return;
        }
        // When an id appears twice the later entry's icon stays, whereas GetWeaponById and
        // GetHeroById return the first entry.
        dic[id] = sprite;
    }

    public void InitSkillInfoDic()
    {
        skillInfoDic = new();
        if (skillInfoConfig?.skillInfos is null) return;
        // A repeated skill id does not throw here: the last entry wins, and the validator reports
        // the repeat.
        foreach (var s in skillInfoConfig.skillInfos)
            if (s is not null) skillInfoDic[s.skillId] = s;
    }

    /// <summary>The text of "Config/" + name; only a non-empty text is cached.</summary>
    public static string? GetLocalDataContent(string name)
    {
        // Cached text outlives InitConfig: calling that again parses the same text, and only
        // ResetStatics makes the content be read anew. A missing or empty text is looked up again
        // on each call.
        if (m_LocalConfigDic.TryGetValue(name, out var cached)) return cached;
        var asset = ContentLoader.LoadText(LOCAL_CONFIG_FOLDER + "/" + name);
        var text = asset?.text;
        if (!string.IsNullOrEmpty(text)) m_LocalConfigDic[name] = text;
        return text;
    }

    /// <summary>Quality text as a number; anything that is not a whole number counts as 0.</summary>
    public static int ParseQuality(string? quality)
        => int.TryParse(quality, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) ? q : 0;
}
