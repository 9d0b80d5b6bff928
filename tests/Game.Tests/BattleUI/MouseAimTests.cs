/*
 * Drives real battles on a headless host and checks two things: where a mouse click sends the
 * fighter's throw, and the red arc shown for a hit from outside the view. Every test begins with
 * StartBattle, which returns a running battle that the test disposes. World points are projected
 * through the main camera to place the pointer, and input and drawing take effect only when the
 * host steps a frame. Arc tests move a bot's recorded position and deal damage directly, then read
 * either the HitArcs component or the frame's draw lists.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>Aiming with the mouse on a shipped map, and the arc that shows where an unseen hit came from.</summary>
[Collection("game")]
public sealed class MouseAimTests
{
    private static MapItemGenerator Gen => MapItemGenerator.Instance;
    /// <summary>
    /// Looked up anew on each use. The `!` only quiets the compiler: a null before the fighter
    /// exists is still caught by the pattern check in StartBattle.
    /// </summary>
    private static PlayerController Human => Gen.GetPlayerController(Gen.m_UserMapId)!;

    private static GameTestHost StartBattle()
    {
        var h = BootToMenu(seed: 5);
        BattleLauncher.StartBattle(0, "Lowpoly01", 3);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE && Human is { m_Dead: false }, 60f), "the battle did not start");
        // An open free-skill offer holds the battle paused, so it is left before the settling
        // frames run.
        UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        h.Step(30);
        return h;
    }

    /// <summary>
    /// The vector is passed by value, so the caller's copy keeps its Y. A purely vertical input has
    /// zero length once flattened and gives NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v) { v.Y = 0f; return Vector3.Normalize(v); }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMouseThrowTurnsTheFighterToThePointerOnlyWithTheSetting(bool aim)
    {
        using var h = StartBattle();
        MouseAim.enabled = aim;
        var body = Human.m_Instance!.transform;
        var before = Flat(body.forward);
        // A point at throwing height a quarter turn from where the fighter looks.
        var want = new Vector3(-before.Z, 0f, before.X);
        var at = body.position + want * 4f;
        at.Y = PlayerShoot.SHOOT_HEIGHT;
        var s = Camera.main!.WorldToScreenPoint(at);
        Input.current.mousePosition = new Vector2(s.X, s.Y);
        Input.current.SetMouseButton(0, true);
        h.Step(1);
        // Press and release fall in separate frames, so the game sees the button held for one
        // whole frame.
        Input.current.SetMouseButton(0, false);
        h.Step(1);
        // Without this check the case with the setting off would pass even if the click had done
        // nothing.
        Assert.True(Time.time < Human.m_playerShoot!.nextShootTime, "the click did not throw");
        // The wanted direction is at right angles to the old one, so an unturned fighter scores 0
        // here and a fully turned one 1. The 0.97 limit allows about 14 degrees.
        float towards = Vector3.Dot(Flat(body.forward), want);
        if (aim) Assert.True(towards > 0.97f, $"the fighter faces {body.forward}, not the pointer's {want}");
        else Assert.True(Vector3.Dot(Flat(body.forward), before) > 0.97f, "with the setting off the mouse turned the fighter");
        Assert.Empty(h.errors);
    }

    // The pointer on a bot's head, chest or knees to the side of the fighter: the throw goes at the bot and hits it.
    // Aiming at the ground under the pointer sent the head and chest clicks past its back.
    [Theory]
    [InlineData(1.6f, 1f)]
    [InlineData(1.1f, 1f)]
    [InlineData(0.4f, 1f)]
    [InlineData(1.6f, -1f)]
    public void AClickOnABotsBodyThrowsAtItAndHits(float height, float side)
    {
        using var h = StartBattle();
        MouseAim.enabled = true;
        var cam = Camera.main!;
        var me = Human.m_Instance!.transform;
        var bot = Gen.m_PlayerList.First(p => p.isAI && !p.m_Dead);
        var botBody = bot.m_Instance!.transform;
        // The other bots go 80 units away so that they neither block the throw nor crowd the
        // chosen bot.
        foreach (var other in Gen.m_PlayerList.Where(p => p.isAI && p != bot)) other.m_Instance!.transform.position = me.position + new Vector3(0f, 0f, 80f);
        var spot = me.position + Flat(cam.transform.right) * (5f * side);
        int hp = bot.m_playerHealth!.m_CurrentHealth;

        botBody.position = spot;
        h.Step(1);
        // Set again because the bot may have walked during the frame; the pointer is computed from
        // this exact spot.
        botBody.position = spot;
        var s = cam.WorldToScreenPoint(spot + new Vector3(0f, height, 0f));
        Input.current.mousePosition = new Vector2(s.X, s.Y);
        Input.current.SetMouseButton(0, true);
        h.Step(1);
        Input.current.SetMouseButton(0, false);
        var toBot = Flat(spot - me.position);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(me.forward), toBot), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off < 3f, $"the pointer on the bot's body at {height} m turned the fighter {off:F1}° away from it");

        bool hit = false;
        for (int i = 0; i < 90 && !hit; i++)
        {
            // Pinned every frame so the bot cannot walk out of the throw's path during the 90
            // frames, 1.5 s, allowed for the hit.
            botBody.position = spot;
            h.Step(1);
            hit = bot.m_playerHealth.m_CurrentHealth < hp || bot.m_Dead;
        }
        Assert.True(hit, "the throw at the bot's body did not hit it");
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AHitFromOutsideTheViewShowsAnArcOnItsSideAndAHitFromInsideShowsNone()
    {
        using var h = StartBattle();
        var arcs = UIManager.GetUI(UIManager.strUIBattlePanel)!.GetComponent<HitArcs>()!;
        var human = Human;
        var bot = Gen.m_PlayerList.First(p => p.isAI && !p.m_Dead);
        var cam = Camera.main!;

        bot.m_PlayerPos = human.m_PlayerPos + cam.transform.right * 1.5f;
        human.m_playerHealth!.TakeDamage(bot.m_Id, 1, 1001);
        Assert.Equal(0, arcs.shown);

        // Far off to the view's right: the arc stands at the right edge.
        bot.m_PlayerPos = human.m_PlayerPos + Flat(cam.transform.right) * 60f;
        human.m_playerHealth.TakeDamage(bot.m_Id, 1, 1001);
        Assert.Equal(1, arcs.shown);
        // Angle 0 is the view's right, so this accepts 25 degrees to either side of it.
        Assert.InRange(arcs.lastAngle, -25f, 25f);

        h.Step(120); // the arc fades away
        Assert.Equal(0, arcs.shown);
        Assert.Empty(h.errors);
    }

    // The arc's own red pieces at a clearly visible strength, in this frame's real draw lists: their pixel bounds.
    private static (int quads, float minX, float minY, float maxX, float maxY, float smallest) ArcQuads()
    {
        var ui = Engine.UI.UISystem.current;
        int n = 0;
        // The bounds start inverted so the first corner replaces them. With no matching piece they
        // stay that way, so callers must check the count before using them.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, smallest = float.MaxValue;
        for (int i = 0; i < ui.drawListCount; i++)
            foreach (var q in ui.GetDrawListAt(i).quads)
            {
                // A fading arc stops counting once its alpha drops below 0.6, even while it is
                // still drawn faintly.
                if (q.color.r < 0.95f || MathF.Abs(q.color.g - 0.2f) > 0.02f || MathF.Abs(q.color.b - 0.15f) > 0.02f || q.color.a < 0.6f) continue;
                n++;
                foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
                {
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                // Two neighbouring edges give a rectangle's width and height, so a 40 by 6 piece
                // yields 6.
                smallest = MathF.Min(smallest, MathF.Min(Vector2.Distance(q.p0, q.p1), Vector2.Distance(q.p1, q.p2)));
            }
        return (n, x0, y0, x1, y1, smallest);
    }

    // At every window size an unseen hit's arc is drawn, inside the window and thick enough to see, for most of a second.
    [Theory]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void AnUnseenHitsArcIsDrawnClearlyForMostOfASecond(int width, int height)
    {
        using var h = StartBattle();
        h.host.options.width = width;
        h.host.options.height = height;
        // Lets the interface take up the new window size before the hit is dealt.
        h.Step(2);
        var human = Human;
        var bot = Gen.m_PlayerList.First(p => p.isAI && !p.m_Dead);
        var cam = Camera.main!;
        bot.m_PlayerPos = human.m_PlayerPos + Flat(cam.transform.right) * 60f;
        human.m_playerHealth!.TakeDamage(bot.m_Id, 1, 1001);
        int frames = 0;
        while (frames < 300)
        {
            h.Step(1);
            var q = ArcQuads();
            // The count covers an unbroken run from the first frame after the hit; an arc
            // appearing late would leave it at 0 and fail below.
            if (q.quads == 0) break;
            frames++;
            Assert.InRange(q.minX, 0f, width);
            Assert.InRange(q.maxX, 0f, width);
            Assert.InRange(q.minY, 0f, height);
            Assert.InRange(q.maxY, 0f, height);
            Assert.True(q.maxX > width * 0.8f, $"the arc of a hit from the right stands at x {q.minX:F0}-{q.maxX:F0} of {width}");
            Assert.True(q.smallest >= 4f, $"an arc piece is only {q.smallest:F1} px across at {width}x{height}");
        }
        // At 60 frames a second the accepted span is 48 to 72 frames, or 0.8 to 1.2 s.
        Assert.True(frames >= 48, $"the arc was clearly drawn for {frames / 60f:F2} s");
        Assert.True(frames <= 72, $"the arc stayed {frames / 60f:F2} s");
        Assert.Empty(h.errors);
    }
}
