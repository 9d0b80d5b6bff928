using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Game.Tests.Battle;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>
/// The battle test arena with the shipped weapon templates pooled (and the blood splash), where a test
/// places its own fighters: the test body, armed with a chosen weapon, at a chosen spot and facing.
/// </summary>
public sealed class WeaponWorld : IDisposable
{
    public readonly BattleWorld w;
    public readonly List<SkillCooldownEvent> cooldowns = new();
    public readonly List<KillEvent> killed = new();
    public readonly List<LevelUpEvent> chosen = new();
    private readonly Action<SkillCooldownEvent> _cd;
    private readonly Action<KillEvent> _killed;
    private readonly Action<LevelUpEvent> _chosen;
    private int _next;

    public WeaponWorld(int seed = 1)
    {
        w = new BattleWorld(seed);
        var pm = PoolManager.Instance;
        foreach (var t in ContentLoader.LoadAll<GameObject>(PoolManager.WeaponObjectPath))
            pm.poolMap[t.name] = new Pool("", t.name, t, 2, false, pm.transform);
        pm.poolMap[PoolManager.KeyBlood] = new Pool("", PoolManager.KeyBlood, ContentLoader.Load<GameObject>("Prefabs/Pool/Blood"), 2, false, pm.transform);
        BattleWorld.InState(StateType.GAME_STATE_BATTLE);
        gen.Init(0, false);
        var bus = EventBus.Instance;
        _cd = a => cooldowns.Add(a);
        _killed = a => killed.Add(a);
        _chosen = a => chosen.Add(a);
        bus.Subscribe<SkillCooldownEvent>(_cd);
        bus.Subscribe<KillEvent>(_killed);
        bus.Subscribe<LevelUpEvent>(_chosen);
    }

    public ConfigManager config => w.config;
    public MapItemGenerator gen => w.gen;
    public List<string> errors => w.t.errors;

    public static WeaponInfoConfigure Weapon(int id) => ConfigManager.Instance.GetWeaponById(id)!;
    public static CharacterInfoConfigure Hero(int id) => ConfigManager.Instance.GetHeroById(id)!;

    public const int Banana = 1001, Burger = 1003, Fish = 1006, PineApple = 1008, Pizza01 = 1009, Icecream = 1017, Watermelon = 1014;
    public const int Boy = 9025, Girl = 9026, Monkey = 9027, Dragon = 9028;

    /// <summary>
    /// A fighter of hero <paramref name="heroId"/> at <paramref name="pos"/> turned by <paramref name="yaw"/>, the human
    /// player's or a bot, armed with <paramref name="weaponId"/>. The test body gets a right-hand bone at
    /// <paramref name="hand"/> (body space; default straight above its feet, so launch points sit over its position);
    /// its animator is off, so the hand stays there.
    /// </summary>
    public PlayerController Fighter(Vector3 pos, float yaw, bool human, int weaponId = Banana, int heroId = Boy, Vector3? hand = null)
    {
        var hero = Hero(heroId);
        var template = ContentLoader.Load<GameObject>("Prefabs/Character/" + hero.m_StrPrefabs)!;
        var go = EngineObject.Instantiate(template, pos, Quaternion.Identity);
        var bone = go.transform;
        foreach (var part in PlayerShoot.HandPath.Split('/'))
        {
            var next = bone.Find(part) ?? new GameObject(part).transform;
            next.SetParent(bone, false);
            bone = next;
        }
        bone.position = pos + (hand ?? new Vector3(0, 1.1f, 0));
        go.GetComponent<PlayerShoot>()!.m_HandObject = bone;
        var pc = new PlayerController(gen) { m_Instance = go };
        string id = (human ? "10001_" : "10002_") + (_next++).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (human)
        {
            gen.m_UserMapId = id;
            gen.m_PlayerRecord = new MapItemGenerator.MapItemRecord { id = id, itemType = MapItemGenerator.MapItemType.Player, player = pc };
            pc.SetupPlayer(id, "Human", null, false, Quorvel.Profile.UserDataManager.Instance.GetWeaponUse());
        }
        else
        {
            pc.SetupAI(id, "Bot");
            pc.Reborn();
        }
        gen.m_PlayerList.Add(pc);
        gen.m_itemRecordDic[id] = human ? gen.m_PlayerRecord! : new MapItemGenerator.MapItemRecord { id = id, itemType = MapItemGenerator.MapItemType.Player, player = pc };
        go.transform.rotation = MathX.Yaw(yaw);
        // Still bones: the throwing arm would otherwise carry the hand, and every launch point, about.
        pc.EnableAnimator(false);
        pc.m_playerShoot!.InitWeapon(weaponId);
        return pc;
    }

    public static Quorvel.Engine.GameObject Wall(Vector3 centre, Vector3 size) => BattleWorld.Box("Wall", centre, size, "Blocks");

    public void Step(int frames = 1) => w.t.Step(frames);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => w.Run(seconds);

    /// <summary>Every copy of every weapon pool that is out of its pool now.</summary>
    public List<WeaponController> CopiesOut()
    {
        var list = new List<WeaponController>();
        foreach (var pool in PoolManager.Instance.poolMap.Values)
            foreach (var po in pool.madeCopies)
                if (po && !po.IsPooled && po.GetComponent<WeaponController>() is { } wc) list.Add(wc);
        return list;
    }

    /// <summary>The copies of the weapon pools that are flying now.</summary>
    public List<WeaponController> Flying() => CopiesOut().Where(c => c.m_StateManager?.currentStateType == StateType.WEAPON_STATE_FLY).ToList();

    public int BloodOut() => PoolManager.Instance.poolMap[PoolManager.KeyBlood].madeCopies.Count(p => p && !p.IsPooled);

    public void Dispose()
    {
        var bus = EventBus.Instance;
        bus.Unsubscribe<SkillCooldownEvent>(_cd);
        bus.Unsubscribe<KillEvent>(_killed);
        bus.Unsubscribe<LevelUpEvent>(_chosen);
        w.Dispose();
    }
}
