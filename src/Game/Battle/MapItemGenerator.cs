using System.Collections;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// The battle manager: owns the battle's population from set-up to release — fighters at their
/// spawn areas, coins and orbs, one record per spawned thing, respawns, ranking and the end of the battle.
/// This file: set-up, the registry of records and the ranking; spawning (.Spawn), respawns (.Respawn) and
/// the end of a battle (.EndOfBattle) have a file each.
/// </summary>
public sealed partial class MapItemGenerator
{
    public const float AI_Refresh_Distance = 8.0f;
    public const int SoundEffectRadius = 10;
    public const int PlayerKeyBase = 10000;
    public const int GoldKeyBase = 20000;
    public const int ExpKeyBase = 30000;
    /// <summary>"Pick a point inside the area" (as a position) and "no human player position" (as an answer).</summary>
    public static readonly Vector3 NoPosition = new(1f, 1f, 1f);

    static MapItemGenerator()
    {
        Engine.Engine.resetHooks += () => botCountOverride = null;
    }

    /// <summary>The game's, on <see cref="Flow.GameServices.root"/>.</summary>
    public static MapItemGenerator Instance => Flow.GameServices.root.generator;

    public Dictionary<int, MapItemConfig> m_playerCfgDic = new();
    public Dictionary<int, MapItemConfig> m_diamondCfgDic = new();
    public Dictionary<int, MapItemConfig> m_ExpCfgDic = new();
    public Dictionary<string, MapItemRecord> m_itemRecordDic = new(StringComparer.Ordinal);
    public List<PlayerController> m_PlayerList = new();
    public float m_playerRefreshTime = 20f;
    public float m_diamondRefreshTime = 8f;
    public float m_expRefreshTime = 12f;
    public int m_BattleMode;
    public string m_UserMapId = "";
    public MapItemRecord? m_PlayerRecord;
    public AIAttackAbility? m_AiAbility;
    /// <summary>How gently the bots play the human player in this battle (the new player's ramp), or none.</summary>
    public BotRampStep? m_BotRamp;
    /// <summary>This battle's number for the ramp: 0 the tutorial, 1 the first real battle.</summary>
    public int battleNumber;
    public int m_PlayerRebornTimes;
    public Coroutine? m_EndGameTask;
    public bool m_EndGame;
    public bool m_IsTutorial;

    /// <summary>
    /// Development start (--bots N): the real battle's fighter areas are filled round-robin with N bots
    /// plus the human player instead of their own counts. None: the map's counts.
    /// </summary>
    public static int? botCountOverride;

    private readonly Action<ExpEvent> _updateBattleRank;
    private bool _listening;
    private bool _finishCounted;

    internal MapItemGenerator()
    {
        _updateBattleRank = UpdateBattleRank;
    }

    public void Init(int battleMode, bool isTutorial)
    {
        // A set-up that was never released (a development start that overtook the tutorial) must not
        // leave its bots standing on the new map.
        if (m_itemRecordDic.Count > 0) Release();
        m_playerCfgDic = new();
        m_diamondCfgDic = new();
        m_ExpCfgDic = new();
        m_itemRecordDic = new(StringComparer.Ordinal);
        m_PlayerList = new();
        m_EndGame = false;
        m_EndGameTask = null;
        m_BattleMode = battleMode;
        m_PlayerRebornTimes = 0;
        m_IsTutorial = isTutorial;
        _wokenTutorialBot = null;
        m_UserMapId = "";
        m_PlayerRecord = null;
        _finishCounted = false;
        int level = UserDataManager.Instance.m_userInfo?.level ?? 1;
        m_AiAbility = ConfigManager.Instance.GetAIAttackAbility(level);
        // The battle is counted when it starts, after the map is made: this one is the next number.
        battleNumber = isTutorial ? 0 : Math.Clamp(Profile.PlayerPrefsManager.GetInt(Profile.PlayerPrefsManager.BATTLE_COUNT, 0), 0, int.MaxValue - 1) + 1;
        m_BotRamp = ConfigManager.Instance.GetBotRamp(battleNumber, level);
        DebugHelper.Log(m_BotRamp is { } r
            ? $"battle {battleNumber}: bots play the new player's ramp (accuracy ×{r.accuracy}, reaction {r.reaction} s, aggression {r.aggression}, pause ×{r.shootCD})"
            : $"battle {battleNumber}: bots play their level band");
        var bus = EventBus.Instance;
        bus.Unsubscribe<ExpEvent>(_updateBattleRank);
        bus.Subscribe<ExpEvent>(_updateBattleRank);
        _listening = true;
    }

    // ---------------------------------------------------------------- queries

    public MapItemRecord? GetRecord(string? id)
        => id is not null && m_itemRecordDic.TryGetValue(id, out var r) ? r : null;

    public PlayerController? GetPlayerController(string? id) => GetRecord(id)?.player;

    public string GetPlayerName(string? id) => GetRecord(id)?.name ?? "unkown";

    public int GetPlayerIndexInList(string? id)
    {
        for (int i = 0; i < m_PlayerList.Count; i++)
            if (m_PlayerList[i].m_Id == id) return i;
        return -1;
    }

    /// <summary>The human player's body, when it exists.</summary>
    private GameObject? HumanObject
    {
        get
        {
            var go = m_PlayerRecord?.player?.m_Instance;
            return go is not null && go ? go : null;
        }
    }

    /// <summary>Within <see cref="SoundEffectRadius"/> of the human player (throw and hit sounds).</summary>
    public bool PositionNearPlayer(Vector3 pos)
    {
        var go = HumanObject;
        if (go is null) return false;
        return Vector3.DistanceSquared(pos, go.transform.position) < SoundEffectRadius * SoundEffectRadius;
    }

    /// <summary>The human player's last recorded position, or (1, 1, 1) when there is none.</summary>
    public Vector3 GetPlayerPostion()
    {
        var p = m_PlayerRecord?.player;
        return p is null ? NoPosition : p.m_PlayerPos;
    }

    public int GetRemainingPlayerNum() => CountAlive(null, false);

    public int GetRemainingAINum() => CountAlive(null, true);

    private int CountAlive(string? excludedId, bool botsOnly)
    {
        int n = 0;
        for (int i = 0; i < m_PlayerList.Count; i++)
        {
            var p = m_PlayerList[i];
            if (p.m_Dead || (excludedId is not null && p.m_Id == excludedId)) continue;
            if (botsOnly && !p.isAI) continue;
            n++;
        }
        return n;
    }

    public PlayerController? GetPlayerALive() => FirstAlive(null);

    private PlayerController? FirstAlive(string? excludedId)
    {
        for (int i = 0; i < m_PlayerList.Count; i++)
        {
            var p = m_PlayerList[i];
            if (!p.m_Dead && (excludedId is null || p.m_Id != excludedId)) return p;
        }
        return null;
    }

    /// <summary>Battle royale: the living bots (0 = the human player stands last). Death match: the place in the ranking.</summary>
    public int GetPlayerRankIndex()
    {
        if (m_BattleMode == 1) return GetRemainingAINum();
        if (m_PlayerList.Count == 0 || string.IsNullOrEmpty(m_UserMapId)) return -1;
        int at = GetPlayerIndexInList(m_UserMapId);
        return at < 0 ? at : SharedRankIndex(at);
    }

    /// <summary>
    /// The rank index of the fighter at <paramref name="position"/> of the ranked list: fighters with the same battle
    /// experience share the rank of the first of them (three on 0 points behind one on 5 are all second).
    /// </summary>
    public int SharedRankIndex(int position)
    {
        var list = m_PlayerList;
        if (position <= 0 || position >= list.Count) return position;
        int exp = list[position].m_BattleInfo.m_BattleExp;
        while (position > 0 && list[position - 1].m_BattleInfo.m_BattleExp == exp) position--;
        return position;
    }

    /// <summary>Every living fighter's poison check, in list order.</summary>
    public void BattleCircleUpdate(float battleTime)
    {
        for (int i = 0; i < m_PlayerList.Count; i++) m_PlayerList[i].BattleCircleUpdate(battleTime);
    }

    // ---------------------------------------------------------------- ranking

    /// <summary>On every experience change: highest battle experience first, ties keep their order.</summary>
    public void UpdateBattleRank(ExpEvent _)
    {
        var list = m_PlayerList;
        if (list.Count >= 2)
        {
            // Insertion sort: stable, and a dozen fighters need no more.
            for (int i = 1; i < list.Count; i++)
            {
                var p = list[i];
                int exp = p.m_BattleInfo.m_BattleExp;
                int j = i - 1;
                while (j >= 0 && list[j].m_BattleInfo.m_BattleExp < exp)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = p;
            }
        }
        EventBus.Instance.Raise(new RankEvent());
    }
}
