/*
 * Drives coins and orbs through claim, glide, credit and refill in a small simulated battle. World
 * lays one coin and one orb far apart; a test then claims them, by moving the human's body or by
 * calling collect, and runs the clock. Items are found through the generator's records, whose ids
 * join an area key and a slot, as in 20001_0 for the coin and 30001_0 for the orb.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class PickupTests
{
    private static (BattleWorld w, BaseMapItem coin, BaseMapItem orb) World(int seed = 1)
    {
        var w = new BattleWorld(seed);
        w.ThreeAreas();
        var gold = BattleWorld.Root("Gold");
        BattleWorld.Area(gold, new Vector3(6, 0, 0), 1, 0.5f);
        var exp = BattleWorld.Root("Exp");
        BattleWorld.Area(exp, new Vector3(-6, 0, 0), 1, 0.5f);
        w.gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Gold, gold);
        w.gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Exp, exp);
        w.t.Step();
        return (w, w.gen.GetRecord("20001_0")!.itemControl!, w.gen.GetRecord("30001_0")!.itemControl!);
    }

    [Fact]
    public void TheHumanPlayerWalkingIntoACoinIsCreditedAfterTheGlideAndTheAreaRefillsAfterItsDelay()
    {
        var (w, coin, _) = World();
        using var _w = w;
        w.gen.m_diamondRefreshTime = 2f;
        var body = w.Human.m_Instance!.transform;
        body.position = coin.transform.position + new Vector3(-3, 0, 0);
        // The body first stands 3 m off for a step, then 0.2 m off, so the claim comes from
        // walking in and not from a direct collect call.
        w.t.Step();
        body.position = coin.transform.position + new Vector3(-0.2f, 0, 0);
        w.t.Step(2);
        Assert.True(coin.m_isCollecting);
        Assert.Same(w.Human, coin.m_player);
        // A claim marks the coin and its player at once; the count stays 0 until the glide ends.
        Assert.Equal(0, w.Human.m_BattleInfo.m_CoinsNum);
        w.Run(0.35f);
        Assert.Equal(1, w.Human.m_BattleInfo.m_CoinsNum);
        Assert.Equal(0, w.Human.m_BattleInfo.m_BattleExp);
        Assert.True(coin.GetComponent<PoolObject>()!.IsPooled);
        Assert.Equal(1, global::Quorvel.Flow.GameServices.root.run.coinsEarned);
        // Together with the 0.35 s above this is 2.15 s since the claim, yet the area is still
        // empty: the 2 s delay does not run from the claim.
        w.Run(1.8f);
        Assert.False(w.gen.GetRecord("20001_0")!.itemControl!.gameObject.activeInHierarchy);
        w.Run(0.3f);
        var again = w.gen.GetRecord("20001_0")!.itemControl!;
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.Equal("20001_0", again.m_Id);
    }

    [Fact]
    public void TheFirstClaimWinsAndTheCollectorIsCreditedEvenIfItFellMeanwhile()
    {
        var (w, coin, orb) = World();
        using var _w = w;
        var bots = w.Bots.Take(2).ToArray();
        coin.collect(bots[0]);
        coin.collect(bots[1]);
        // The orb's claimer is struck down before the glide has ended, and the credit must still
        // arrive.
        orb.collect(bots[1]);
        bots[1].m_playerHealth!.TakeDamage("x", 10000, 0);
        w.Run(0.4f);
        Assert.Equal((1, 0), (bots[0].m_BattleInfo.m_CoinsNum, bots[1].m_BattleInfo.m_CoinsNum));
        Assert.Equal(1, bots[1].m_BattleInfo.m_ExpNum);
    }

    [Fact]
    public void ACoinGlidesToItsCollectorWhileAnOrbWithoutFollowingStaysPut()
    {
        var (w, coin, orb) = World();
        using var _w = w;
        var bot = w.Bots.First();
        var coinStart = coin.transform.position;
        var orbStart = orb.transform.position;
        coin.collect(bot);
        orb.collect(bot);
        w.Run(0.2f);
        // Read after the run because the bot may have moved; both distances are then taken to the
        // same point.
        var target = bot.m_Instance!.transform.position;
        Assert.True(Vector3.Distance(coin.transform.position, target) < Vector3.Distance(coinStart, target));
        Assert.Equal(orbStart, orb.transform.position);
    }

    [Fact]
    public void AWaitingCoinSpinsHalfATurnASecond()
    {
        var (w, coin, _) = World();
        using var _w = w;
        var d = (DiamondController)coin;
        float t0 = d.startRotateTime;
        w.Run(1f);
        Assert.Equal(1f, d.startRotateTime - t0, 2);
        // The yaw is 180 degrees times startRotateTime, wrapped: 1.5 gives 270, and 2.5 gives 450,
        // which wraps to 90.
        Assert.Equal(MathX.Wrap360(180f * d.startRotateTime), MathX.ToEuler(coin.transform.rotation).Y, 1);
    }
}
