using System.Collections;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// The battle manager: owns the battle's population from set-up to release — one record per spawned thing, the
/// fighters in rank order, their control and the release. Its jobs are classes of their own, made with it:
/// <see cref="spawner"/> (fighters, coins and orbs, respawns), <see cref="ranking"/> and <see cref="ending"/>.
/// The services it uses are the ones it was made with.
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

    /// <summary>The game's, on <see cref="Flow.GameServices.root"/>.</summary>
    public static MapItemGenerator Instance => Flow.GameServices.root.generator;

    /// <summary>The services this battle uses, given when it was made.</summary>
    internal readonly Flow.GameServices services;
    /// <summary>Fighters at their areas, coins and orbs, pools, respawns.</summary>
    public readonly BattleSpawner spawner;
    /// <summary>The fighters' order by battle experience and the human player's place.</summary>
    public readonly BattleRanking ranking;
    /// <summary>Who won and the end sequence.</summary>
    public readonly BattleEnding ending;

    /// <summary>In the tutorial a hit never takes the human player below this share of their health.</summary>
    public const float TutorialHealthFloor = 0.3f;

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
    /// <summary>The bots' band for the profile level the battle began with.</summary>
    public AIAttackAbility? m_AiAbility;
    /// <summary>How gently the bots play the human player in this battle (the new player's ramp), or none.</summary>
    public BotRampStep? m_BotRamp;
    /// <summary>This battle's number for the ramp: 0 the tutorial, 1 the first real battle.</summary>
    public int battleNumber;
    public int m_PlayerRebornTimes;
    public Coroutine? m_EndGameTask;
    public bool m_EndGame;
    public bool m_IsTutorial;

    /// <summary>What this battle was made from (the last <see cref="Init(BattleSetup)"/>).</summary>
    public BattleSetup setup { get; private set; } = new(0, false, null, 0, 0, 1, "", 0);

    internal MapItemGenerator(Flow.GameServices services)
    {
        this.services = services;
        spawner = new BattleSpawner(this);
        ranking = new BattleRanking(this);
        ending = new BattleEnding(this);
    }

    /// <summary>A battle of <paramref name="battleMode"/> for the profile as it stands (see <see cref="BattleSetup.For"/>).</summary>
    public void Init(int battleMode, bool isTutorial) => Init(BattleSetup.For(services, battleMode, isTutorial));

    /// <summary>Sets up a new battle from what it is made of; the spawner fills it.</summary>
    public void Init(BattleSetup setup)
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
        this.setup = setup;
        m_BattleMode = setup.mode;
        m_PlayerRebornTimes = 0;
        m_IsTutorial = setup.tutorial;
        ending.Reset();
        m_UserMapId = "";
        m_PlayerRecord = null;
        m_AiAbility = services.config.GetAIAttackAbility(setup.level);
        battleNumber = setup.battleNumber;
        m_BotRamp = services.config.GetBotRamp(battleNumber, setup.level);
        DebugHelper.Log(m_BotRamp is { } r
            ? $"battle {battleNumber}: bots play the new player's ramp (accuracy ×{r.accuracy}, reaction {r.reaction} s, aggression {r.aggression}, pause ×{r.shootCD})"
            : $"battle {battleNumber}: bots play their level band");
        ranking.Listen();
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
    internal GameObject? HumanObject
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
    public Vector3 GetPlayerPosition()
    {
        var p = m_PlayerRecord?.player;
        return p is null ? NoPosition : p.m_PlayerPos;
    }

    public int GetRemainingPlayerNum() => CountAlive(null, false);

    public int GetRemainingAINum() => CountAlive(null, true);

    internal int CountAlive(string? excludedId, bool botsOnly)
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

    internal PlayerController? FirstAlive(string? excludedId)
    {
        for (int i = 0; i < m_PlayerList.Count; i++)
        {
            var p = m_PlayerList[i];
            if (!p.m_Dead && (excludedId is null || p.m_Id != excludedId)) return p;
        }
        return null;
    }

    /// <summary>
    /// The bots' band: the one the battle began with. The profile's level moves when the battle is paid at its
    /// result screen while the fight goes on behind it, and a re-run (paid for once already) would not follow.
    /// </summary>
    public AIAttackAbility? BotBand()
        => m_AiAbility ?? services.config.GetAIAttackAbility(services.profile.m_userInfo?.level ?? 1);

    /// <summary>Every living fighter's poison check, in list order.</summary>
    public void BattleCircleUpdate(float battleTime)
    {
        for (int i = 0; i < m_PlayerList.Count; i++) m_PlayerList[i].BattleCircleUpdate(battleTime);
    }

    // ---------------------------------------------------------------- control

    public void EnableAIControl(PlayerController? player)
    {
        var go = player?.m_Instance;
        if (player is null || go is null || !go) return;
        var tree = go.GetComponent<BehaviourTree>();
        if (tree is not null)
        {
            tree.resetValuesOnRestart = true;
            tree.Start(true);
            tree.enabled = true;
        }
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = true;
        player.EnableControl();
    }

    public void DisableAIControl(PlayerController? player)
    {
        var go = player?.m_Instance;
        if (player is null || go is null || !go) return;
        var tree = go.GetComponent<BehaviourTree>();
        if (tree is not null)
        {
            tree.Stop();
            tree.enabled = false;
        }
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = false;
        player.DisableControl();
    }

    /// <summary>Freezes (false) or releases (true) every living fighter, animation included.</summary>
    public void SetPlayerActive(bool active)
    {
        for (int i = 0; i < m_PlayerList.Count; i++)
        {
            var p = m_PlayerList[i];
            if (p.m_Dead) continue;
            if (p.isAI)
            {
                if (active) EnableAIControl(p); else DisableAIControl(p);
            }
            else if (active) p.EnableControl();
            else p.DisableControl();
            p.EnableAnimator(active);
        }
    }

    /// <summary>The HUD's exit button: the human player falls to "GOD".</summary>
    public void KillUser() => m_PlayerRecord?.player?.Kill();

    /// <summary>End of the battle or tutorial state: everything spawned goes back, pending respawns stop.</summary>
    public void Release()
    {
        var pools = services.pools;
        var tasks = services.coroutines;
        foreach (var rec in m_itemRecordDic.Values)
        {
            var go = rec.player?.m_Instance;
            if (rec.player is not null && go is not null && go)
            {
                rec.player.Release();
                DisableAIControl(rec.player);
                var po = go.GetComponent<PoolObject>();
                if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
            }
            else
            {
                rec.player?.Release();
                var item = rec.itemControl;
                if (item is not null && item)
                {
                    var po = item.GetComponent<PoolObject>();
                    if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
                }
            }
            if (rec.refreshTask is not null)
            {
                tasks.DoStopCoroutine(rec.refreshTask);
                rec.refreshTask = null;
            }
        }
        m_itemRecordDic.Clear();
        if (m_EndGameTask is not null)
        {
            // An end sequence left running would open the result screen over the next scene.
            tasks.DoStopCoroutine(m_EndGameTask);
            m_EndGameTask = null;
        }
        ranking.StopListening();
    }
}
