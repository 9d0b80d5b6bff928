/*
 * Tests fighters' health and what follows from a change in it: kill and experience events, the
 * return or destruction of bodies, healing, level-ups, poison and freezing. Most tests build the
 * ThreeAreas battle, damage a fighter through TakeDamage and compare the events collected by
 * Recorder with the fighter's own state. Some outcomes depend on the current game state, which
 * InState sets before the hit. Delayed effects are checked by running to just before and just
 * after their time.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class HealthTests
{
    /// <summary>
    /// Collects four kinds of event in the order they are raised. It sees only what happens after
    /// its construction, so it is created after the set-up and before the hit under test.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        public readonly List<HealthEvent> hp = new();
        public readonly List<KillEvent> killed = new();
        public readonly List<ExpEvent> exp = new();
        public readonly List<FinishEvent> finish = new();
        private readonly Action<HealthEvent> _hp;
        private readonly Action<KillEvent> _killed;
        private readonly Action<ExpEvent> _exp;
        private readonly Action<FinishEvent> _finish;
        public Recorder()
        {
            _hp = a => hp.Add(a);
            _killed = a => killed.Add(a);
            _exp = a => exp.Add(a);
            _finish = a => finish.Add(a);
            var bus = EventBus.Instance;
            bus.Subscribe<HealthEvent>(_hp);
            bus.Subscribe<KillEvent>(_killed);
            bus.Subscribe<ExpEvent>(_exp);
            bus.Subscribe<FinishEvent>(_finish);
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Picks a bot whose id does not begin with the first five characters of the human's id, so the
    /// two cannot be mixed up by that prefix. The human's id needs at least five characters and one
    /// such bot must exist, otherwise this throws.
    /// </summary>
    private static PlayerController AnyBot(BattleWorld w) => w.Bots.First(b => !b.m_Id.StartsWith(w.Human.m_Id[..5], StringComparison.Ordinal));

    [Fact]
    public void AHitLargerThanWhatIsLeftReportsTheTrueHealthBeforeAndKillsWithTheVictimsStatistics()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        BattleWorld.InState(StateType.GAME_STATE_BATTLE);
        var bot = AnyBot(w);
        var h = bot.m_playerHealth!;
        h.ForceChangeHealth(3);
        using var rec = new Recorder();
        // 5 damage against 3 health: the event must give 3 before and 0 after, not -2.
        h.TakeDamage(w.Human.m_Id, 5, 1004);
        Assert.Equal(new HealthEvent(bot.m_Id, 3, 0, 3, 1), rec.hp.Single());
        var kill = rec.killed.Single();
        Assert.Equal(w.Human.m_Id, kill.killerId);
        Assert.Equal(bot.m_Id, kill.victimId);
        // The event carries the victim's own info object, not a copy, so listeners read its real
        // statistics.
        Assert.Same(bot.m_BattleInfo, kill.victimInfo);
        Assert.Equal(1004, kill.weaponId);
        Assert.True(h.m_Dead);
        Assert.True(bot.m_Dead);
        // The killer records the defeat at the victim's level and announces its experience.
        var defeat = w.Human.m_BattleInfo.m_DefeatList.Single();
        Assert.Equal(bot.m_Id, defeat.enemyId);
        Assert.Equal(1, defeat.enemyBattleLevel);
        // The experience belongs to the killer, so the event names the human and not the dead bot.
        Assert.Equal(w.Human.m_Id, rec.exp.Single().fighterId);
        // A second hit in the same frame changes nothing.
        h.TakeDamage(w.Human.m_Id, 5, 1004);
        Assert.Single(rec.hp);
        Assert.Single(rec.killed);
    }

    [Fact]
    public void ADeadBotsBodyGoesBackToItsPoolOneAndAHalfSecondsAfterTheKill()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        var bot = AnyBot(w);
        // Body, bar and shadow are fetched before the kill, because the health component lets go
        // of its shadow when it is returned, as the last check shows.
        var body = bot.m_Instance!.GetComponent<PoolObject>()!;
        var bar = bot.m_playerHealth!.m_HpObj!;
        var shadow = bot.m_playerHealth.m_Shadow!;
        w.t.Step();
        bot.m_playerHealth.TakeDamage("10009_9", 10000, 1001);
        // 1.45 seconds is just short of the delay and 1.55 just past it; until then the body stays
        // active and out of the pool.
        w.Run(1.45f);
        Assert.False(body.IsPooled);
        Assert.True(body.gameObject.activeSelf);
        w.Run(0.1f);
        Assert.True(body.IsPooled);
        Assert.True(bar.IsPooled);
        Assert.True(shadow.IsPooled);
        Assert.Null(bot.m_playerHealth.m_Shadow);
    }

    [Fact]
    public void TheHumanPlayersBodyIsDestroyedAfterOneAndAHalfSecondsAndTheExitButtonKillsAsGod()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        w.t.Step();
        using var rec = new Recorder();
        var body = w.Human.m_Instance!;
        int health = w.Human.m_playerHealth!.m_CurrentHealth;
        w.gen.KillUser();
        var kill = rec.killed.Single();
        // The exit button reports "GOD" as the killer with weapon id 0, and the health event shows
        // the whole remaining health going to zero.
        Assert.Equal(("GOD", w.Human.m_Id), (kill.killerId, kill.victimId));
        Assert.Equal(0, kill.weaponId);
        Assert.Equal(new HealthEvent(w.Human.m_Id, health, 0, health, 1), rec.hp.Single());
        w.Run(1.45f);
        // The assertion uses the engine object's conversion to bool. The local reference never
        // becomes null, but it tests false once the body has been destroyed.
        Assert.True(body);
        w.Run(0.1f);
        Assert.False(body);
        Assert.Equal(1, global::Quorvel.Flow.GameServices.root.run.deaths);
    }

    [Fact]
    public void AKillInTheTutorialRecordsTheDefeatButRaisesNoExperience()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        // The tutorial state is what holds back the ExpEvent here; the same kind of kill in
        // GAME_STATE_BATTLE raises one.
        BattleWorld.InState(StateType.GAME_STATE_TUTORIAL);
        using var rec = new Recorder();
        AnyBot(w).m_playerHealth!.TakeDamage(w.Human.m_Id, 10000, 1001);
        Assert.Single(w.Human.m_BattleInfo.m_DefeatList);
        Assert.Empty(rec.exp);
    }

    [Fact]
    public void TwoFightersKillingEachOtherLeaveTheSecondKillUnrecorded()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        BattleWorld.InState(StateType.GAME_STATE_BATTLE);
        var bots = w.Bots.Take(2).ToArray();
        bots[1].m_playerHealth!.TakeDamage(bots[0].m_Id, 10000, 1001);
        // The killer named here is already dead from the line above, so the kill must not enter
        // its defeat list.
        bots[0].m_playerHealth!.TakeDamage(bots[1].m_Id, 10000, 1001);
        Assert.Single(bots[0].m_BattleInfo.m_DefeatList);
        Assert.Empty(bots[1].m_BattleInfo.m_DefeatList);
    }

    [Fact]
    public void TheHealthSkillHealsOnceEvenOnAPooledBodysFirstLifeAndRaisesTheMaximum()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        w.t.Step(2);
        var bot = AnyBot(w);
        var h = bot.m_playerHealth!;
        int max = h.m_MaxHealth;
        h.TakeDamage("x", 10, 0);
        // With a maximum of 100, health goes from 90 to 120 and the maximum rises with it. A
        // handler that ran twice would end at 150.
        EventBus.Instance.Raise(new HealEvent(bot.m_Id, 30));
        Assert.Equal(max + 20, h.m_CurrentHealth);
        Assert.Equal(max + 20, h.m_MaxHealth);
        EventBus.Instance.Raise(new HealEvent("someone else", 30));
        Assert.Equal(max + 20, h.m_CurrentHealth);
    }

    [Fact]
    public void ALevelJumpGivesOneSkillToABotAndOneSkillChoiceToTheHumanPlayer()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        var levels = new List<int>();
        BattleHooks.showSkillUI = levels.Add;
        var bot = AnyBot(w);
        // Adds up the remaining skill uses and counts negative entries as zero, so that they
        // cannot hide a change in the others.
        int offers = bot.skillUseTimeRecord.Values.Sum(v => Math.Max(v, 0));
        // Levels 2, 4 and 3 in turn: the first two use up one skill each, even though the second
        // jumps two levels, and the step back to 3 uses none. That makes offers - 2.
        bot.m_playerHealth!.LevelUp(2);
        bot.m_playerHealth.LevelUp(4);
        bot.m_playerHealth.LevelUp(3);
        Assert.Equal(offers - 2, bot.skillUseTimeRecord.Values.Sum(v => Math.Max(v, 0)));
        w.Human.m_playerHealth!.LevelUp(4);
        // Repeating a level already reached must not open a second choice.
        w.Human.m_playerHealth.LevelUp(4);
        Assert.Equal(new[] { 4 }, levels);
    }

    [Fact]
    public void PoisonDamagesOncePerFullSecondOutsideFromTheFirstFrameAfterTheSecond()
    {
        using var w = new BattleWorld();
        w.ThreeAreas(mode: 1);
        var circleGo = new GameObject("Circle");
        var circle = circleGo.AddComponent<BattleCircleController>();
        circle.curRadius = 3f;
        var fighter = w.Human;
        // At x = 10 the fighter stands well outside the radius of 3 set above.
        fighter.m_Instance!.transform.position = new System.Numerics.Vector3(10, 0, 0);
        using var rec = new Recorder();
        // Time is passed in by hand, starting at 10 and growing by 1/60 a frame. 200 frames cover
        // about 3.3 seconds, enough for at least two hits.
        float t = 10f;
        var hits = new List<float>();
        for (int frame = 0; frame < 200; frame++, t += 1f / 60f)
        {
            int before = rec.hp.Count;
            w.gen.BattleCircleUpdate(t);
            if (rec.hp.Count > before) hits.Add(t);
        }
        Assert.True(hits.Count >= 2);
        // The interval starts at t = 10, so the first hit belongs to the first frame at or after
        // 11. The upper limit allows one frame plus rounding.
        Assert.InRange(hits[0], 11f, 11f + 1f / 60f + 1e-4f);
        Assert.True(fighter.m_playerHealth!.m_poison!.activeSelf);
        // Stepping back inside restarts the interval.
        fighter.m_Instance.transform.position = System.Numerics.Vector3.Zero;
        w.gen.BattleCircleUpdate(t);
        // -1 marks that no interval is running, so going out again begins a full second anew.
        Assert.Equal(-1f, fighter.circleDamageStartTime);
        Assert.False(fighter.m_playerHealth.m_poison.activeSelf);
        // A death by poison is announced with the poison as the killer and weapon id -1.
        fighter.m_Instance.transform.position = new System.Numerics.Vector3(10, 0, 0);
        // With one point left the next poison hit must kill. The loop below allows up to 120
        // frames, two seconds, for an interval of one.
        fighter.m_playerHealth.ForceChangeHealth(1);
        rec.killed.Clear();
        for (int i = 0; i < 120 && rec.killed.Count == 0; i++, t += 1f / 60f) w.gen.BattleCircleUpdate(t);
        Assert.Equal(("PoisonCircle", fighter.m_Id), (rec.killed.Single().killerId, rec.killed.Single().victimId));
        Assert.Equal(-1, rec.killed.Single().weaponId);
    }

    [Fact]
    public void FreezingStopsEveryLivingFighterAndReleasingRestartsThemWithoutHealing()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        w.t.Step(2);
        // One dead and one wounded fighter are prepared before freezing, because the release must
        // neither wake the first nor heal the second.
        var dead = AnyBot(w);
        dead.m_playerHealth!.TakeDamage("x", 10000, 0);
        var wounded = w.Bots.First(b => b != dead);
        wounded.m_playerHealth!.TakeDamage("x", 7, 0);
        int woundedHealth = wounded.m_playerHealth.m_CurrentHealth;
        w.gen.SetPlayerActive(false);
        foreach (var p in w.gen.m_PlayerList.Where(p => !p.m_Dead))
        {
            Assert.False(p.m_PlayerMove!.enabled);
            Assert.False(p.m_playerShoot!.enabled);
            Assert.False(p.m_playerHealth!.enabled);
            Assert.False(p.m_PlayerMove.m_animator!.enabled);
            // Only bots are checked for a navigation agent.
            if (p.isAI) Assert.False(p.m_Instance!.GetComponent<Engine.Navigation.NavMeshAgent>()!.enabled);
        }
        w.t.Step();
        w.gen.SetPlayerActive(true);
        foreach (var p in w.gen.m_PlayerList.Where(p => !p.m_Dead))
        {
            Assert.True(p.m_PlayerMove!.enabled);
            Assert.True(p.m_playerHealth!.enabled);
            Assert.True(p.m_PlayerMove.m_animator!.enabled);
        }
        // Enabling the health component again must not reset it to full health.
        Assert.Equal(woundedHealth, wounded.m_playerHealth.m_CurrentHealth);
        Assert.False(dead.m_PlayerMove!.enabled);
    }
}
