using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

using static Quorvel.Benchmarks.BenchArena;

namespace Quorvel.Benchmarks;

/// <summary>
/// One frame of a death-match battle without weapons: 12 of the shipped fighters (the human player
/// walking a circle and leaving footprints, 11 bots standing by or, with their brains on, roaming),
/// 12 coins and 8 orbs waiting, health bars over every fighter, on a floor with crates.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmarks
{
    private HeadlessHost _host = null!;
    private VirtualInput.VirtualAxis _h = null!, _v = null!;
    private int _frame;

    /// <summary>Whether the bots' behaviour trees run (they roam and chase; without weapons no throw lands).</summary>
    [Params(false, true)]
    public bool brains;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchArena.Start("quorvel-bench-battle", new RunTimePoolInfo(),
            Pool(PoolManager.KeyGold, "Gold", 16), Pool(PoolManager.KeyExp, "Exp", 12),
            Pool(PoolManager.KeyShadow, "Shadow", 16), Pool(PoolManager.KeyHp, "Hp", 16),
            Pool(PoolManager.KeyFootPrint, "FootPrint", 32));
        var pm = PoolManager.Instance;

        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "Ground");
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Box("Crate" + i, new Vector3(MathF.Cos(a) * 14, 0.75f, MathF.Sin(a) * 14), new Vector3(1.5f, 1.5f, 1.5f), "Blocks");
        }
        var rig = new GameObject("BattleCamera").AddComponent<CameraLogic>();
        rig.transform.rotation = MathX.Yaw(0);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetParent(rig.transform, false);
        cam.transform.localPosition = new Vector3(0, 14, -9);
        cam.AddComponent<Camera>();
        NavMesh.BakeFromWorld();

        var fighters = Root("SpawnAI");
        var coins = Root("Gold");
        var orbs = Root("Exp");
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + 0.4f;
            Area(fighters, new Vector3(MathF.Cos(a) * 22, 0, MathF.Sin(a) * 22), 3, 2f);
            Area(coins, new Vector3(MathF.Cos(a + 0.8f) * 9, 0, MathF.Sin(a + 0.8f) * 9), 3, 1f);
            Area(orbs, new Vector3(MathF.Cos(a + 0.3f) * 5, 0, MathF.Sin(a + 0.3f) * 5), 2, 1f);
        }
        var gen = MapItemGenerator.Instance;
        gen.Init(0, false);
        gen.spawner.CreatePlayers(fighters);
        gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Gold, coins);
        gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Exp, orbs);
        if (!brains)
            foreach (var p in gen.m_PlayerList)
                if (p.isAI && p.m_Instance!.GetComponent<Engine.AI.BehaviourTree>() is { } tree) tree.enabled = false;
        // Keep the walk on open ground, clear of every pickup, so the frame stays the same frame.
        gen.m_PlayerRecord!.player!.m_Instance!.transform.position = new Vector3(20, 0, 0);

        _h = new VirtualInput.VirtualAxis(VirtualInput.Horizontal);
        _v = new VirtualInput.VirtualAxis(VirtualInput.Vertical);
        VirtualInput.RegisterAxis(_h);
        VirtualInput.RegisterAxis(_v);
        var human = gen.m_PlayerRecord.player.m_Instance.transform;
        var start = human.position;
        for (int i = 0; i < 900; i++) Frame();
        // The frame measured is a live battle: everyone there, the human player walking and leaving prints.
        if (gen.m_PlayerList.Count != 12) throw new InvalidOperationException($"{gen.m_PlayerList.Count} fighters");
        if (Vector3.Distance(start, human.position) < 1f) throw new InvalidOperationException("the human player did not walk");
        if (!pm.poolMap[PoolManager.KeyFootPrint].madeCopies.Any(p => p.gameObject.activeInHierarchy)) throw new InvalidOperationException("no footprints");
    }

    [Benchmark]
    public void Frame()
    {
        // A slow circle: the stick turns a full turn every 8 seconds.
        float a = (_frame++ % 480) * (MathF.PI * 2f / 480f);
        _h.Update(-MathF.Sin(a));
        _v.Update(MathF.Cos(a));
        _host.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchArena.Stop(_host);
}
