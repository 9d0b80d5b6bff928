/*
 * Covers how areas in the scene become fighters, coins and orbs with predictable ids. A test
 * builds areas under a root, bakes the navigation mesh, calls Init and then hands the root to the
 * spawner; the order matters because fighters are placed on baked ground. ThreeAreas does this for
 * a standard layout. An id is the area key, an underscore and a slot from 0, with keys starting at
 * 10001 for fighters, 20001 for coins and 30001 for orbs; the tutorial uses 10000.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class SpawnTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void AreasOfThreeFourAndThreeMakeTenFightersWithAreaIdsAndOneHuman(int seed)
    {
        using var w = new BattleWorld(seed);
        w.ThreeAreas();
        // Sorted, so the check does not depend on the order in which fighters were made.
        var ids = w.gen.m_PlayerList.Select(p => p.m_Id).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        // The areas hold 3 + 4 + 3 = 10 slots. The human fills one of them, which leaves nine
        // bots.
        Assert.Equal(new[] { "10001_0", "10001_1", "10001_2", "10002_0", "10002_1", "10002_2", "10002_3", "10003_0", "10003_1", "10003_2" }, ids);
        Assert.Single(w.gen.m_PlayerList, p => !p.isAI);
        Assert.Equal(9, w.Bots.Count());
        Assert.Equal(w.Human.m_Id, w.gen.m_UserMapId);
        Assert.All(w.Bots, b => Assert.Matches(@"^Player#\d{6}$", b.m_playerName));
        Assert.All(w.gen.m_PlayerList, p => Assert.Same(p, w.gen.GetPlayerController(p.m_Id)));
        // Every fighter stands inside its own area, on the floor.
        foreach (var p in w.gen.m_PlayerList)
        {
            // The first five characters of the id lead back to the area's configuration.
            var area = w.gen.m_playerCfgDic[int.Parse(p.m_Id[..5])];
            var pos = p.m_Instance!.transform.position;
            Assert.Equal(0f, pos.Y, 3);
            Assert.True(Vector3.Distance(pos, area.itemTransform!.position) <= area.radius + 0.01f);
        }
        Assert.Empty(w.t.errors);
    }

    [Fact]
    public void InvalidAreasAreLoggedAndEmptyOnesSkippedWithoutAKey()
    {
        using var w = new BattleWorld();
        var root = BattleWorld.Root("SpawnAI");
        BattleWorld.Area(root, new Vector3(-20, 0, 0), 2);
        BattleWorld.Area(root, new Vector3(-10, 0, 0), 0, valid: false);   // no components
        // A count of 0 is a valid way to leave an area empty, so it is passed over without the
        // error logged for the one above.
        BattleWorld.Area(root, new Vector3(0, 0, 0), 0);                   // holds nothing
        BattleWorld.Area(root, new Vector3(10, 0, 0), 1);
        w.Bake();
        w.gen.Init(0, false);
        w.gen.spawner.CreatePlayers(root);
        // Keys are handed out to usable areas alone: the fourth area gets 10002, not 10004. Coin
        // areas behave differently, as the test on coins and orbs shows.
        Assert.Equal(new[] { 10001, 10002 }, w.gen.m_playerCfgDic.Keys.OrderBy(k => k));
        Assert.Equal(new[] { "10001_0", "10001_1", "10002_0" }, w.gen.m_PlayerList.Select(p => p.m_Id).OrderBy(s => s, StringComparer.Ordinal));
        Assert.Equal(1, w.Errors("map Item Component Invalid!!!"));
        Assert.Single(w.gen.m_PlayerList, p => !p.isAI);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AnAreaWithoutGroundIsSkippedAndTheHumanPlayerIsStillMade(int seed)
    {
        // The seed decides which area the human is drawn into; the six seeds vary whether it is
        // the blocked one.
        using var w = new BattleWorld(seed);
        var root = BattleWorld.Root("SpawnAI");
        BattleWorld.Area(root, new Vector3(-20, 0, 0), 2);
        BattleWorld.Area(root, new Vector3(0, 0, 0), 3);
        BattleWorld.Area(root, new Vector3(20, 0, 0), 2);
        // The last area lies under a block: no navigable point at all.
        BattleWorld.Box("Rock", new Vector3(20, 1, 0), new Vector3(8, 2, 8), "Blocks");
        w.Bake();
        w.gen.Init(0, false);
        w.gen.spawner.CreatePlayers(root);
        Assert.Single(w.gen.m_PlayerList, p => !p.isAI);
        // The blocked area has still taken its key, but no fighter carries it, and the failure is
        // logged once.
        Assert.DoesNotContain(w.gen.m_PlayerList, p => p.m_Id.StartsWith("10003", StringComparison.Ordinal));
        Assert.Equal(1, w.Errors("fighter area 10003"));
        // When the draw fell on the blocked area, the human player took one more slot of the first area.
        int made = w.gen.m_PlayerList.Count;
        // Areas one and two hold 2 + 3 = 5 slots. If the human is drawn into one of them, the
        // total is 5. If the draw falls on the third, bots fill those five and the human comes on
        // top as the sixth, in slot 2 of the first area, after slots 0 and 1.
        Assert.True(made is 5 or 6, $"{made} fighters");
        if (made == 6) Assert.Equal("10001_2", w.gen.m_UserMapId);
    }

    [Fact]
    public void BotsDrawAPointInTheirAreaWithinABoundedNumberOfTries()
    {
        using var w = new BattleWorld();
        w.Bake();
        w.gen.Init(0, false);
        var rock = BattleWorld.Box("Rock", new Vector3(30, 1, 30), new Vector3(10, 2, 10), "Blocks");
        // Baked again, because the rock was added after the first bake and would otherwise not
        // block anything.
        w.Bake();
        // The search circle of 2 m lies wholly under a rock 10 m wide, so no try can succeed.
        // Vector3.Zero is the answer for no point found, and callers have to check for it.
        Assert.Equal(Vector3.Zero, w.gen.spawner.FindPlayerPosInNavMap(new Vector3(30, 0, 30), 2f));
        var p = w.gen.spawner.FindPlayerPosInNavMap(new Vector3(5, 0.3f, 5), 2f);
        Assert.NotEqual(Vector3.Zero, p);
        // The height comes from the centre asked for, 0.3, and not from the floor.
        Assert.Equal(0.3f, p.Y);
        Assert.True(MathX.FlatDistance(p, new Vector3(5, 0, 5)) <= 2f);
        _ = rock;
    }

    /// <summary>
    /// The human is dealt along with the bots, starting at the first area: 3 bots make 4 fighters,
    /// dealt 2, 1, 1, and 0 bots leave the human alone in the first area. The areas' own counts of
    /// 3, 4 and 3 do not apply; 11 bots put four into each.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 0, 0 })]
    [InlineData(5, new[] { 2, 2, 2 })]
    [InlineData(11, new[] { 4, 4, 4 })]
    [InlineData(3, new[] { 2, 1, 1 })]
    public void ADevelopmentBotCountIsDealtRoundRobinOverTheAreas(int bots, int[] perArea)
    {
        using var w = new BattleWorld();
        // Must be set before ThreeAreas, which creates the fighters.
        BattleInfoController.Instance.botCount = bots;
        w.ThreeAreas();
        for (int k = 0; k < 3; k++)
            Assert.Equal(perArea[k], w.gen.m_PlayerList.Count(p => p.m_Id.StartsWith((10001 + k).ToString(), StringComparison.Ordinal)));
        Assert.Equal(bots, w.Bots.Count());
        Assert.Single(w.gen.m_PlayerList, p => !p.isAI);
    }

    [Fact]
    public void CoinsAndOrbsFillTheirAreasWithAreaIdsAndEmptyAreasStillTakeAKey()
    {
        using var w = new BattleWorld();
        w.ThreeAreas();
        var gold = BattleWorld.Root("Gold");
        BattleWorld.Area(gold, new Vector3(-5, 0, 0), 2, 1f);
        // The empty area sits between two filled ones, so a skipped key would show in the ids of
        // the third.
        BattleWorld.Area(gold, new Vector3(0, 0, 5), 0, 1f);
        BattleWorld.Area(gold, new Vector3(5, 0, 0), 3, 1f);
        var exp = BattleWorld.Root("Exp");
        BattleWorld.Area(exp, new Vector3(0, 0, -5), 2, 1f);
        w.gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Gold, gold);
        w.gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Exp, exp);
        var coins = w.gen.m_itemRecordDic.Values.Where(r => r.itemType == MapItemGenerator.MapItemType.Gold).Select(r => r.id).OrderBy(s => s, StringComparer.Ordinal);
        // Nothing carries 20002, yet the third area is still 20003. An id therefore follows the
        // area's place in the scene, unlike with fighters.
        Assert.Equal(new[] { "20001_0", "20001_1", "20003_0", "20003_1", "20003_2" }, coins);
        var orbs = w.gen.m_itemRecordDic.Values.Where(r => r.itemType == MapItemGenerator.MapItemType.Exp).ToList();
        Assert.Equal(new[] { "30001_0", "30001_1" }, orbs.Select(r => r.id).OrderBy(s => s, StringComparer.Ordinal));
        Assert.All(orbs, r => Assert.IsType<ExpController>(r.itemControl));
        // The record and the item itself must agree on the id.
        Assert.All(orbs, r => Assert.Equal(r.id, r.itemControl!.m_Id));
        Assert.Equal(new[] { 20001, 20002, 20003 }, w.gen.m_diamondCfgDic.Keys.OrderBy(k => k));
    }

    [Fact]
    public void TheTutorialPutsEveryoneOnTheirFixedPlacesAndItsBotsStandStillWithTwoHealth()
    {
        using var w = new BattleWorld();
        w.Bake();
        var places = new PlayerPosition[3];
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Pos" + i);
            go.transform.position = new Vector3(i * 4, 0, 2);
            // The human is put in the middle, so a spawner that simply took the first or last
            // place would be caught.
            places[i] = new PlayerPosition { isPlayer = i == 1, playerPos = go.transform };
        }
        w.gen.Init(0, true);
        w.gen.spawner.CreatePlayers(places);
        // Compared unsorted: the slot is the index in the array of places, and the list keeps that
        // order.
        Assert.Equal(new[] { "10000_0", "10000_1", "10000_2" }, w.gen.m_PlayerList.Select(p => p.m_Id));
        Assert.Equal("10000_1", w.gen.m_UserMapId);
        Assert.Equal(new Vector3(4, 0, 2), w.Human.m_Instance!.transform.position);
        foreach (var bot in w.Bots)
        {
            Assert.Equal("Bot", bot.m_playerName);
            Assert.Equal(2, bot.m_playerHealth!.m_CurrentHealth);
            // With its movement component disabled, a bot stays on its place.
            Assert.False(bot.m_PlayerMove!.enabled);
        }
    }

    [Fact]
    public void QueriesAboutFightersAnswerForUnknownIdsAndMeasureNearnessStrictly()
    {
        using var w = new BattleWorld();
        w.Bake();
        w.gen.Init(0, false);
        // Before any fighter exists the queries answer with fixed values instead of failing:
        // NoPosition, not near, and rank -1.
        Assert.Equal(MapItemGenerator.NoPosition, w.gen.GetPlayerPosition());
        Assert.False(w.gen.PositionNearPlayer(Vector3.Zero));
        Assert.Equal(-1, w.gen.ranking.GetPlayerRankIndex());
        w.gen.Init(0, false);
        var root = BattleWorld.Root("SpawnAI");
        // Two slots in a single area: the human and one bot.
        BattleWorld.Area(root, new Vector3(0, 0, 0), 2);
        w.gen.spawner.CreatePlayers(root);
        w.t.Step(3);
        var at = w.Human.m_Instance!.transform.position;
        Assert.Equal(at, w.gen.GetPlayerPosition());
        // The limit itself is outside: 10 m away is not near, 9.99 m is.
        Assert.False(w.gen.PositionNearPlayer(at + new Vector3(10, 0, 0)));
        Assert.True(w.gen.PositionNearPlayer(at + new Vector3(9.99f, 0, 0)));
        // The text is spelled this way in the game code too, so the two have to change together.
        Assert.Equal("unkown", w.gen.GetPlayerName("10009_9"));
        Assert.Null(w.gen.GetPlayerController("10009_9"));
        Assert.Equal(-1, w.gen.GetPlayerIndexInList("10009_9"));
        Assert.Equal(w.Human.m_playerName, w.gen.GetPlayerName(w.Human.m_Id));
        // The first count leaves the human out, the second includes them.
        Assert.Equal(1, w.gen.GetRemainingAINum());
        Assert.Equal(2, w.gen.GetRemainingPlayerNum());
    }
}
