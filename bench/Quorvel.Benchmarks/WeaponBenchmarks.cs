using System.Numerics;
using BenchmarkDotNet.Attributes;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

using static Quorvel.Benchmarks.BenchArena;

namespace Quorvel.Benchmarks;

/// <summary>
/// One frame of a steady barrage: 12 of the shipped fighters in a ring, each facing out and throwing the
/// pineapple (four copies all round, one more straight ahead) the moment its cooldown allows, so about 60
/// copies are always in flight, spinning, casting shadows and coming back to their pools while new ones
/// leave. The ring is wide enough that nothing is hit: this is the cost of throwing and flying itself.
/// </summary>
[MemoryDiagnoser]
public class WeaponBenchmarks
{
    public const int Fighters = 12;
    public const int CopiesPerVolley = 5;
    public const float Radius = 22f;

    private HeadlessHost _host = null!;
    private readonly List<PlayerShoot> _throwers = new();

    /// <summary>
    /// Whether the human player's fighter throws too. Its throws also count for the daily tasks, which read
    /// the stored task list back each time: that is not the weapons' cost, so it is measured apart.
    /// </summary>
    [Params(false, true)]
    public bool humanThrows;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchArena.Start("quorvel-bench-weapons", new RunTimePoolInfo { objectsPath = PoolManager.WeaponObjectPath, poolSize = 4 },
            Pool(PoolManager.KeyShadow, "Shadow", 80), Pool(PoolManager.KeyHp, "Hp", 16),
            Pool(PoolManager.KeyFootPrint, "FootPrint", 32), Pool(PoolManager.KeyBlood, "Blood", 8));

        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), "Ground");
        NavMesh.BakeFromWorld();

        var root = Root("SpawnAI");
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            Area(root, new Vector3(MathF.Cos(a) * Radius, 0, MathF.Sin(a) * Radius), 3, 2f);
        }
        var gen = MapItemGenerator.Instance;
        gen.Init(0, false);
        gen.spawner.CreatePlayers(root);
        if (gen.m_PlayerList.Count != Fighters) throw new InvalidOperationException($"{gen.m_PlayerList.Count} fighters");
        // The skills count for the bots too, so every fighter throws the same volley.
        BattleInfoController.Instance.m_BattleLevel = BattleInfoController.AISkillForUserLevel;
        var weapon = ConfigManager.Instance.GetWeaponById(1008)!;
        float flight = weapon.m_MaxFlyTime;
        int throwers = humanThrows ? Fighters : Fighters - 1;
        // 60 copies in the air: each thrower keeps 60 / throwers aloft, so its cooldown is volley × flight ÷ that.
        float cooldown = CopiesPerVolley * flight * throwers / 60f;
        for (int i = 0; i < Fighters; i++)
        {
            var p = gen.m_PlayerList[i];
            var body = p.m_Instance!;
            if (body.GetComponent<Engine.AI.BehaviourTree>() is { } tree) tree.enabled = false;
            if (body.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
            float yaw = i * 360f / Fighters;
            body.transform.position = MathX.RotateYaw(Vector3.UnitZ, yaw) * Radius;
            body.transform.rotation = MathX.Yaw(yaw);
            var shoot = p.m_playerShoot!;
            shoot.InitWeapon(weapon.id);
            var hero = shoot.GetCharacterInfo()!;
            p.m_weaponNumBySkill = 1;
            p.m_reloadBySkill = 1f - hero.m_AttackCDStrenth - cooldown / weapon.m_AttackCD;
            if (p.isAI || humanThrows) _throwers.Add(shoot);
        }
        for (int i = 0; i < 1200; i++) Frame();
        int flying = WeaponController.flyingCount;
        if (flying < 50 || flying > 70) throw new InvalidOperationException($"{flying} copies in flight, not about 60");
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _throwers.Count; i++) _throwers[i].StartShoot();
        _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchArena.Stop(_host);
}
