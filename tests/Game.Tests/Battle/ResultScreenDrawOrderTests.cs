using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Battle;

/// <summary>
/// The result screen shows the hero over the battle world, where coins and orbs still lie. The hero's camera must
/// come after every camera that draws a pickup and clear the depth those left, or a pickup nearer to the battle
/// camera than the hero is to its own draws over the hero.
/// </summary>
[Collection("game")]
public sealed class ResultScreenDrawOrderTests
{
    private static MapItemGenerator Gen => MapItemGenerator.Instance;

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 5)]
    public void OnTheResultScreenEveryPickupIsDrawnBeforeTheHeroAndNeverByItsCamera(int mode, int seed)
    {
        using var h = BootToMenu(seed: seed);
        Autoplay.enabled = true;
        Autoplay.Install();
        Autoplay.pressDelay = 1e6f;
        BattleLauncher.StartBattle(mode, "Lowpoly01", 6);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE && Gen.GetPlayerController(Gen.m_UserMapId) is { m_Dead: false }, 60f), "the battle did not start");
        UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        h.RunUntil(() => false, 15f); // fights leave coins and orbs about
        var human = Gen.GetPlayerController(Gen.m_UserMapId)!;
        if (!human.m_Dead) human.m_playerHealth!.TakeDamage(PlayerController.KILLER_GOD, 100000, 0);
        var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
        Assert.True(h.RunUntil(() => over.gameObject.activeInHierarchy, 30f), "no result screen");
        h.Step(30);

        var heroCam = CameraManager.instance.show3DCamera;
        var hero = CameraManager.instance.curShowHero;
        Assert.True(heroCam is not null && heroCam.isActiveAndEnabled, "the hero's camera is off on the result screen");
        Assert.True(hero is not null && hero.activeInHierarchy, "no hero on the result screen");
        Assert.NotEqual(CameraClearFlags.Nothing, heroCam!.clearFlags);

        var onScreen = RenderRegistry.camerasInOrder.Where(c => c.isActiveAndEnabled && c.targetTexture is null).ToList();
        int heroAt = onScreen.IndexOf(heroCam);
        var pickups = RenderRegistry.allRenderers.Where(r => r.isActiveAndEnabled && r.GetComponentInParent<BaseMapItem>() is not null).ToList();
        Assert.NotEmpty(pickups);
        foreach (var p in pickups)
        {
            int bit = 1 << p.gameObject.layer;
            for (int i = heroAt; i < onScreen.Count; i++)
                Assert.True((onScreen[i].cullingMask & bit) == 0, $"{onScreen[i].gameObject.name} draws the pickup {p.gameObject.name} at or after the hero");
            Assert.Contains(onScreen.Take(heroAt), c => (c.cullingMask & bit) != 0);
        }
        // The model itself; pooled parts (shadows) are handed out by the fighter code and laid out by it.
        var heroParts = hero!.GetComponentsInChildren<Renderer>(false).Where(r => r.GetComponentInParent<PoolObject>() is null).ToList();
        Assert.NotEmpty(heroParts);
        Assert.All(heroParts, r => Assert.True((heroCam.cullingMask & (1 << r.gameObject.layer)) != 0, $"the hero's {Path(r.transform)} (layer {r.gameObject.layer}) is not drawn by its camera"));
        Assert.Empty(h.errors);
    }

    private static string Path(Transform t) => t.parent is null ? t.name : Path(t.parent) + "/" + t.name;
}
