/*
 * Plays battles on the shipped maps from the menu onwards and compares what the player sees with
 * what the profile holds. StartBattle turns on Autoplay, which takes offers and presses buttons,
 * and returns once the human is alive and no skill offer is open. The tests then kill the human
 * through a bot and poll with RunUntil, since revive, result screen and payment arrive over many
 * frames. Two tests about starting places launch the battle directly, without Autoplay. Battle
 * state and screens are shared singletons, read through the properties at the top.
 */
using System.Globalization;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Battle;

/// <summary>
/// The real game on the shipped maps, playing itself and taking every video offer: the revive brings the
/// player back on walkable ground, and the result screen shows exactly what the profile is paid.
/// </summary>
[Collection("game")]
public class ShippedMapOfferTests
{
    private static MapItemGenerator Gen => MapItemGenerator.Instance;
    /// <summary>
    /// Looked up on each read, so code after a revive gets the fighter now registered; null as long
    /// as there is none.
    /// </summary>
    private static PlayerController? Human => Gen.GetPlayerController(Gen.m_UserMapId);
    private static UIBattleOver Over => UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
    private static UISettlementPanel Settlement => UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)!;

    /// <summary>
    /// Autoplay has to be running before the launch, because the skill offer that opens with the
    /// battle must be answered before this can return. The caller owns the host and disposes it.
    /// </summary>
    private static GameTestHost StartBattle(int mode, string map)
    {
        var h = BootToMenu(seed: 5);
        Autoplay.enabled = true;
        Autoplay.acceptOffers = true;
        Autoplay.Install();
        BattleLauncher.StartBattle(mode, map, 12);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE
            && !UIFreeSkill.offerOpen && Human is { m_Dead: false }, 60f), "the battle did not start");
        return h;
    }

    /// <summary>
    /// The killer must be a living bot, so the death is credited to a real fighter. Needs the human
    /// to exist and at least one bot to be standing.
    /// </summary>
    private static void KillHumanByBot()
    {
        var human = Human!;
        var bot = Gen.m_PlayerList.First(p => p.isAI && !p.m_Dead);
        human.m_playerHealth!.TakeDamage(bot.m_Id, 100000, 1001);
    }

    /// <summary>
    /// Turns a label back into a number: +35 gives 35, and a missing label or text counts as 0.
    /// </summary>
    private static int Shown(Engine.UI.Text? t) => int.Parse((t?.text ?? "0").TrimStart('+'), CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(0, "Lowpoly01")]
    [InlineData(0, "Lowpoly02")]
    [InlineData(1, "Lowpoly01")]
    [InlineData(1, "Lowpoly02")]
    public void TheReviveVideoBringsThePlayerBackOnWalkableGroundAndTheResultPaysWhatItShows(int mode, string map)
    {
        using var h = StartBattle(mode, map);
        var user = UserDataManager.Instance.m_userInfo;
        // Taken before the first fall; the payment is checked as a difference, so the profile may
        // start with anything.
        int coinsBefore = user.coinNum, expBefore = user.expNum, levelBefore = user.level;
        int inLevelBefore = UserDataManager.Instance.GetExpInCurLevel();

        KillHumanByBot();
        // The reborn counter alone is not enough: the new fighter must be alive and have a body
        // before its position can be read.
        Assert.True(h.RunUntil(() => Gen.m_PlayerRebornTimes == 1 && Human is { m_Dead: false, m_Instance: not null }, 60f), "the player was not revived");
        var body = Human!.m_Instance!;
        // Walkable ground has to lie within half a metre of the body.
        Assert.True(NavMesh.SamplePosition(body.transform.position, out _, 0.5f, NavMesh.AllAreas), $"revived off the walkable ground at {body.transform.position}");
        Assert.False(Gen.m_EndGame);
        h.Step(30);

        // Second fall: no second revive; the result screen pays, then the double-reward video pays the same again.
        KillHumanByBot();
        // The serial ties the screen to this battle; being active does not prove that its figures
        // are current.
        Assert.True(h.RunUntil(() => Over.gameObject.activeInHierarchy && Over.shownSerial == Quorvel.UI.Battle.BattleScreens.battleSerial, 60f), "no result screen");
        h.Step(90); // the counting has run out
        int coin = Shown(Over.txtCoin), exp = Shown(Over.txtExp);
        Assert.Equal(coin, user.coinNum - coinsBefore);
        Assert.Equal(exp, user.expNum - expBefore);
        // The settlement panel must start from the level and experience held before the battle,
        // though the profile has been paid by now.
        Assert.Equal((levelBefore, inLevelBefore, exp), (Settlement.oldUserLevel, Settlement.oldCurrentExp, Settlement.addExp));

        // In a battle royale the unattended player first watches the battle out.
        Assert.True(h.RunUntil(() => Over.doubled, 700f), "the double-reward video was not taken");
        Autoplay.pressDelay = 1e6f; // stay on the result screen from here on
        Assert.True(h.RunUntil(() => Over.txtCoin!.text == (2 * coin).ToString(CultureInfo.InvariantCulture) && Shown(Over.txtExp) == 2 * exp, 10f),
            $"the doubled figures were {Over.txtCoin!.text} / {Over.txtExp!.text}, not {2 * coin} / +{2 * exp}");
        // The video adds the first sum once more: with 40 shown, the profile has gained 40, then
        // 80 in total, never 120.
        Assert.Equal(2 * coin, user.coinNum - coinsBefore);
        Assert.Equal(2 * exp, user.expNum - expBefore);
        Assert.Equal(2 * exp, Settlement.addExp);
        // A battle royale plays on behind the screen; the figures stay as paid.
        h.Step(300);
        Assert.Equal(2 * coin, Quorvel.Battle.BattleInfoController.Instance.GetRewardCoin());
        Assert.Equal(2 * exp, Quorvel.Battle.BattleInfoController.Instance.GetRewardExp());
        Assert.Empty(h.errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheHudGoesWithTheResultScreenAndStaysGoneOnTheMenu(int mode)
    {
        using var h = StartBattle(mode, "Lowpoly01");
        // StartBattle has switched offers on; with them off, the first death leads to the result
        // screen instead of a revive.
        Autoplay.acceptOffers = false;
        Autoplay.pressDelay = 1e6f; // the test presses the result screen's buttons itself
        // The object is kept, because it is checked again after the battle has been left.
        var hud = UIManager.GetUI(UIManager.strUIBattlePanel)!;
        Assert.True(hud.activeSelf);
        KillHumanByBot();
        Assert.True(h.RunUntil(() => Over.gameObject.activeInHierarchy, 60f), "no result screen");
        Assert.False(hud.activeSelf, "the battle HUD stayed under the result screen");
        h.Step(60);
        UIBattleOver.GoToMain();
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 60f), "not back on the menu");
        // Two more seconds' worth of frames would be too loose a claim to rely on, so the wait is
        // given in steps: 120 of them, in which a HUD switched on late would show.
        h.Step(120);
        Assert.False(hud.activeSelf, "the battle HUD is over the menu");
        Assert.Empty(h.errors);
    }

    [Theory]
    [InlineData(0, "Lowpoly01")]
    [InlineData(0, "Lowpoly02")]
    [InlineData(1, "Lowpoly01")]
    [InlineData(1, "Lowpoly02")]
    public void FightersStartFarEnoughApartForTheirNameTags(int mode, string map)
    {
        var h = BootToMenu(seed: 7);
        using var _ = h;
        BattleLauncher.StartBattle(mode, map, 12);
        // Measured in the frame the fighters appear: they walk off at once.
        Assert.True(h.RunUntil(() => Gen.m_PlayerList.Count >= 13, 60f), "the fighters did not appear");
        var at = Gen.m_PlayerList.Select(p => p.m_Instance!.transform.position).ToList();
        Assert.Equal(13, at.Count);
        float closest = float.MaxValue;
        string pair = "";
        // Goes through the 78 pairs and keeps the nearest with its ids and places, so that a
        // failure names the two fighters. Distance is flat: a difference in height does not count
        // as room.
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
            {
                float d = MathX.FlatDistance(at[i], at[j]);
                if (d < closest) { closest = d; pair = $"{Gen.m_PlayerList[i].m_Id} at {at[i]}, {Gen.m_PlayerList[j].m_Id} at {at[j]}"; }
            }
        // The 5 cm allowance leaves room for small shifts between choosing a place and measuring
        // it.
        Assert.True(closest >= BattleSpawner.SpawnGap - 0.05f, $"two fighters start {closest:F2} m apart: {pair}");
    }

    /// <summary>
    /// Two bots cannot fill many areas, so the human's draw could land on one without fighters. Six
    /// seeds vary that draw, and the human has to exist after each.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void WithFewBotsThePlayerIsDrawnIntoAnAreaThatHasFighters(int seed)
    {
        using var h = BootToMenu(seed: seed);
        BattleLauncher.StartBattle(0, "Lowpoly01", 2);
        Assert.True(h.RunUntil(() => Gen.m_PlayerList.Count >= 3, 60f), "the fighters did not appear");
        Assert.NotNull(Human);
        Assert.Empty(h.errors);
    }
}
