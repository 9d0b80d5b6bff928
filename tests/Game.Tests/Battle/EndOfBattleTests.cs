/*
 * Follows a battle from the decisive kill to its end: the revival offer, the result event, the
 * payout, the ranking and the tutorial's own ending. Each test builds a world, starts listening
 * for the end, causes the deaths with TakeDamage and then runs past the delay. That delay is about
 * two seconds after a normal battle and one second in the tutorial, so checks are placed on both
 * sides of it. Listeners have to be in place before the deciding blow, because events raised
 * earlier are not replayed.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class EndOfBattleTests
{
    /// <summary>
    /// Takes the place of the real screens: it answers whether a video is ready, and it counts
    /// revival offers and FinishEvents. Create it before the fall under test; its constructor
    /// replaces the BattleHooks delegates.
    /// </summary>
    private sealed class Screens
    {
        public int rebornOffers, gameOvers;
        public readonly List<int> finishRanks = new();
        public Screens(bool videoReady)
        {
            BattleHooks.isRewardVideoReady = () => videoReady;
            BattleHooks.openRebornOffer = () => rebornOffers++;
            EventBus.Instance.Subscribe<FinishEvent>(e => { gameOvers++; finishRanks.Add(e.playerRankIndex); });
        }
    }

    private static PlayerController Bot(BattleWorld w, int i) => w.Bots.ElementAt(i);

    [Fact]
    public void TheFallenHumanPlayerIsOfferedARevivalOnceAndComesBackWithEverythingKept()
    {
        using var w = new BattleWorld(seed: 2);
        var rig = new GameObject("BattleCamera").AddComponent<CameraLogic>();
        w.ThreeAreas();
        var circle = new GameObject("Circle").AddComponent<BattleCircleController>();
        var point = new GameObject("CirclePoint").transform;
        // This point is handed to the circle, and the revived player is later expected to stand
        // exactly here.
        point.position = new Vector3(3, 0, 4);
        circle.Init(point);
        w.t.Step();
        var screens = new Screens(videoReady: true);
        var human = w.Human;
        // Gives the human one kill before the fall, so there is a statistic that the revival could
        // lose. The skill enlargement of 0.5 set below serves the same purpose.
        Bot(w, 0).m_playerHealth!.TakeDamage(human.m_Id, 10000, 1001);
        var info = human.m_BattleInfo;
        human.m_enlargeBySkill = 0.5f;
        human.m_playerHealth!.TakeDamage(Bot(w, 1).m_Id, 10000, 1001);
        // The offer must come between 1.9 and 2.1 seconds after the fall, and the battle must not
        // be marked as ended while it is open.
        w.Run(1.9f);
        Assert.Equal(0, screens.rebornOffers);
        w.Run(0.2f);
        Assert.Equal(1, screens.rebornOffers);
        Assert.Equal(0, screens.gameOvers);
        Assert.False(w.gen.m_EndGame);

        // Called directly, as if the offer had been accepted. The controller and its battle info
        // must be the same objects as before, while the body has to be alive and the camera must
        // follow it.
        w.gen.spawner.RebornPlayer();
        w.Run(0.15f);
        Assert.Same(human, w.gen.m_PlayerRecord!.player);
        Assert.False(human.m_Dead);
        Assert.True(human.m_Instance!);
        Assert.Equal(new Vector3(3, 0, 4), human.m_Instance!.transform.position);
        Assert.Same(info, human.m_BattleInfo);
        Assert.Equal(1, human.m_BattleInfo.GetKillNum());
        Assert.Equal(0.5f, human.m_enlargeBySkill);
        Assert.Same(human.m_Instance.transform, rig.m_currentTarget);
        // Still ten fighters: the revival must not add a second record for the human.
        Assert.Equal(10, w.gen.m_PlayerList.Count);
        // One kill is counted once after the revival.
        w.t.Step();
        Bot(w, 2).m_playerHealth!.TakeDamage(human.m_Id, 10000, 1001);
        // The count goes from 1 to 2. A kill handler subscribed a second time by the revival would
        // make it 3.
        Assert.Equal(2, human.m_BattleInfo.GetKillNum());

        // A second fall goes straight to the result screen.
        human.m_playerHealth!.TakeDamage(Bot(w, 3).m_Id, 10000, 1001);
        w.Run(2.1f);
        // Offers stay at 1 although a video is still ready, so it is the earlier revival that
        // blocks a second one.
        Assert.Equal(1, screens.rebornOffers);
        Assert.Equal(1, screens.gameOvers);
        Assert.True(w.gen.m_EndGame);
        Assert.Single(screens.finishRanks);
    }

    [Theory]
    [InlineData("GOD", true)]
    [InlineData("10002_0", false)]
    public void NoRevivalAfterTheExitButtonOrWithoutAVideo(string killer, bool videoReady)
    {
        using var w = new BattleWorld(seed: 3);
        w.ThreeAreas();
        w.t.Step();
        var screens = new Screens(videoReady);
        // Only "GOD" is passed on as it stands; any other value is replaced by the id of a real
        // bot, so the "10002_0" in the data merely selects the ordinary kill.
        w.Human.m_playerHealth!.TakeDamage(killer == "GOD" ? "GOD" : w.Bots.First().m_Id, 10000, 0);
        w.Run(2.1f);
        Assert.Equal(0, screens.rebornOffers);
        Assert.Equal(1, screens.gameOvers);
        // The finished battle is also counted once in the run's totals.
        Assert.Equal(1, global::Quorvel.Flow.GameServices.root.run.battlesFinished);
    }

    [Fact]
    public void ABattlePaysOnceAtItsEndWithNoScreenAtAll()
    {
        using var w = new BattleWorld(seed: 2);
        w.ThreeAreas();
        w.t.Step();
        var paid = new List<BattlePay>();
        EventBus.Instance.Subscribe<FinishEvent>(e => paid.Add(e.paid));
        var user = Quorvel.Profile.UserDataManager.Instance;
        user.InitUserInfo();
        // The balances are taken after InitUserInfo and before any kill, so the later difference
        // is exactly what the battle paid.
        var (coins, exp) = (user.m_userInfo.coinNum, user.m_userInfo.expNum);
        w.Bots.First().m_playerHealth!.TakeDamage(w.Human.m_Id, 10000, 1001);
        w.Human.m_playerHealth!.TakeDamage(w.Bots.Last().m_Id, 10000, 1001);
        w.Run(2.1f);

        var first = Assert.Single(paid);
        Assert.True(first.credited);
        Assert.True(first.coins > 0 && first.exp > 0, $"the battle paid {first}");
        Assert.Equal((coins + first.coins, exp + first.exp), (user.m_userInfo.coinNum, user.m_userInfo.expNum));
        // The new balance must be in the stored user info as well as in memory, or the pay would
        // be lost at the next start.
        Assert.Contains($"\"coinNum\":{coins + first.coins}", Quorvel.Profile.StoredPrefs.GetString(Quorvel.Profile.StoredPrefs.USERINFO));
        // The battle plays on behind the end and the end may be asked for again: nothing more is paid.
        w.Run(3f);
        w.gen.ending.ShowGameOverUI();
        // Asking again raises a second FinishEvent that carries the same pay, while the balances
        // stay as they were.
        Assert.Equal(new[] { first, first }, paid);
        Assert.Equal((coins + first.coins, exp + first.exp), (user.m_userInfo.coinNum, user.m_userInfo.expNum));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BattleRoyaleWithTwoLeftEndsTheSameWhicheverHandlerRunsFirst(bool humanSetUpFirst)
    {
        // The set-up order decides the order of the kill handlers; find a seed for each order.
        for (int seed = 1; seed < 40; seed++)
        {
            using var w = new BattleWorld(seed);
            var root = BattleWorld.Root("SpawnAI");
            // Two areas with one place each make a battle of two: the human and a single bot.
            BattleWorld.Area(root, new Vector3(-10, 0, 0), 1);
            BattleWorld.Area(root, new Vector3(10, 0, 0), 1);
            w.Bake();
            w.gen.Init(1, false);
            w.gen.spawner.CreatePlayers(root);
            // Skips seeds that set the fighters up in the other order; the using declaration
            // disposes that world before the next seed is tried.
            if ((w.gen.m_PlayerList[0] == w.Human) != humanSetUpFirst) continue;
            w.t.Step();
            var screens = new Screens(videoReady: true);
            var bot = w.Bots.Single();
            w.Human.m_playerHealth!.TakeDamage(bot.m_Id, 10000, 1001);
            w.Run(2.1f);
            Assert.Equal(0, screens.rebornOffers);
            Assert.Equal(1, screens.gameOvers);
            // Rank indexes count from zero, so 1 is second place of two. With only one opponent
            // left there is no revival offer, even though a video is ready.
            Assert.Equal(new[] { 1 }, screens.finishRanks);
            Assert.False(bot.m_PlayerMove!.enabled);
            Assert.Equal("Victory", bot.m_PlayerMove.m_animator!.currentStateName);
            // One matching seed is enough; the failure below is reached only if none of the seeds
            // 1 to 39 gives the wanted order.
            return;
        }
        Assert.Fail("no seed gave that order");
    }

    [Fact]
    public void TheLastBotStandingInBattleRoyaleEndsTheBattleWithTheHumanPlayerFirst()
    {
        using var w = new BattleWorld(seed: 1);
        var root = BattleWorld.Root("SpawnAI");
        BattleWorld.Area(root, new Vector3(-10, 0, 0), 2);
        BattleWorld.Area(root, new Vector3(10, 0, 0), 1);
        w.Bake();
        w.gen.Init(1, false);
        w.gen.spawner.CreatePlayers(root);
        w.t.Step();
        var screens = new Screens(videoReady: true);
        // ToList takes a snapshot first, so a kill that changes the set of bots cannot disturb the
        // loop.
        foreach (var bot in w.Bots.ToList()) bot.m_playerHealth!.TakeDamage(w.Human.m_Id, 10000, 1001);
        // The human already ranks first, index 0, before the delayed end has run.
        Assert.Equal(0, w.gen.ranking.GetPlayerRankIndex());
        w.Run(2.1f);
        Assert.Equal(1, screens.gameOvers);
        Assert.Equal(new[] { 0 }, screens.finishRanks);
        Assert.False(w.Human.m_PlayerMove!.enabled);
    }

    [Fact]
    public void TheTutorialEndsOneSecondAfterItsLastBot()
    {
        using var w = new BattleWorld();
        int over = 0;
        EventBus.Instance.Subscribe<TutorialOverEvent>(_ => over++);
        w.Bake();
        // Three places five units apart; only the first is the player's, which leaves two bots.
        var places = Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("Pos" + i);
            go.transform.position = new Vector3(i * 5, 0, 0);
            return new PlayerPosition { isPlayer = i == 0, playerPos = go.transform };
        }).ToArray();
        BattleInfoController.Instance.m_BattleMode = 1;
        w.gen.Init(0, true);
        w.gen.spawner.CreatePlayers(places);
        w.t.Step();
        var bots = w.Bots.ToList();
        // One point does not kill this bot, so the second point is needed. With the other bot
        // still alive no end may be scheduled yet.
        bots[0].m_playerHealth!.TakeDamage(w.Human.m_Id, 1, 1001);
        Assert.False(bots[0].m_Dead);
        bots[0].m_playerHealth!.TakeDamage(w.Human.m_Id, 1, 1001);
        Assert.Null(w.gen.m_EndGameTask);
        bots[1].m_playerHealth!.TakeDamage(w.Human.m_Id, 2, 1001);
        Assert.True(w.gen.m_EndGame);
        // The event is due one second after the last kill: not at 0.9 seconds, but by 1.1.
        w.Run(0.9f);
        Assert.Equal(0, over);
        w.Run(0.2f);
        // The screens take it from here (the wrap-up, then the first death match); the tutorial pays nothing.
        Assert.Equal(1, over);
        Assert.False(BattleInfoController.Instance.rewardSettled);
        Assert.Null(w.gen.m_EndGameTask);
    }
}
