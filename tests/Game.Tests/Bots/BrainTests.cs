/*
 * Puts behaviour trees on fighters in the BotRig arena and judges them by where the bodies go and
 * whether they throw. BotRig parks all the fighters along the edge, so a test places only those it
 * needs, then starts the shipped brain with BotRig.Brain and steps frames. The close-in test
 * instead builds a tree of a single task, sets its target and ticks it by hand. A throw is
 * recognised by nextShootTime leaving 0.
 */
using System.Numerics;
using BTree;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Game.Tests.Battle;
using Quorvel.Game.Tests.Circle;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace Quorvel.Game.Tests.Bots;

/// <summary>The shipped brain on a bot: what it does with nothing in sight, with an enemy near, and with the poison near.</summary>
[Collection("game")]
public class BrainTests
{
    [Fact]
    public void TheShippedBrainLoadsWithEveryTaskKnownAndNoComplaint()
    {
        using var r = new BotRig();
        var tree = BotRig.Brain(r.Bot(0));
        r.w.t.Step();
        Assert.Empty(r.w.t.errors);
        var kinds = tree.tasks.Select(t => t.GetType()).ToHashSet();
        foreach (var k in new[] { typeof(BTPoisonNear), typeof(BTCircleSettled), typeof(BTEscapePoison), typeof(BTWithinSight), typeof(BTShootReady), typeof(BTCloseIn), typeof(BTAttack), typeof(BTMoveAfterAttack), typeof(BTRunOppositeAway), typeof(BTWander) })
            Assert.Contains(k, kinds);
        // The sight, the attack and the steps after it share one target.
        var sight = tree.FindTask<BTWithinSight>()!;
        // Compares references, not values: the target that the sight task writes has to be the
        // very object that the attack and the retreat read.
        Assert.Same(sight.attackTarget, tree.FindTask<BTAttack>()!.attackTarget);
        Assert.Same(sight.attackTarget, tree.FindTask<BTMoveAfterAttack>()!.attackTarget);
    }

    [Fact]
    public void WithNobodyInSightABotRoams()
    {
        using var r = new BotRig();
        var bot = r.Bot(0);
        BotRig.Place(bot, Vector3.Zero, 0f);
        BotRig.Brain(bot);
        var start = bot.m_Instance!.transform.position;
        float far = 0f;
        for (int i = 0; i < 240; i++)
        {
            r.w.t.Step();
            // Keeps the greatest distance reached, because a roaming bot may be back near its
            // start when the frames run out.
            far = MathF.Max(far, Vector3.Distance(start, bot.m_Instance.transform.position));
        }
        Assert.True(far > 2f, $"went {far} m");
        Assert.Equal(0f, bot.m_playerShoot!.nextShootTime);
    }

    [Fact]
    public void ABotRunsUpToASeenEnemyThrowsAndBacksOff()
    {
        using var r = new BotRig();
        var bot = r.Bot(0);
        var enemy = r.Bot(1);
        BotRig.Place(bot, Vector3.Zero, 180f);
        // 6.5 m is beyond the 4.6 m allowed at the throw below, so the bot has to run up at least
        // 1.9 m first.
        BotRig.Place(enemy, new Vector3(6.5f, 0, 0), 0f);
        // The enemy stands still: its own control is off.
        r.w.gen.DisableAIControl(enemy);
        BotRig.Brain(bot);
        var shoot = bot.m_playerShoot!;
        Assert.True(r.w.t.RunUntil(() => shoot.nextShootTime > 0f, 4f), "no throw");
        // Vector3 is a struct, so this keeps the spot of the throw while the body moves on; the
        // back-off is measured against it.
        var thrownFrom = bot.m_Instance!.transform.position;
        Assert.True(Vector3.Distance(thrownFrom, enemy.m_Instance!.transform.position) <= 4.6f, $"threw from {thrownFrom}");
        r.w.t.Step(60);
        Assert.True(Vector3.Distance(bot.m_Instance.transform.position, enemy.m_Instance.transform.position) > Vector3.Distance(thrownFrom, enemy.m_Instance.transform.position) + 1f, "did not back off");
    }

    [Fact]
    public void ABotOutsideTheCircleHeadsInAndStopsEscapingOnceWellInside()
    {
        using var r = new BotRig();
        var rig = new CircleRig(Vector3.Zero);
        r.w.t.Step();
        // With a radius of 12 the bot at x = 20 starts 8 m outside. Waiting for x below 2 brings
        // it about 12 - 2 = 10 m inside the edge.
        rig.circle.curRadius = 12f;
        var bot = r.Bot(0);
        BotRig.Place(bot, new Vector3(20, 0, 0), 0f);
        var tree = BotRig.Brain(bot);
        Assert.True(r.w.t.RunUntil(() => bot.m_Instance!.transform.position.X < 2f, 8f), $"at {bot.m_Instance!.transform.position}");
        // More than 10 m inside the edge the poison is not near: the bot roams instead.
        r.w.t.Step(30);
        Assert.False(tree.FindTask<BTEscapePoison>()!.isRunning);
    }

    [Fact]
    public void CloseInGivesUpOnAnEnemyItCannotReach()
    {
        using var r = new BotRig();
        BattleWorld.Box("Island", new Vector3(40, -0.5f, 0), new Vector3(3, 1, 3), "Ground");
        // Baked after the box is added so that the navigation mesh knows the island. It spans x
        // 38.5 to 41.5 with its top at height 0, leaving a gap to the bot at x = 28.
        r.w.Bake();
        BotRig.Place(r.Bot(0), new Vector3(28, 0, 0), 0f);
        BotRig.Place(r.Bot(1), new Vector3(40, 0, 0), 0f);
        r.w.t.Step();
        var tree = BotRig.Tree(r.Bot(0), """{"type": "BTCloseIn", "attackTarget": {"shared": "attackTarget"}}""", """{"attackTarget": {"type": "Transform"}}""");
        // The target goes in after the tree has started but before its first tick, so the task
        // already sees the enemy; that single tick has to end in failure.
        tree.GetVariable<SharedTransform>("attackTarget")!.value = r.Bot(1).m_Instance!.transform;
        tree.Tick();
        Assert.Equal(TaskStatus.Failure, tree.executionStatus);
    }
}
