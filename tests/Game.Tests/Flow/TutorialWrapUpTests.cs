/*
 * Plays the tutorial through to its closing panel and on into the first battle. The test boots the
 * game, waits for a living player fighter, defeats the bots one by one in the player's name and
 * waits for UITutorialDone to open. It then checks the panel's texts, lets time pass to show that
 * the panel stays, and presses its button to load the battle.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Flow;

/// <summary>The tutorial ends with a word on what comes next, and the first battle loads only after it.</summary>
[Collection("game")]
public sealed class TutorialWrapUpTests
{
    /// <summary>
    /// Looked up on each use and not stored, because the generator belongs to the services of the
    /// current host.
    /// </summary>
    private static MapItemGenerator Gen => MapItemGenerator.Instance;

    [Fact]
    public void TheLastDefeatShowsTheWrapUpAndItsButtonLoadsTheFirstBattle()
    {
        using var h = new GameTestHost(seed: 6);
        GameBoot.Boot(h.host, new BootOptions());
        // The state alone is not enough: the pattern also fails on a null controller, so the wait
        // lasts until the player's fighter exists and is alive.
        Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_TUTORIAL
            && Gen.GetPlayerController(Gen.m_UserMapId) is { m_Dead: false }, 20f), "no tutorial");
        h.Step(30);
        var human = Gen.GetPlayerController(Gen.m_UserMapId)!;
        // ToList takes a copy, so the loop is not broken if a defeat or the frames stepped inside
        // it change m_PlayerList.
        foreach (var bot in Gen.m_PlayerList.Where(p => p.isAI).ToList())
        {
            bot.m_playerHealth!.TakeDamage(human.m_Id, 1000, 1001);
            h.Step(2);
        }
        Assert.True(h.RunUntil(() => UITutorialDone.open, 10f), "no wrap-up after the tutorial's last defeat");
        var panel = UIManager.GetPanel<UITutorialDone>(UITutorialDone.PanelName)!;
        // Passing true includes texts on inactive objects.
        var texts = panel.GetComponentsInChildren<Text>(true).Select(t => t.text).ToList();
        Assert.Contains("You finished the tutorial!", texts);
        Assert.Contains(texts, t => t.Contains("skill card", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("Coins", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("video", StringComparison.Ordinal));

        // It waits for the player.
        h.Step(600);
        Assert.Equal(StateType.GAME_STATE_TUTORIAL, GameManager.Instance.CurrentStateType);
        panel.btnGo!.Press();
        // No frame is stepped after the press, so the button closes the panel at once while the
        // battle is still to load.
        Assert.False(UITutorialDone.open);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "the first battle did not load");
        Assert.Equal(0, BattleInfoController.Instance.m_BattleMode);
        Assert.True(h.errors.Count == 0, string.Join("\n", h.errors));
    }
}
