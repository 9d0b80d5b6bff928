using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Game.Tests.Battle;

namespace Quorvel.Game.Tests.Bots;

/// <summary>
/// The battle test arena with its ten fighters moved out of the way, so a test places the few it needs and
/// gives one of them a tree of its own (a single task, or the shipped brain).
/// </summary>
public sealed class BotRig : IDisposable
{
    public readonly BattleWorld w;
    private int _parked;

    public BotRig(int seed = 1, float floor = 60f, Action<BattleWorld>? build = null)
    {
        w = new BattleWorld(seed, floor);
        build?.Invoke(w);
        w.ThreeAreas(mode: 0);
        BattleWorld.InState(StateType.GAME_STATE_BATTLE);
        BattleInfoController.Instance.m_BattleTime = 10;
        foreach (var p in w.gen.m_PlayerList) Park(p);
        // Past every band's wait before a bot's first throw.
        w.t.Step(200);
    }

    public PlayerController Bot(int i) => w.Bots.ElementAt(i);
    public PlayerController Human => w.Human;

    /// <summary>Far along the arena's edge, clear of each other and of the test's ground.</summary>
    public void Park(PlayerController p)
    {
        int k = _parked++;
        Place(p, new Vector3(-27f + 3f * (k % 10), 0f, 27f), 0f);
    }

    public static void Place(PlayerController p, Vector3 at, float yaw)
    {
        var t = p.m_Instance!.transform;
        t.position = at;
        t.rotation = MathX.Yaw(yaw);
        p.m_PlayerPos = at;
    }

    /// <summary>A tree of one node (or any node tree) on the fighter's body, started, not yet ticked.</summary>
    public static BehaviourTree Tree(PlayerController p, string rootJson, string variablesJson = "{}")
    {
        var go = p.m_Instance!;
        var tree = go.GetComponent<BehaviourTree>() ?? go.AddComponent<BehaviourTree>();
        tree.startWhenEnabled = false;
        tree.tree = BehaviourTreeAsset.FromJson($"{{\"variables\": {variablesJson}, \"root\": {rootJson}}}", "test tree")
            ?? throw new InvalidOperationException("tree did not parse");
        tree.Start(false);
        return tree;
    }

    /// <summary>The shipped brain and the turning component on the fighter's body, started the way the battle starts a bot.</summary>
    public static BehaviourTree Brain(PlayerController p)
    {
        var go = p.m_Instance!;
        var tree = go.GetComponent<BehaviourTree>() ?? go.AddComponent<BehaviourTree>();
        tree.startWhenEnabled = false;
        tree.restartWhenComplete = true;
        tree.resetValuesOnRestart = true;
        tree.tree = ContentLoader.Load<BehaviourTreeAsset>("AI/Bot") ?? throw new InvalidOperationException("no AI/Bot");
        if (go.GetComponent<Quorvel.Bots.FaceNavMeshMovement>() is null) go.AddComponent<Quorvel.Bots.FaceNavMeshMovement>();
        tree.Start(true);
        tree.enabled = true;
        return tree;
    }

    public void Dispose() => w.Dispose();
}
