/*
 * Boots a whole battle through the game's own start path and checks when the fighters' floating
 * bars are drawn. StartRoyale returns a host that has reached the battle state and run 300 more
 * frames; each test disposes it. The tests then open the pause page or measure a HUD box, and read
 * WorldLabelCover and the bars' renderers to see what is hidden.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Battle;

namespace Quorvel.Game.Tests.Battle;

/// <summary>Screen panels stay above the fighters' floating bars: bars hide under a covering screen and under the HUD's boxes.</summary>
[Collection("game")]
public class WorldLabelCoverTests
{
    private static GameTestHost StartRoyale()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the host is created on this folder, so TUTORIAL_FINISH is already 1 when
        // the game boots. The GUID in the path keeps runs from sharing prefs.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        var t = new GameTestHost(7, dir);
        Autoplay.enabled = true;
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(1, "Lowpoly01", 11);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle started");
        t.host.Step(5 * 60);
        return t;
    }

    /// <summary>
    /// Not the negation of Hidden: a bar with only some parts enabled fails both checks, so a
    /// half-hidden bar is caught either way.
    /// </summary>
    private static bool Shown(HpController bar)
        => bar.GetComponentsInChildren<Renderer>(true).All(r => r.enabled) && bar.GetComponentsInChildren<TextMesh>(true).All(m => m.enabled);

    private static bool Hidden(HpController bar)
        => bar.GetComponentsInChildren<Renderer>(true).All(r => !r.enabled) && bar.GetComponentsInChildren<TextMesh>(true).All(m => !m.enabled);

    [Fact]
    public void ThePausePageHidesEveryBarAndClosingItBringsThemBack()
    {
        using var t = StartRoyale();
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        var human = MapItemGenerator.Instance.m_PlayerRecord!.player!.m_playerHealth!.m_HpObj!.GetComponent<HpController>()!;
        Assert.True(Shown(human));

        hud.systemPage!.SetActive(true);
        t.host.Step(2);
        Assert.True(WorldLabelCover.screenUp);
        // Bars inactive in the hierarchy are left out. The NotEmpty check below matters because
        // Assert.All passes on an empty list.
        var bars = MapItemGenerator.Instance.m_PlayerList
            .Select(p => p.m_playerHealth?.m_HpObj?.GetComponent<HpController>())
            .Where(b => b is not null && b.gameObject.activeInHierarchy).Select(b => b!).ToList();
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.True(Hidden(b), b.playerId));

        hud.systemPage.SetActive(false);
        t.host.Step(2);
        Assert.False(WorldLabelCover.screenUp);
        Assert.True(Shown(human));
    }

    [Fact]
    public void TheHudsCountersCoverWhatLiesUnderThemAndNotTheMiddleOfTheScreen()
    {
        using var t = StartRoyale();
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)hud.txtAlive!.transform.parent!).GetWorldCorners(c);
        float h = Screen.height;
        // Corners measure y from the bottom and UnderHud from the top, hence the flip: with h =
        // 1080, a box centred at y = 1030 gives midY = 50.
        float midX = (c[0].X + c[2].X) / 2, midY = h - (c[0].Y + c[2].Y) / 2;
        Assert.True(WorldLabelCover.UnderHud(midX - 5, midY - 5, midX + 5, midY + 5));
        Assert.False(WorldLabelCover.UnderHud(Screen.width / 2f - 20, h / 2f - 20, Screen.width / 2f + 20, h / 2f + 20));
        // The player's own bar floats over the screen's middle: it stays.
        var human = MapItemGenerator.Instance.m_PlayerRecord!.player!.m_playerHealth!.m_HpObj!.GetComponent<HpController>()!;
        Assert.True(Shown(human));
    }
}
