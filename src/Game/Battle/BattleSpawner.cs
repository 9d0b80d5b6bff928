using System.Collections;
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;
using static Quorvel.Battle.MapItemGenerator;

namespace Quorvel.Battle;

/// <summary>
/// A battle's spawning: the fighters at their areas, the coins and orbs, the pools grown for the fight, and the
/// respawns (a fallen bot, a picked coin or orb, the revived human player).
/// </summary>
public sealed class BattleSpawner
{
    private readonly MapItemGenerator _battle;

    internal BattleSpawner(MapItemGenerator battle) => _battle = battle;

    /// <summary>How many point searches (of 100 samples each) a fighter's spawn point may take.</summary>
    public const int FindPlayerPosTries = 10;
    /// <summary>A fighter spawns only on ground lower than this.</summary>
    public const float SpawnMaxHeight = 0.1f;

    private static string Key(int key, int index)
        => key.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture);

    private static bool ReadArea(Transform child, out MapItemNum? num, out SphereCollider? sphere)
    {
        num = child.GetComponent<MapItemNum>();
        sphere = child.GetComponent<SphereCollider>();
        if (num is not null && sphere is not null) return true;
        DebugHelper.LogError("map Item Component Invalid!!!");
        return false;
    }

    private static MapItemConfig ConfigOf(Transform area, MapItemNum num, SphereCollider sphere)
    {
        var s = area.lossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new MapItemConfig { itemTransform = area, num = num.itemNum, radius = sphere.radius * scale };
    }

    // ---------------------------------------------------------------- fighters

    /// <summary>
    /// A real battle's fighters: each kept area (one with at least one fighter) gets the next key from
    /// 10001 and its fighters the ids key_0, key_1, ...; the human player takes a slot of a drawn area.
    /// </summary>
    public void CreatePlayers(Transform? spawnRoot)
    {
        _battle.m_PlayerRecord = null;
        var areas = new List<(Transform t, MapItemNum num, SphereCollider sphere)>();
        if (spawnRoot is null) DebugHelper.LogError("map has no fighter spawn root");
        else
        {
            for (int c = 0; c < spawnRoot.childCount; c++)
            {
                var child = spawnRoot.GetChild(c);
                if (!ReadArea(child, out var num, out var sphere)) continue;
                if (num!.itemNum <= 0) continue;
                areas.Add((child, num, sphere!));
            }
        }
        var counts = new int[areas.Count];
        for (int k = 0; k < areas.Count; k++) counts[k] = areas[k].num.itemNum;
        if (_battle.setup.bots is int bots && areas.Count > 0) FillRoundRobin(counts, Math.Max(0, bots) + 1);

        // The human player's area is drawn among the kept areas that get fighters, so neither invalid children
        // nor areas left empty by a small --bots can make the draw miss.
        int filled = 0;
        foreach (var c in counts) if (c > 0) filled++;
        int pick = filled > 0 ? NthFilled(counts, GameRandom.Random.Range(0, filled)) : 0;
        var keys = new int[areas.Count];
        var reachable = new bool[areas.Count];
        bool humanMade = false;
        var placed = new List<Vector3>();
        int key = PlayerKeyBase;
        for (int k = 0; k < areas.Count; k++)
        {
            key++;
            keys[k] = key;
            var (t, num, sphere) = areas[k];
            var cfg = ConfigOf(t, num, sphere);
            cfg.num = counts[k];
            _battle.m_playerCfgDic[key] = cfg;
            reachable[k] = true;
            for (int i = 0; i < counts[k]; i++)
            {
                var pos = FindSpacedPlayerPos(t.position, cfg.radius, placed);
                if (pos == Vector3.Zero)
                {
                    DebugHelper.LogError($"fighter area {key} ('{t.name}') has no navigable point below {SpawnMaxHeight} m; its fighters are skipped");
                    reachable[k] = false;
                    break;
                }
                // The human player's slot: the drawn area, or the next area that works when its creation fails.
                bool asHuman = !humanMade && k >= pick;
                var rec = GeneratePlayer(key, Key(key, i), pos, asHuman, false, false);
                if (rec is null) continue;
                placed.Add(pos);
                AddFighter(rec);
                if (asHuman && !rec.player!.isAI) humanMade = true;
            }
        }
        if (!humanMade) MakeMissingHuman(keys, counts, reachable);
    }

    // A battle never starts without its human player: one more slot in the first area that has ground.
    private void MakeMissingHuman(int[] keys, int[] counts, bool[] reachable)
    {
        for (int k = 0; k < keys.Length; k++)
        {
            if (!reachable[k] || !_battle.m_playerCfgDic.TryGetValue(keys[k], out var cfg) || cfg.itemTransform is null) continue;
            var pos = FindPlayerPosInNavMap(cfg.itemTransform.position, cfg.radius);
            if (pos == Vector3.Zero) continue;
            var rec = GeneratePlayer(keys[k], Key(keys[k], counts[k]), pos, true, false, false);
            if (rec is null) continue;
            DebugHelper.LogError($"the human player could not be placed in the drawn area; placed as {rec.id}");
            cfg.num = counts[k] + 1;
            AddFighter(rec);
            return;
        }
        NoHumanPlayer();
    }

    private void NoHumanPlayer()
    {
        DebugHelper.LogError("no human player could be created on this map; back to the main menu");
        var sm = _battle.services.game.gameStateManager;
        if (sm is not null && sm.currentStateType is StateType.GAME_STATE_BATTLE or StateType.GAME_STATE_TUTORIAL)
            sm.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToMain);
    }

    private static int NthFilled(int[] counts, int n)
    {
        for (int k = 0; k < counts.Length; k++)
            if (counts[k] > 0 && n-- == 0) return k;
        return 0;
    }

    /// <summary>Deals <paramref name="total"/> fighters over the areas one at a time, in area order.</summary>
    public static void FillRoundRobin(int[] counts, int total)
    {
        Array.Clear(counts);
        if (counts.Length == 0) return;
        for (int n = 0; n < total; n++) counts[n % counts.Length]++;
    }

    private void AddFighter(MapItemRecord rec)
    {
        _battle.m_itemRecordDic[rec.id] = rec;
        if (rec.player is not null && !_battle.m_PlayerList.Contains(rec.player)) _battle.m_PlayerList.Add(rec.player);
    }

    /// <summary>The tutorial's fixed positions: every fighter has key 10000 and the id 10000_i.</summary>
    public void CreatePlayers(PlayerPosition[]? positions)
    {
        _battle.m_PlayerRecord = null;
        bool humanMade = false;
        positions ??= Array.Empty<PlayerPosition>();
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            if (p?.playerPos is null)
            {
                DebugHelper.LogError($"tutorial position {i} has no transform; skipped");
                continue;
            }
            var rec = GeneratePlayer(PlayerKeyBase, Key(PlayerKeyBase, i), p.playerPos.position, p.isPlayer && !humanMade, true, false);
            if (rec is null) continue;
            AddFighter(rec);
            if (!rec.player!.isAI) humanMade = true;
        }
        if (humanMade) return;
        for (int i = 0; i < positions.Length; i++)
        {
            if (positions[i]?.playerPos is not { } t) continue;
            var rec = GeneratePlayer(PlayerKeyBase, Key(PlayerKeyBase, positions.Length), t.position, true, true, false);
            if (rec is null) continue;
            DebugHelper.LogError($"the tutorial has no human position; the human player stands at position {i}");
            AddFighter(rec);
            return;
        }
        NoHumanPlayer();
    }

    /// <summary>Makes one fighter: the human player's hero copy or a bot body from the pools. None when it cannot.</summary>
    public MapItemRecord? GeneratePlayer(int configIndex, string recordId, Vector3 pos, bool isPlayer, bool isTutorial, bool reborn)
    {
        MapItemConfig? cfg = null;
        if (!isTutorial && !_battle.m_playerCfgDic.TryGetValue(configIndex, out cfg)) return null;
        if (isPlayer) DebugHelper.Log("player generated: configIndex=" + configIndex.ToString(CultureInfo.InvariantCulture) + ", recordId=" + recordId);

        var record = reborn && _battle.m_PlayerRecord is not null
            ? _battle.m_PlayerRecord
            : new MapItemRecord { id = recordId, itemType = MapItemType.Player, configIndex = configIndex, player = new PlayerController(_battle) };
        var player = record.player ??= new PlayerController(_battle);

        bool revivePoint = false;
        if (!isTutorial)
        {
            if (pos == NoPosition && cfg?.itemTransform is not null) pos = FindPlayerPosInNavMap(cfg.itemTransform.position, cfg.radius);
            if (isPlayer && reborn && BattleCircleController.instance is { } circle && circle)
            {
                // The map centre may well be (0, 0, 0): here that is a real point, not "none found".
                if (!FindRevivePoint(circle.centerPos, out pos)) return null;
                revivePoint = true;
            }
        }
        if (!revivePoint && pos == Vector3.Zero) return null;
        var ground = new Vector3(pos.X, 0f, pos.Z);

        if (isPlayer)
        {
            var template = HeroTemplate();
            if (template is null) return null;
            var go = EngineObject.Instantiate(template, ground, Quaternion.Identity);
            player.m_Instance = go;
            var cam = FindBattleCamera();
            if (!reborn)
            {
                record.name = _battle.setup.playerName;
                _battle.m_UserMapId = recordId;
                player.SetupPlayer(recordId, record.name, cam, false, _battle.setup.weaponId);
            }
            else
            {
                player.SetupPlayer(recordId, record.name, cam, true, _battle.setup.weaponId);
            }
            _battle.m_PlayerRecord = record;
        }
        else
        {
            int quality = _battle.m_AiAbility?.maxHeroQuality ?? 1;
            var body = _battle.services.pools.GetPlayerByQuality(ground, Quaternion.Identity, quality);
            if (body is null)
            {
                DebugHelper.LogError($"no bot body of quality {quality} or lower for {recordId}");
                return null;
            }
            var go = body.gameObject;
            var agent = go.GetComponent<Engine.Navigation.NavMeshAgent>();
            if (agent is not null) agent.enabled = false;
            player.m_Instance = go;
            record.name = GenerateAIName();
            player.SetupAI(recordId, record.name);
            player.Reborn();
            if (isTutorial)
            {
                player.m_playerHealth?.ForceChangeHealth(2);
                _battle.DisableAIControl(player);
            }
            else _battle.EnableAIControl(player);
        }
        return record;
    }

    private GameObject? HeroTemplate()
    {
        var config = _battle.services.config;
        int heroId = _battle.setup.heroId;
        var template = config.GetHeroById(heroId) is null ? null : config.GetHeroPrefabById(heroId);
        if (template is null && heroId != UserDataManager.Default_Hero_ID)
        {
            DebugHelper.LogError($"hero {heroId} has no template; the default hero plays");
            template = config.GetHeroPrefabById(UserDataManager.Default_Hero_ID);
        }
        if (template is null) DebugHelper.LogError("no hero template for the human player");
        return template;
    }

    private static CameraLogic? FindBattleCamera()
    {
        if (CameraLogic.instance is { } cam && cam) return cam;
        var rig = Flow.GameLauncher.instance?.m_Camera ?? GameObject.Find("BattleCamera");
        return rig?.GetComponent<CameraLogic>() ?? GameObject.FindObjectOfType<CameraLogic>();
    }

    private string LangOr(string key, string english)
        => Config.LanguageManager.HasInstance && _battle.services.language.HasKey(key) ? _battle.services.language.GetTextByKey(key)! : english;

    public string GenerateAIName()
    {
        // Shown names follow the language; without the texts (a bare test world) the English ones stand.
        if (_battle.m_IsTutorial) return LangOr("keyTutorialBotName", "Bot");
        var number = GameRandom.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        return LangOr("keyBotNamePrefix", "Player") + "#" + number;
    }

    /// <summary>
    /// A navigable point of the area on low ground, at the area centre's height; (0, 0, 0) when a bounded
    /// number of searches finds none.
    /// </summary>
    public Vector3 FindPlayerPosInNavMap(Vector3 center, float radius)
    {
        for (int i = 0; i < FindPlayerPosTries; i++)
        {
            if (MapUtil.FindPointInNavMesh(center, radius, out var p) && p.Y < SpawnMaxHeight)
                return new Vector3(p.X, center.Y, p.Z);
        }
        return Vector3.Zero;
    }

    /// <summary>Fighters starting closer than this have their name tags over one another.</summary>
    public const float SpawnGap = 2.5f;
    private const int SpacedTries = 24;

    /// <summary>
    /// A spawn point of the area at least <see cref="SpawnGap"/> from every point in <paramref name="placed"/>;
    /// when the drawn point is too close, the probe farthest from its nearest neighbour. (0, 0, 0) as
    /// <see cref="FindPlayerPosInNavMap"/> when the area has no ground. Only the first point is drawn at random;
    /// the others spiral out from the area's centre, so a seed's later draws stay as they were.
    /// </summary>
    public Vector3 FindSpacedPlayerPos(Vector3 center, float radius, IReadOnlyList<Vector3> placed)
    {
        var first = FindPlayerPosInNavMap(center, radius);
        if (first == Vector3.Zero) return first;
        float bestGap = Gap(first, placed);
        if (bestGap >= SpawnGap) return first;
        var best = first;
        float phase = PortableMath.Atan2(first.Z - center.Z, first.X - center.X);
        for (int k = 0; k < SpacedTries; k++)
        {
            float r = radius * MathF.Sqrt((k + 0.5f) / SpacedTries), a = phase + k * GoldenAngle;
            var probe = center + new Vector3(PortableMath.Cos(a) * r, 0f, PortableMath.Sin(a) * r);
            if (!NavMesh.SamplePosition(probe, out var hit, 1f, NavMesh.AllAreas) || hit.position.Y >= SpawnMaxHeight) continue;
            var p = new Vector3(hit.position.X, center.Y, hit.position.Z);
            // The roomiest point, not the first that will do: a crowded area keeps room for the next fighters.
            float gap = Gap(p, placed);
            if (gap > bestGap) { bestGap = gap; best = p; }
        }
        return best;
    }

    private const float GoldenAngle = 2.3999632f;

    private static float Gap(Vector3 p, IReadOnlyList<Vector3> placed)
    {
        float gap = float.MaxValue;
        foreach (var q in placed)
        {
            float dx = p.X - q.X, dz = p.Z - q.Z;
            gap = MathF.Min(gap, MathF.Sqrt(dx * dx + dz * dz));
        }
        return gap;
    }

    /// <summary>Farthest a revive point is looked for around the circle's centre.</summary>
    public const float ReviveSearchReach = 40f;

    /// <summary>
    /// Where the human player comes back: the circle's centre when it is walkable, else the walkable point
    /// nearest to it (searched in widening rings). False only on a map with no walkable ground near the centre.
    /// </summary>
    public static bool FindRevivePoint(Vector3 center, out Vector3 point)
    {
        for (float reach = 0.5f; reach <= ReviveSearchReach; reach *= 2f)
        {
            if (NavMesh.SamplePosition(center, out var hit, reach, NavMesh.AllAreas) && hit.position.Y < SpawnMaxHeight)
            {
                point = new Vector3(hit.position.X, center.Y, hit.position.Z);
                return true;
            }
        }
        point = center;
        return false;
    }

    // ---------------------------------------------------------------- coins and orbs

    public void CreateMapItem(MapItemType itemType, Transform? root)
    {
        if (itemType == MapItemType.Player) return;
        if (root is null)
        {
            DebugHelper.LogError($"map has no {itemType} spawn root");
            return;
        }
        var dic = itemType == MapItemType.Gold ? _battle.m_diamondCfgDic : _battle.m_ExpCfgDic;
        int key = itemType == MapItemType.Gold ? GoldKeyBase : ExpKeyBase;
        for (int c = 0; c < root.childCount; c++)
        {
            var child = root.GetChild(c);
            if (!ReadArea(child, out var num, out var sphere)) continue;
            key++;
            var cfg = ConfigOf(child, num!, sphere!);
            dic[key] = cfg;
            for (int i = 0; i < cfg.num; i++)
            {
                var rec = GenerateMapItem(itemType, key, Key(key, i));
                if (rec is not null) _battle.m_itemRecordDic[rec.id] = rec;
            }
        }
    }

    /// <summary>
    /// Grows the battle's pools to what a fight of this size uses at its busiest (footprints, shadows, bars,
    /// blood, orbs dropped by the fallen, thrown copies of each weapon in hand), so the pools are made while
    /// the battle loads and never while it plays.
    /// </summary>
    public void PrewarmPools()
    {
        var pools = _battle.services.pools;
        if (!pools.m_Inited) return;
        int fighters = _battle.m_PlayerList.Count, items = _battle.m_itemRecordDic.Count;
        pools.Prewarm(PoolManager.KeyFootPrint, 14 * fighters);
        pools.Prewarm(PoolManager.KeyShadow, fighters + items + 4);
        pools.Prewarm(PoolManager.KeyHp, fighters + 4);
        // A crowded fight has about one splash per fighter fading at once, and a burst of hits more: two each.
        pools.Prewarm(PoolManager.KeyBlood, 2 * fighters + 8);
        if (pools.poolMap.TryGetValue(PoolManager.KeyBlood, out var blood))
            foreach (var splash in blood.availableObjStack) BloodSplash.Prepare(splash);
        pools.Prewarm(PoolManager.KeyExp, items + fighters);
        pools.Prewarm(PoolManager.KeyGold, items / 2 + fighters / 2);
        var holders = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in _battle.m_PlayerList)
        {
            var prefab = p.m_playerShoot?.m_WeaponInfo?.m_StrPrefabs;
            if (!string.IsNullOrEmpty(prefab)) holders[prefab] = holders.GetValueOrDefault(prefab) + 1;
        }
        foreach (var (prefab, n) in holders) pools.Prewarm(prefab, 3 * n + 4);
        if (_battle.m_BattleMode != 1) PrewarmRespawns(pools, fighters);
        pools.ReserveParking();
    }

    /// <summary>
    /// A death match deals every fallen bot a new body and weapon at random, so any one kind can end up with more
    /// holders than it had at the start: each kind a bot can be dealt gets room for its fair share and a margin
    /// (seen in 30-bot death matches: a body kind up to three over its start, a three-copy weapon up to 19 copies).
    /// </summary>
    private void PrewarmRespawns(PoolManager pools, int fighters)
    {
        var config = _battle.services.config;
        int quality = _battle.m_AiAbility?.maxHeroQuality ?? 1;
        int heroes = 0, weapons = 0;
        foreach (var h in config.heroInfos) if (h is not null && h.QualityValue <= quality) heroes++;
        foreach (var w in config.weaponInfos) if (IsDealtWeapon(w)) weapons++;
        foreach (var h in config.heroInfos)
        {
            if (h is null || h.QualityValue > quality || string.IsNullOrEmpty(h.m_StrPrefabs)) continue;
            string name = h.m_StrPrefabs + "_AI";
            if (pools.poolMap.TryGetValue(name, out var pool)) pools.Prewarm(name, Math.Max(pool.poolSize, Share(fighters, heroes)) + 4);
        }
        foreach (var w in config.weaponInfos)
        {
            if (!IsDealtWeapon(w) || !pools.poolMap.TryGetValue(w.m_StrPrefabs!, out var pool)) continue;
            int copies = (Math.Max(1, w.m_AttackNum) + 1) * (Share(fighters, weapons) + 1) + 4;
            pools.Prewarm(w.m_StrPrefabs!, Math.Max(pool.poolSize, copies));
        }
    }

    // A respawned bot is dealt a quality-1 weapon (PlayerShoot's unknown-weapon rule).
    private static bool IsDealtWeapon(WeaponInfoConfigure? w) =>
        w is not null && w.id != ConfigManager.FAKE_WEAPON_ID && w.QualityValue <= 1 && !string.IsNullOrEmpty(w.m_StrPrefabs);

    private static int Share(int n, int kinds) => kinds <= 0 ? n : (n + kinds - 1) / kinds;

    /// <summary>One coin or orb at a navigable point of its area; none when no point is found.</summary>
    public MapItemRecord? GenerateMapItem(MapItemType itemType, int configIndex, string recordId)
    {
        var dic = itemType == MapItemType.Gold ? _battle.m_diamondCfgDic : _battle.m_ExpCfgDic;
        if (!dic.TryGetValue(configIndex, out var cfg) || cfg.itemTransform is null) return null;
        var record = new MapItemRecord { id = recordId, itemType = itemType, configIndex = configIndex };
        if (!MapUtil.FindPointInNavMesh(cfg.itemTransform.position, cfg.radius, out var point)) return null;
        var key = itemType == MapItemType.Gold ? PoolManager.KeyGold : PoolManager.KeyExp;
        var po = _battle.services.pools.GetObjectFromPool(key, point, Quaternion.Identity);
        if (po is null) return null;
        var item = po.GetComponent<BaseMapItem>();
        if (item is null)
        {
            DebugHelper.LogError($"pool {key} hands out copies without a pickup component");
            _battle.services.pools.ReturnObjectToPool(po);
            return null;
        }
        item.m_Id = recordId;
        record.itemControl = item;
        return record;
    }

    // ---------------------------------------------------------------- respawns

    public const float PlayerRebornDelay = 0.1f;

    /// <summary>A bot died: its control stops and, outside battle royale, it comes back later.</summary>
    public void OnAIDead(string recordId)
    {
        var rec = _battle.GetRecord(recordId);
        if (rec is null) return;
        _battle.DisableAIControl(rec.player);
        OnDisappear(MapItemType.Player, recordId);
    }

    /// <summary>A coin or orb was collected, or a bot died: the slot refills after the kind's delay (no bot returns in battle royale).</summary>
    public void OnDisappear(MapItemType itemType, string id)
    {
        if (itemType == MapItemType.Player && _battle.m_BattleMode == 1) return;
        var rec = _battle.GetRecord(id);
        if (rec is null) return;
        StartRefresh(rec, itemType, id, false);
    }

    /// <summary>After a finished revive video: the human player returns 0.1 s later.</summary>
    public void RebornPlayer()
    {
        var rec = _battle.m_PlayerRecord;
        if (rec is null) return;
        StartRefresh(rec, MapItemType.Player, _battle.m_UserMapId, true);
        _battle.m_PlayerRebornTimes++;
    }

    private void StartRefresh(MapItemRecord rec, MapItemType itemType, string id, bool player)
    {
        if (rec.refreshTask is not null) _battle.services.coroutines.DoStopCoroutine(rec.refreshTask);
        rec.refreshTask = _battle.services.coroutines.DoStartCoroutine(Refresh(itemType, id, player));
    }

    private float DelayOf(MapItemType t) => t switch
    {
        MapItemType.Gold => _battle.m_diamondRefreshTime,
        MapItemType.Exp => _battle.m_expRefreshTime,
        _ => _battle.m_playerRefreshTime,
    };

    private IEnumerator Refresh(MapItemType itemType, string id, bool player)
    {
        yield return new WaitForSeconds(player ? PlayerRebornDelay : DelayOf(itemType));
        if (!_battle.m_itemRecordDic.TryGetValue(id, out var rec)) yield break;
        rec.refreshTask = null;
        if (itemType != MapItemType.Player)
        {
            var again = GenerateMapItem(itemType, rec.configIndex, id);
            if (again is not null) _battle.m_itemRecordDic[id] = again;
            else _battle.m_itemRecordDic.Remove(id);
            yield break;
        }

        if (!_battle.m_playerCfgDic.TryGetValue(rec.configIndex, out var cfg) || cfg.itemTransform is null)
        {
            // Tutorial fighters have fixed places, not areas: they do not come back.
            DebugHelper.Log($"fighter {id} has no spawn area; it does not come back");
            yield break;
        }
        var pos = FindPlayerPosInNavMap(cfg.itemTransform.position, cfg.radius);
        if (pos == Vector3.Zero)
        {
            StartRefresh(rec, itemType, id, player);
            yield break;
        }
        var human = _battle.HumanObject;
        bool comeBack = id == _battle.m_UserMapId
            || string.IsNullOrEmpty(_battle.m_UserMapId)
            || player
            || human is null
            || Vector3.Distance(human.transform.position, pos) >= AI_Refresh_Distance;
        if (!comeBack)
        {
            DebugHelper.Log("respawn put off: a fighter is near the spot");
            StartRefresh(rec, itemType, id, player);
            yield break;
        }
        int index = _battle.GetPlayerIndexInList(id);
        var back = GeneratePlayer(rec.configIndex, id, pos, player, _battle.m_IsTutorial, player);
        if (back?.player is null)
        {
            if (player)
            {
                DebugHelper.LogError("the human player could not be revived; the battle ends");
                _battle.ending.ShowGameOverUI();
            }
            else StartRefresh(rec, itemType, id, false); // a passing shortage (no free body): try again later
            yield break;
        }
        _battle.m_itemRecordDic[id] = back;
        if (index >= 0) _battle.m_PlayerList[index] = back.player;
        else _battle.m_PlayerList.Add(back.player);
        if (player) DebugHelper.Log("player is revived");
    }
}
