/*
 * Boots the whole game into a running battle and checks how the labels above the fighters behave
 * on screen. StartRoyale does the slow part and hands back a host that the test owns and disposes.
 * One test then holds two bots at chosen spots and reads the faded and covered flags of their
 * bars, while the other asks WorldLabelCover directly about areas of the screen.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Battle;

namespace Quorvel.Game.Tests.Battle;

/// <summary>Fighters' labels stay readable: the farther of two that overlap fades, none passes under the level pill.</summary>
[Collection("game")]
public sealed class LabelCrowdTests
{
    /// <summary>
    /// Looked up at each use, because each test boots a game of its own.
    /// </summary>
    private static MapItemGenerator Gen => MapItemGenerator.Instance;

    private static GameTestHost StartRoyale()
    {
        // A fresh folder per run keeps stored settings apart. The preferences file marks the
        // tutorial as finished and has to be written before the boot.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        var t = new GameTestHost(7, dir);
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(1, "Lowpoly01", 11);
        // Waits for the battle state and also for a living human player, since the tests use that
        // player's body at once.
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE
            && Gen.m_PlayerRecord?.player is { m_Dead: false }, 30f), "no battle started");
        // Closes the free skill panel if there is one; the 60 frames after it let the scene
        // settle.
        UIManager.GetPanel<Quorvel.UI.Offers.UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        t.host.Step(60);
        return t;
    }

    private static HpController Bar(PlayerController p) => p.m_playerHealth!.m_HpObj!.GetComponent<HpController>()!;

    /// <summary>
    /// Drops the height so that offsets run along the ground. A vector pointing straight up or down
    /// would have no length left and give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) { v.Y = 0f; return Vector3.Normalize(v); }

    [Fact]
    public void OfTwoOverlappingLabelsTheFartherFadesAndApartBothRead()
    {
        using var t = StartRoyale();
        var human = Gen.m_PlayerRecord!.player!;
        var bots = Gen.m_PlayerList.Where(p => p.isAI && !p.m_Dead).Take(2).ToList();
        // Without their AI the bots do not walk away from the spots chosen below.
        foreach (var b in bots) Gen.DisableAIControl(b);
        // Bodies this close push apart; without the far one's colliders the two stand where they are put.
        foreach (var c in bots[1].m_Instance!.GetComponentsInChildren<Quorvel.Engine.Physics.Collider>()) c.enabled = false;
        var cam = Camera.main!;
        var ahead = Flat(cam.transform.forward);
        var right = Flat(cam.transform.right);
        var at = human.m_Instance!.transform.position + right * 3f;
        // Sets both positions again before each of four frames, so the labels have time to react
        // and any push on the bodies is undone.
        void Place(Vector3 near, Vector3 far)
        {
            for (int i = 0; i < 4; i++)
            {
                bots[0].m_Instance!.transform.position = near;
                bots[1].m_Instance!.transform.position = far;
                t.Step(1);
            }
        }

        // The second bot stands 0.15 units farther along the view, so the labels overlap on screen
        // and only depth decides which one fades.
        Place(at, at + ahead * 0.15f);
        Assert.False(Bar(bots[0]).covered || Bar(bots[1]).covered, "the spot beside the player is under the HUD");
        Assert.False(Bar(bots[0]).faded, "the nearer label faded");
        Assert.True(Bar(bots[1]).faded, "the farther label did not fade behind the nearer one");
        Assert.False(Bar(human).faded);

        // Four units sideways separates the labels, and the one that had faded must come back.
        Place(at, at + right * 4f);
        Assert.False(Bar(bots[0]).faded);
        Assert.False(Bar(bots[1]).faded);
        Assert.Empty(t.errors);
    }

    [Fact]
    public void NoLabelPassesUnderTheLevelPill()
    {
        using var t = StartRoyale();
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)hud.expLevel!.transform).GetWorldCorners(c);
        float h = Screen.height;
        // Corners 0 and 2 are opposite, so their average is the pill's centre. The Y axis is
        // turned round to count from the top: at a height of 1080, a centre at 1020 becomes 60.
        float midX = (c[0].X + c[2].X) / 2, midY = h - (c[0].Y + c[2].Y) / 2;
        Assert.True(WorldLabelCover.UnderHud(midX - 5, midY - 5, midX + 5, midY + 5), "the level pill is not kept clear");
        // The middle of the screen must stay free, so an answer that is true everywhere would fail
        // here.
        Assert.False(WorldLabelCover.UnderHud(Screen.width / 2f - 20, h / 2f - 20, Screen.width / 2f + 20, h / 2f + 20));
    }
}
