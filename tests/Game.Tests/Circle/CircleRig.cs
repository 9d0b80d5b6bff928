using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Circle;

/// <summary>
/// A poison circle built like the launch scene's (ring child with a line, mask child with a mesh renderer), and a
/// game machine holding the real battle state, driven once per frame so its clock and pauses are the game's.
/// </summary>
public sealed class CircleRig
{
    public readonly BattleCircleController circle;
    public readonly LineRenderer line;
    public readonly MeshRenderer maskRenderer;
    public StateManager? machine;

    public CircleRig(Vector3 at = default, bool laidFlat = true)
    {
        var root = new GameObject("BattleCircle");
        if (laidFlat) root.transform.rotation = MathX.Euler(90f, 0f, 0f);
        var edge = new GameObject(BattleCircleController.EdgeName);
        edge.transform.SetParent(root.transform, false);
        line = edge.AddComponent<LineRenderer>();
        edge.AddComponent<CircleDrawer>();
        var mask = new GameObject(BattleCircleController.MaskName);
        mask.transform.SetParent(root.transform, false);
        maskRenderer = mask.AddComponent<MeshRenderer>();
        circle = root.AddComponent<BattleCircleController>();
        root.transform.position = new Vector3(at.X, BattleCircleController.CIRCLE_HEIGHT, at.Z);
        circle.centerPos = at;
    }

    /// <summary>The real battle state in a machine that a component updates every frame; entered as a battle royale (or not).</summary>
    public StateManager EnterBattle(bool royale = true)
    {
        BattleInfoController.Instance.m_BattleMode = royale ? 1 : 0;
        var sm = new StateManager(null);
        sm.stateMap[StateType.GAME_STATE_BATTLE] = new GameStateBattle(sm);
        GameManager.Instance.gameStateManager = sm;
        new GameObject("Machine").AddComponent<MachineDriver>().machine = sm;
        sm.ChangeState(StateType.GAME_STATE_BATTLE, new BattleRequest("Lowpoly01"));
        machine = sm;
        return sm;
    }

    public sealed class MachineDriver : Behaviour
    {
        public StateManager? machine;
        protected override void Update() => machine?.Update(Time.deltaTime);
    }

    /// <summary>Steps whole frames until the circle's own clock has reached <paramref name="seconds"/>.</summary>
    public static void RunTo(GameTestHost t, float seconds)
    {
        var c = BattleCircleController.instance!;
        int guard = 0;
        while (c.curTotalTime + 1e-4f < seconds && guard++ < 100000) t.Step();
    }
}
