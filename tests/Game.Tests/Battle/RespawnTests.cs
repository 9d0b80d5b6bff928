/*
 * Follows killed bots, collected coins and whole set-ups through their end and return. A test
 * kills a bot with TakeDamage, runs the clock to just before and just past the refresh time, and
 * looks the bot's id up again. A return puts a new controller under the same id, so comparing
 * references tells the old fighter from the new one. The last two tests cover Release, which gives
 * bodies back to the pool and drops event handlers.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class RespawnTests
{
    /// <summary>
    /// Looks the id up afresh on each call, so a replacement is seen as soon as it is registered.
    /// </summary>
    private static PlayerController BotOf(BattleWorld w, string id) => w.gen.GetPlayerController(id)!;

    private static PlayerController BotAwayFromHuman(BattleWorld w)
    {
        // The first five characters of an id are its area key: 10002_3 belongs to area 10002. A
        // bot from another area has a spawn place that the human does not block by starting there.
        var humanArea = w.Human.m_Id[..5];
        return w.Bots.First(b => !b.m_Id.StartsWith(humanArea, StringComparison.Ordinal));
    }

    [Fact]
    public void ADeathMatchBotComesBackAfterTheDelayUnderItsIdAsANewFighterInItsOldPlace()
    {
        using var w = new BattleWorld(seed: 3);
        w.ThreeAreas();
        w.gen.m_playerRefreshTime = 3f;
        var bot = BotAwayFromHuman(w);
        string id = bot.m_Id;
        int index = w.gen.GetPlayerIndexInList(id);
        var oldName = bot.m_playerName;
        bot.m_playerHealth!.TakeDamage(w.Human.m_Id, 1000, 1001);
        Assert.True(bot.m_Dead);
        // 2.9 s is short of the 3 s delay, and the 0.2 s that follows passes it. Until then the
        // dead controller stays registered under the id.
        w.Run(2.9f);
        Assert.Same(bot, BotOf(w, id));
        w.Run(0.2f);
        var back = BotOf(w, id);
        Assert.NotSame(bot, back);
        Assert.False(back.m_Dead);
        Assert.Equal(id, back.m_Id);
        Assert.NotEqual(oldName, back.m_playerName);
        // The new fighter takes over the old list slot, so the count stays at ten and the ranking
        // has no gap.
        Assert.Same(back, w.gen.m_PlayerList[index]);
        Assert.Equal(10, w.gen.m_PlayerList.Count);
        Assert.Equal(0, back.m_BattleInfo.GetKillNum());
        Assert.True(back.m_Instance!.activeInHierarchy);
    }

    [Fact]
    public void ABotDoesNotComeBackWithinEightMetresOfTheHumanPlayerAndTriesAgainAfterAFullDelay()
    {
        using var w = new BattleWorld(seed: 5);
        w.ThreeAreas();
        w.gen.m_playerRefreshTime = 2f;
        var bot = BotAwayFromHuman(w);
        string id = bot.m_Id;
        var area = w.gen.m_playerCfgDic[int.Parse(id[..5])].itemTransform!.position;
        var human = w.Human.m_Instance!.transform;
        // The human stands in the middle of the bot's own area, so the spots there are too near.
        human.position = area;
        w.t.Step();
        bot.m_playerHealth!.TakeDamage(w.Human.m_Id, 1000, 1001);
        // The first try comes at 2 s and is refused, which logs one message.
        w.Run(2.2f);
        Assert.Same(bot, BotOf(w, id));
        Assert.Equal(1, w.Errors("respawn put off: a fighter is near the spot"));
        // Eight metres exactly no longer blocks: the area's radius is 2, so 10.5 m away is always clear.
        human.position = area + new Vector3(10.5f, 0, 0);
        // Now at 3.2 s: the way is clear, but the refused try has started a full new delay, so the
        // next one is due at about 4 s. The following 1.2 s runs past it.
        w.Run(1.0f);
        Assert.Same(bot, BotOf(w, id));
        w.Run(1.2f);
        Assert.NotSame(bot, BotOf(w, id));
    }

    [Fact]
    public void InBattleRoyaleAKilledBotNeverReturnsWhileCoinsStillDo()
    {
        using var w = new BattleWorld(seed: 2);
        w.ThreeAreas(mode: 1);
        var gold = BattleWorld.Root("Gold");
        BattleWorld.Area(gold, new Vector3(5, 0, 5), 1, 1f);
        w.gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Gold, gold);
        w.gen.m_playerRefreshTime = 1f;
        w.gen.m_diamondRefreshTime = 1f;
        var bot = BotAwayFromHuman(w);
        bot.m_playerHealth!.TakeDamage(w.Human.m_Id, 1000, 1001);
        var coin = w.gen.GetRecord("20001_0")!.itemControl!;
        coin.collect(w.Human);
        w.Run(0.5f);
        Assert.False(coin.gameObject.activeSelf);
        // Both delays are 1 s, so the coin's return shows that enough time has gone by for the bot
        // as well.
        w.Run(2f);
        Assert.Same(bot, BotOf(w, bot.m_Id));
        Assert.True(bot.m_Dead);
        var again = w.gen.GetRecord("20001_0")!.itemControl!;
        Assert.True(again.gameObject.activeInHierarchy);
        // Nine bots started and one was killed for good.
        Assert.Equal(8, w.gen.GetRemainingAINum());
    }

    [Fact]
    public void ReleaseReturnsEverythingAndStopsPendingRespawns()
    {
        using var w = new BattleWorld(seed: 4);
        w.ThreeAreas();
        w.gen.m_playerRefreshTime = 1f;
        var bot = BotAwayFromHuman(w);
        bot.m_playerHealth!.TakeDamage(w.Human.m_Id, 1000, 1001);
        // Gathered before Release, which empties the records; the body of the killed bot is among
        // them.
        var bodies = w.Bots.Select(b => b.m_Instance!.GetComponent<PoolObject>()!).ToList();
        w.gen.Release();
        Assert.Empty(w.gen.m_itemRecordDic);
        Assert.All(bodies, po => Assert.True(po.IsPooled));
        // Runs past the 1 s delay: a respawn still pending would take a body out of the pool
        // again.
        w.Run(2f);
        Assert.All(bodies, po => Assert.True(po.IsPooled));
        Assert.Equal(0, EventBus.Instance.HandlerCount<KillEvent>());
    }

    [Fact]
    public void ASetUpThatWasNeverReleasedIsReleasedBeforeTheNextOne()
    {
        using var w = new BattleWorld(seed: 2);
        w.ThreeAreas();
        var first = w.Bots.Select(b => b.m_Instance!.GetComponent<PoolObject>()!).ToList();
        w.ThreeAreas();
        Assert.Equal(10, w.gen.m_PlayerList.Count);
        // Counts bodies from the first set-up that are neither pooled nor worn by a current
        // fighter. Reuse is allowed, since the second set-up may draw the same bodies from the
        // pool.
        int standing = first.Count(po => !po.IsPooled && !w.gen.m_PlayerList.Any(p => p.m_Instance == po.gameObject));
        Assert.Equal(0, standing);
        // One handler per current fighter; twenty would mean that the first ten were still
        // listening.
        Assert.Equal(10, EventBus.Instance.HandlerCount<KillEvent>());
    }
}
