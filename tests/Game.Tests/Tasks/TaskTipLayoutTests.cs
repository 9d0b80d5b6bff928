/*
 * Starts a real battle at several window sizes, brings up the ranking, plays the completed-task
 * banners and measures where they come to rest. The order matters: the window is sized before the
 * battle starts, the ranking is raised before its rows are read, and the banners get their flight
 * time before they are measured. Bounds turns a RectTransform into a RectangleF, which then
 * answers both questions of the test, inside the window and clear of the rows.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Battle;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>The banners of tasks completed in a battle, where they come to rest, against the death-match ranking.</summary>
[Collection("game")]
public class TaskTipLayoutTests
{
    [Theory]
    [InlineData(800, 480)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void CompletedTaskBannersCoverNoRankingRow(int w, int h)
    {
        using var host = BootToMenu();
        host.host.options.width = w;
        host.host.options.height = h;
        BattleLauncher.StartBattle(0, "Lowpoly01", 12);
        Assert.True(host.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle started");
        host.Step(5);
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        EventBus.Instance.Raise(new RankEvent());
        host.Step(2);
        var rows = hud.rankList.Select(r => (RectTransform)r.transform).ToList();
        Assert.Equal(5, rows.Count);

        var tips = Enumerable.Range(0, hud.taskParent!.childCount).Select(i => hud.taskParent.GetChild(i)).ToList();
        Assert.True(tips.Count >= 2, "fewer than two banners");
        foreach (var t in tips)
        {
            t.gameObject.SetActive(true);
            t.GetComponent<TaskCompleteTip>()!.InitData("Defeat enemies in death match", hud.taskTargetPos);
        }
        // The condition never holds, so this runs for the whole time limit and its result is
        // ignored. The extra 0.2 s makes sure the banners are measured at rest, not in flight.
        host.RunUntil(() => false, TaskCompleteTip.FlyTime + 0.2f);

        var screen = new RectangleF(0, 0, w, h);
        foreach (var t in tips)
        {
            var tip = Bounds((RectTransform)t);
            Assert.True(screen.Contains(tip), $"banner {t.name} {tip} leaves the {w}x{h} window");
            foreach (var row in rows)
                Assert.False(tip.IntersectsWith(Bounds(row)), $"banner {t.name} {tip} covers ranking row {Bounds(row)} at {w}x{h}");
        }
    }

    private static RectangleF Bounds(RectTransform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites, enough for a rectangle that is not rotated;
        // taking min and max keeps width and height from going negative whichever way an axis
        // runs.
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return new RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    private readonly record struct RectangleF(float x, float y, float width, float height)
    {
        /// <summary>
        /// Half a unit of rounding is forgiven on each side: in an 800 wide window a right edge at
        /// 800.4 passes and one at 800.6 fails.
        /// </summary>
        public bool Contains(RectangleF r) => r.x >= x - 0.5f && r.y >= y - 0.5f && r.x + r.width <= x + width + 0.5f && r.y + r.height <= y + height + 0.5f;
        /// <summary>
        /// Strict comparisons, so a banner that ends at y 100 does not cover a row that starts at
        /// 100.
        /// </summary>
        public bool IntersectsWith(RectangleF r) => r.x < x + width && x < r.x + r.width && r.y < y + height && y < r.y + r.height;
        public override string ToString() => $"({x:0},{y:0} {width:0}x{height:0})";
    }
}
