/*
 * Checks the tasks that move a bot: stepping back after a throw, running from an enemy, wandering,
 * and keeping clear of the poison circle. A test places the bot, usually steps a frame, builds a
 * tree around one task from JSON, and then reads the tree's status and the task's target point.
 * Some tests call Tick themselves to see a single decision, while RunUntil lets frames drive the
 * tree until the walk ends. Walls, crates and islands have to be in the scene before the
 * navigation mesh is baked, and the bake has to come before the task picks a point.
 */
using System.Numerics;
using BTree;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Tests.Battle;
using Quorvel.Game.Tests.Circle;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace Quorvel.Game.Tests.Bots;

[Collection("game")]
public class MovementTaskTests
{
    private const string Vars = """{"attackTarget": {"type": "Transform"}}""";

    /// <summary>
    /// Puts bot 0 at "me" and bot 1 at "enemy", runs one frame, and returns bot 0's tree without
    /// ticking it. The shared variable is filled by hand because no sight task runs here to find
    /// the enemy. In the raw string only the doubled braces around task are replaced; single braces
    /// are plain JSON.
    /// </summary>
    private static BehaviourTree WithTarget(BotRig r, string task, Vector3 me, float yaw, Vector3 enemy)
    {
        BotRig.Place(r.Bot(0), me, yaw);
        BotRig.Place(r.Bot(1), enemy, 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), $$"""{"type": "{{task}}", "attackTarget": {"shared": "attackTarget"}, "reachDis": 0.6}""", Vars);
        tree.GetVariable<SharedTransform>("attackTarget")!.value = r.Bot(1).m_Instance!.transform;
        return tree;
    }

    private static NavMeshAgent Agent(PlayerController p) => p.m_Instance!.GetComponent<NavMeshAgent>()!;

    [Fact]
    public void AfterAThrowTheBotStepsThreeMetresBackAndSucceeds()
    {
        using var r = new BotRig();
        var tree = WithTarget(r, "BTMoveAfterAttack", Vector3.Zero, 0f, new Vector3(0, 0, 5));
        // Nothing here calls Tick, so the frames that RunUntil steps are what advance the tree.
        Assert.True(r.w.t.RunUntil(() => tree.executionStatus == TaskStatus.Success, 3f));
        var at = r.Bot(0).m_Instance!.transform.position;
        // With yaw 0 the bot faces +Z, so three metres back is z = -3. It may stop up to reachDis
        // (0.6) short or past that, and the near side has 0.1 more slack.
        Assert.InRange(at.Z, -3.6f, -2.3f);
        Assert.Equal(0f, at.X, 0.3f);
        Assert.False(Agent(r.Bot(0)).enabled);
    }

    [Fact]
    public void AWallRightBehindMakesTheStepBackFailAtOnce()
    {
        using var r = new BotRig();
        // The point three metres behind lies inside the wall.
        BattleWorld.Box("Wall", new Vector3(0, 1, -3.2f), new Vector3(8, 2, 3.6f), "Blocks");
        // The box covers z from -5 to -1.4, so the goal at z = -3 is well inside it. Without this
        // bake the mesh would not know the wall and the step back could succeed.
        r.w.Bake();
        var tree = WithTarget(r, "BTMoveAfterAttack", Vector3.Zero, 0f, new Vector3(0, 0, 5));
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        // A refused step leaves the NoTarget marker in targetPos, not the blocked point.
        Assert.Equal(BotUtil.NoTarget, tree.FindTask<BTMoveAfterAttack>()!.targetPos);
    }

    [Fact]
    public void RunningAwayHeadsStraightAwayFromTheEnemyAndArrivingEndsItWithFailure()
    {
        using var r = new BotRig();
        var tree = WithTarget(r, "BTRunOppositeAway", Vector3.Zero, 0f, new Vector3(3, 0, 0));
        tree.Tick();
        Assert.Equal(TaskStatus.Running, tree.executionStatus);
        // The enemy stands at +X, so the way out is -X, and three metres from the origin gives
        // exactly (-3, 0, 0).
        Assert.Equal(new Vector3(-3, 0, 0), tree.FindTask<BTRunOppositeAway>()!.targetPos);
        Assert.True(r.w.t.RunUntil(() => tree.executionStatus != TaskStatus.Running, 3f));
        // This task never reports success here: reaching the point counts as Failure, which is why
        // the wait above is for any status other than Running.
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        Assert.InRange(r.Bot(0).m_Instance!.transform.position.X, -3.7f, -2.3f);
    }

    [Fact]
    public void OnASmallIslandRunningAwayTargetsItsOwnPlaceAndFails()
    {
        using var r = new BotRig();
        BattleWorld.Box("Island", new Vector3(40, -0.5f, 0), new Vector3(1.6f, 1, 1.6f), "Ground");
        r.w.Bake();
        // Proves that the small island got walkable mesh at all; otherwise the failure below could
        // come merely from the bot standing off the mesh.
        Assert.True(NavMesh.SamplePosition(new Vector3(40, 0, 0), out _, 0.1f, NavMesh.AllAreas));
        // Three metres away from an enemy at x = 28 would be x = 43, but the island ends at x =
        // 40.8, so no escape point exists in that direction.
        var tree = WithTarget(r, "BTRunOppositeAway", new Vector3(40, 0, 0), 0f, new Vector3(28, 0, 0));
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        var target = tree.FindTask<BTRunOppositeAway>()!.targetPos;
        Assert.Equal(40f, target.X, 0.01f);
    }

    [Fact]
    public void StandingOnTheEnemyStillGivesAWayOut()
    {
        using var r = new BotRig();
        var self = r.Bot(0).m_Instance!.transform;
        BotRig.Place(r.Bot(0), Vector3.Zero, 90f);
        // The enemy's position equals the bot's own, so there is no direction between them to
        // normalise. The bot faces +X at yaw 90, and the expected (-3, 0, 0) shows that it then
        // backs away from its facing.
        var p = BTRunOppositeAway.EscapePoint(self, Vector3.Zero, 3f);
        Assert.True(MathX.IsFinite(p));
        Assert.Equal(new Vector3(-3, 0, 0), p);
    }

    [Fact]
    public void WanderingGoesToReachablePointsOnLowGroundWithinItsRadius()
    {
        using var r = new BotRig();
        // Crates around the bot: their tops are walkable mesh, but too high for a wander point.
        for (int i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            BattleWorld.Box("Crate" + i, new Vector3(MathF.Cos(a) * 4, 0.5f, MathF.Sin(a) * 4), new Vector3(2, 1, 2), "Blocks");
        }
        // The crates stand four metres out at 60 degree steps, within the wander radius of 8, so
        // their tops at y = 1 are real candidates that the task has to reject.
        r.w.Bake();
        BotRig.Place(r.Bot(0), Vector3.Zero, 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTWander", "reachDis": 1, "wanderRadius": 8}""");
        var wander = tree.FindTask<BTWander>()!;
        var seen = new List<Vector3>();
        for (int round = 0; round < 5; round++)
        {
            var from = r.Bot(0).m_Instance!.transform.position;
            tree.Start(false);
            r.w.t.Step();
            var goal = wander.targetPosition;
            seen.Add(goal);
            // The distance is measured from where this round began, not from the origin, with half
            // a metre of slack over the radius of 8.
            Assert.True(Vector3.Distance(goal, from) <= 8.5f, $"{goal} from {from}");
            // The goal must lie on the mesh, and a height under 0.1 rules out the crate tops.
            Assert.True(NavMesh.SamplePosition(goal, out var hit, 0.1f, NavMesh.AllAreas) && hit.position.Y < 0.1f, $"{goal}");
            Assert.True(r.w.t.RunUntil(() => tree.executionStatus == TaskStatus.Success, 6f), $"round {round} to {goal}");
            BotRig.Place(r.Bot(0), r.Bot(0).m_Instance!.transform.position, 0f);
        }
        Assert.True(seen.Distinct().Count() == seen.Count);
    }

    [Fact]
    public void InsideAPoisonCircleWanderPointsStayInside()
    {
        using var r = new BotRig();
        var rig = new CircleRig(new Vector3(2, 0, 0));
        r.w.t.Step();
        rig.circle.curRadius = 6f;
        BotRig.Place(r.Bot(0), new Vector3(2, 0, 0), 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTWander", "reachDis": 1, "wanderRadius": 8}""");
        var wander = tree.FindTask<BTWander>()!;
        // A wander radius of 8 reaches past the circle's radius of 6, so a point picked without
        // regard to the circle could fall outside. Twenty picks make such a slip likely to show.
        for (int i = 0; i < 20; i++)
        {
            var p = wander.NextWanderPoint(10);
            Assert.True(rig.circle.IsInCircle(p), $"{p}");
        }
    }

    [Theory]
    [InlineData(95f, 80f, true)]   // outside
    [InlineData(75f, 80f, true)]   // 5 m inside the edge
    [InlineData(65f, 80f, false)]  // 15 m inside
    public void ThePoisonIsNearOutsideTheCircleAndWithinTenMetresInsideItsEdge(float fromCentre, float radius, bool near)
    {
        using var r = new BotRig();
        var rig = new CircleRig(Vector3.Zero);
        r.w.t.Step();
        rig.circle.curRadius = radius;
        // The height of 0.5 matches the circle's own, so the distance to its centre is exactly
        // fromCentre.
        BotRig.Place(r.Bot(0), new Vector3(fromCentre, 0.5f, 0), 0f);
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTPoisonNear"}""");
        tree.Tick();
        Assert.Equal(near ? TaskStatus.Success : TaskStatus.Failure, tree.executionStatus);
    }

    [Theory]
    [InlineData("BTPoisonNear")]
    [InlineData("BTEscapePoison")]
    [InlineData("BTCircleSettled")]
    public void InADeathMatchThePoisonTasksFailAtOnce(string task)
    {
        using var r = new BotRig();
        var rig = new CircleRig(Vector3.Zero);
        rig.circle.gameObject.SetActive(false); // death match: the circle stays hidden
        BotRig.Place(r.Bot(0), new Vector3(20, 0, 0), 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), $$"""{"type": "{{task}}"}""");
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        // The task has to give up before it orders any movement, so the agent must not be left
        // with a path.
        Assert.False(Agent(r.Bot(0)).hasPath);
    }

    [Fact]
    public void EscapingRunsFiveMetresTowardsTheCentreAndStopsOnceSafeInAStoppedCircle()
    {
        using var r = new BotRig();
        var rig = new CircleRig(Vector3.Zero);
        r.w.t.Step();
        rig.circle.curRadius = 6f;
        BotRig.Place(r.Bot(0), new Vector3(15, 0, 0), 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTEscapePoison", "reachDis": 1}""");
        var escape = tree.FindTask<BTEscapePoison>()!;
        tree.Tick();
        Assert.Equal(TaskStatus.Running, tree.executionStatus);
        // Five metres from x = 15 towards the centre is x = 10, which is still outside the radius
        // of 6. The margin of about two metres leaves room for the point to be moved onto the
        // mesh.
        Assert.InRange(escape.targetPos.X, 10f - 2.01f, 10f + 2.01f);
        Assert.True(r.w.t.RunUntil(() => tree.executionStatus == TaskStatus.Failure, 4f));
        Assert.InRange(r.Bot(0).m_Instance!.transform.position.X, 7.5f, 12.5f);

        // Inside a circle that has stopped shrinking there is nowhere to run.
        BotRig.Place(r.Bot(0), new Vector3(2, 0, 0), 0f);
        // Sets the clock to the moment the shrink ends, 30 + 37.5 = 67.5 seconds with the default
        // values.
        rig.circle.curTotalTime = rig.circle.startCountTime + rig.circle.countDuration;
        r.w.t.Step();
        tree.Start(false);
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
    }

    [Fact]
    public void EscapingFromTheCentreItselfMakesNoBadPoint()
    {
        using var r = new BotRig();
        var rig = new CircleRig(Vector3.Zero);
        r.w.t.Step();
        rig.circle.curRadius = 5f;
        BotRig.Place(r.Bot(0), Vector3.Zero, 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTEscapePoison", "reachDis": 1}""");
        // At the centre the direction towards the centre has no length, and normalising it would
        // give NaN. Only a finite target is required; the status is left open.
        tree.Tick();
        Assert.True(MathX.IsFinite(tree.FindTask<BTEscapePoison>()!.targetPos));
    }
}
