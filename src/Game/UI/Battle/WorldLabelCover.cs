using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services.Ads;

namespace Quorvel.UI.Battle;

/// <summary>
/// Screen panels lie above the fighters' floating labels. The HUD's boxes are see-through, so a label drawn under
/// one still reads as if on top of it: labels hide while a screen covers the battle (result, offers, pause page,
/// settings, an ad) and where they would pass under a HUD row or counter. Worked out once a frame.
/// </summary>
public static class WorldLabelCover
{
    private const int MaxRects = 48;
    private static readonly Vector4[] s_rects = new Vector4[MaxRects]; // xMin, yMin, xMax, yMax; pixels, origin top-left
    private static int s_rectCount;
    private static bool s_screenUp;
    private static int s_frame = -1;

    static WorldLabelCover() { Engine.Engine.resetHooks += () => s_frame = -1; }

    /// <summary>Whether a screen over the battle is open.</summary>
    public static bool screenUp
    {
        get { Refresh(); return s_screenUp; }
    }

    /// <summary>Whether a screen rectangle (pixels, origin top-left) touches a HUD row or counter.</summary>
    public static bool UnderHud(float xMin, float yMin, float xMax, float yMax)
    {
        Refresh();
        for (int i = 0; i < s_rectCount; i++)
        {
            var r = s_rects[i];
            if (xMax >= r.X && xMin <= r.Z && yMax >= r.Y && yMin <= r.W) return true;
        }
        return false;
    }

    private static void Refresh()
    {
        int frame = Time.frameCount;
        if (frame == s_frame) return;
        s_frame = frame;
        s_rectCount = 0;
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel);
        var ad = HouseAdNetwork.current.overlay;
        s_screenUp = UIManager.IsShown(UIManager.strUIBattleOver) || UIManager.IsShown(UIManager.strUIReborn)
            || UIManager.IsShown(UIManager.strUIFreeSkill) || UIManager.IsShown(UIManager.strSystemSet)
            || UIManager.IsShown(UIManager.strExitPanel) || (ad is not null && ad && !ad.closed)
            || (hud is not null && hud.systemPage is { } page && page.activeInHierarchy);
        if (s_screenUp || hud is null || !hud.gameObject.activeInHierarchy) return;
        AddRows(hud.killGrid);
        AddRows(hud.rankGrid);
        if (hud.txtAlive?.transform.parent is { } alive) Add(alive);
        if (hud.txtKills?.transform.parent is { } kills) Add(kills);
    }

    private static void AddRows(Transform? grid)
    {
        if (grid is null || !grid.gameObject.activeInHierarchy) return;
        for (int i = 0; i < grid.childCount; i++) Add(grid.GetChild(i));
    }

    private static void Add(Transform t)
    {
        if (s_rectCount == MaxRects || t is not RectTransform rt || !t.gameObject.activeInHierarchy) return;
        // Overlay canvases place their rectangles in screen pixels with the origin at the bottom left.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float h = Screen.height;
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
        float y0 = MathF.Min(h - c[0].Y, h - c[2].Y), y1 = MathF.Max(h - c[0].Y, h - c[2].Y);
        s_rects[s_rectCount++] = new Vector4(x0, y0, x1, y1);
    }
}
