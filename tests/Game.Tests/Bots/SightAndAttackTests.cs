/*
 * Checks how a bot picks an enemy by sight and when it throws at one. The sight task writes the
 * chosen enemy and a nearness flag into shared variables, and the attack task reads the same
 * target variable, which these tests fill by hand. The user's level selects a band of bot settings
 * that changes sight range, accuracy and waiting time, so tests set it before ticking the tree. A
 * throw is recognised by nextShootTime rising above zero.
 */
using System.Numerics;
using BTree;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Game.Tests.Battle;
using Quorvel.Profile;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace Quorvel.Game.Tests.Bots;

[Collection("game")]
public class SightAndAttackTests
{
    private const string Sight = """{"type": "BTWithinSight", "lookDistance": 10, "attackTarget": {"shared": "attackTarget"}, "enemyNear": {"shared": "enemyNear"}}""";
    private const string Vars = """{"attackTarget": {"type": "Transform"}, "enemyNear": {"type": "Bool"}}""";
    private const string Attack = """{"type": "BTAttack", "attackTarget": {"shared": "attackTarget"}}""";

    /// <summary>
    /// Writes to the user data singleton, and the tasks look up their band from this level, so it
    /// has to be set before the tree is ticked.
    /// </summary>
    private static void SetLevel(int level) => UserDataManager.Instance.m_userInfo!.level = level;

    [Theory]
    [InlineData(4f, 6f, false, 4f, true)]
    [InlineData(6f, 8f, false, 6f, false)]
    [InlineData(4f, 6f, true, 6f, false)]    // the nearer one has fallen: the living one is the target
    public void TheNearestLivingEnemyInSightBecomesTheTargetAndNearMeansWithinHalfTheSight(float a, float b, bool nearerDead, float chosen, bool near)
    {
        using var r = new BotRig();
        // Sight comes from the band of the player's level; beyond every band the task keeps its own 10 m.
        SetLevel(100000);
        var me = r.Bot(0);
        BotRig.Place(me, Vector3.Zero, 0f);
        BotRig.Place(r.Bot(1), new Vector3(a, 0, 0), 0f);
        // This enemy stands behind the bot, which faces +Z. It is still chosen in the last row, so
        // sight does not depend on facing.
        BotRig.Place(r.Bot(2), new Vector3(0, 0, -b), 0f);
        if (nearerDead) r.Bot(1).m_playerHealth!.TakeDamage(r.Human.m_Id, 10000, 1001);
        r.w.t.Step();
        var tree = BotRig.Tree(me, Sight, Vars);
        tree.Tick();
        Assert.Equal(TaskStatus.Success, tree.executionStatus);
        var target = tree.GetVariable<SharedTransform>("attackTarget")!.value!;
        Assert.Equal(chosen, Vector3.Distance(target.position, Vector3.Zero), 0.01f);
        Assert.Equal(near, tree.GetVariable<SharedBool>("enemyNear")!.value);
    }

    [Fact]
    public void WithNobodyInSightTheLookFailsAndKeepsTheLastTarget()
    {
        using var r = new BotRig();
        SetLevel(1); // band 1: 7 m
        var me = r.Bot(0);
        BotRig.Place(me, Vector3.Zero, 0f);
        BotRig.Place(r.Bot(1), new Vector3(6.5f, 0, 0), 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(me, Sight, Vars);
        tree.Tick();
        var seen = tree.GetVariable<SharedTransform>("attackTarget")!.value;
        Assert.Same(r.Bot(1).m_Instance!.transform, seen);
        // The JSON asked for 10, but the band's 7 m has replaced it in the task. That is why 6.5 m
        // is seen and 7.5 m is not.
        Assert.Equal(7f, tree.FindTask<BTWithinSight>()!.lookDistance);
        BotRig.Place(r.Bot(1), new Vector3(7.5f, 0, 0), 0f);
        r.w.t.Step();
        tree.Start(false);
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        // A failed look does not clear the shared variable, so tasks that read it must not take a
        // set target as proof that the enemy is in sight.
        Assert.Same(seen, tree.GetVariable<SharedTransform>("attackTarget")!.value);
    }

    /// <summary>
    /// Bot 0 stands at the origin with the given yaw and bot 1 is its target. The tree is returned
    /// before its first tick, so a test can still change the battle time or the positions.
    /// </summary>
    private static (BehaviourTree tree, PlayerShoot shoot) Attacker(BotRig r, Vector3 targetAt, float yaw)
    {
        var me = r.Bot(0);
        me.m_Instance!.AddComponent<Quorvel.Bots.FaceNavMeshMovement>();
        BotRig.Place(me, Vector3.Zero, yaw);
        BotRig.Place(r.Bot(1), targetAt, 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(me, Attack, Vars);
        tree.GetVariable<SharedTransform>("attackTarget")!.value = r.Bot(1).m_Instance!.transform;
        return (tree, me.m_playerShoot!);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void NoBotThrowsInTheFirstThreeSecondsOfABattle(int battleSeconds, bool throws)
    {
        using var r = new BotRig();
        var (tree, shoot) = Attacker(r, new Vector3(0, 0, 5), 0f);
        // The target is straight ahead at 5 m, so only the battle time decides. Exactly 3 seconds
        // is already enough.
        BattleInfoController.Instance.m_BattleTime = battleSeconds;
        tree.Tick();
        Assert.Equal(throws ? TaskStatus.Success : TaskStatus.Failure, tree.executionStatus);
        Assert.Equal(throws, shoot.nextShootTime > 0f);
    }

    /// <summary>
    /// The rows fit 15 × √((1 − accuracy) / 0.2) with a floor of 3 degrees: 0.5 gives 15 × √2.5 =
    /// 23.717, and 0.9 gives 15 × √0.5 = 10.607. Accuracy of 1 or more would give zero or no root,
    /// so it ends at the floor, and NaN falls back to 15.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 23.717f)]
    [InlineData(0.8f, 15f)]
    [InlineData(0.9f, 10.607f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 3f)]
    [InlineData(0f, 33.541f)]
    [InlineData(float.NaN, 15f)]
    public void TheThrowingAngleFollowsTheBandsAccuracyAndStaysFifteenDegreesAtPointEight(float accuracy, float angle)
        => Assert.Equal(angle, BTAttack.ShootAngleFor(accuracy), 0.001f);

    [Theory]
    [InlineData(1, 14f, true)]      // accuracy 0.5 still throws within 15°
    [InlineData(1, 22f, true)]      // ... and, being less accurate, further off too
    [InlineData(1, 30f, false)]
    [InlineData(60, 14f, false)]    // accuracy 0.9: 14° off is too far, it turns first
    [InlineData(60, 8f, true)]
    public void ABotThrowsOnlyWhenTheTargetLiesWithinItsAngle(int playerLevel, float offDegrees, bool throwsAtOnce)
    {
        using var r = new BotRig();
        SetLevel(playerLevel);
        // The target is turned offDegrees away from the bot's facing. The limit is about 23.7
        // degrees at accuracy 0.5 and 10.6 at 0.9, so 14 degrees passes at level 1 but not at
        // level 60.
        var (tree, shoot) = Attacker(r, MathX.RotateYaw(new Vector3(0, 0, 5), offDegrees), 0f);
        tree.Tick();
        Assert.Equal(throwsAtOnce ? TaskStatus.Success : TaskStatus.Running, tree.executionStatus);
        Assert.Equal(throwsAtOnce, shoot.nextShootTime > 0f);
        if (throwsAtOnce) return;
        // Closing in, the bot turns towards the target and throws once it faces it closely enough.
        Assert.True(r.Bot(0).m_PlayerMove!.aiAttacking);
        Assert.True(r.w.t.RunUntil(() => tree.executionStatus == TaskStatus.Success, 3f));
        Assert.True(shoot.nextShootTime > 0f);
        Assert.False(r.Bot(0).m_PlayerMove!.aiAttacking);
        Assert.False(r.Bot(0).m_Instance!.GetComponent<Engine.Navigation.NavMeshAgent>()!.enabled);
    }

    [Fact]
    public void ABotWaitsForItsCooldownAndItsBandsExtraWaitBetweenThrows()
    {
        using var r = new BotRig();
        SetLevel(1);
        var (tree, shoot) = Attacker(r, new Vector3(0, 0, 5), 0f);
        tree.Tick();
        float first = shoot.nextShootTime;
        Assert.True(first > 0f);
        // The bot's band adds its own wait on top of nextShootTime, so the second throw is tried
        // only after first + 1.6 seconds. The retry right after the first throw must fail.
        float wait = first + shoot.GetAIFireCD();
        Assert.Equal(1.6f, shoot.GetAIFireCD(), 0.001f);
        tree.Start(false);
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        Assert.True(r.w.t.RunUntil(() => Time.time > wait, 5f));
        tree.Start(false);
        tree.Tick();
        Assert.Equal(TaskStatus.Success, tree.executionStatus);
        Assert.True(shoot.nextShootTime > first);
    }

    [Fact]
    public void AFallenTargetIsNotChased()
    {
        using var r = new BotRig();
        // The target is straight behind, far outside the throwing angle, so the first tick can
        // only start the turn and leaves the task Running when the target dies.
        var (tree, shoot) = Attacker(r, new Vector3(0, 0, -6), 0f);
        tree.Tick();
        Assert.Equal(TaskStatus.Running, tree.executionStatus);
        r.Bot(1).m_playerHealth!.TakeDamage(r.Human.m_Id, 10000, 1001);
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        // Still zero, so the attack was dropped without a throw.
        Assert.Equal(0f, shoot.nextShootTime);
    }

    [Fact]
    public void ATargetWithNoCompletePathMakesTheAttackFailInsteadOfRunning()
    {
        using var r = new BotRig();
        // An island beyond the arena's edge: nothing walks from the floor onto it.
        BattleWorld.Box("Island", new Vector3(40, -0.5f, 0), new Vector3(3, 1, 3), "Ground");
        r.w.Bake();
        var (tree, shoot) = Attacker(r, new Vector3(40, 0, 0), 180f);
        // Overrides the origin set by Attacker. From x = 28 the island target lies along +X while
        // the bot faces -Z, 90 degrees off, so it cannot throw from where it stands and needs a
        // path.
        BotRig.Place(r.Bot(0), new Vector3(28, 0, 0), 180f);
        r.w.t.Step();
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
        Assert.Equal(0f, shoot.nextShootTime);
    }
}
