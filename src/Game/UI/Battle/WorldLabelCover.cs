using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services.Ads;

namespace Quorvel.UI.Battle;

/// <summary>
/// Screen panels lie above the fighters' floating labels. The HUD's boxes are see-through, so a label drawn under
/// one still reads as if on top of it: labels hide while a screen covers the battle (result, offers, pause page,
/// settings, an ad) and where they would pass under a HUD row, a counter or the level pill. Worked out once a frame.
/// Where fighters bunch up, the labels of the farther ones fade behind the nearer ones (the player's own never does),
/// judged on where every label stood the frame before.
/// </summary>
public static class WorldLabelCover
{
    private const int MaxRects = 48;
    private static readonly Vector4[] s_rects = new Vector4[MaxRects]; // xMin, yMin, xMax, yMax; pixels, origin top-left
    private static int s_rectCount;
    private static bool s_screenUp;
    private static int s_frame = -1;

    static WorldLabelCover() { Engine.Engine.resetHooks += () => { s_frame = -1; s_nowCount = s_lastCount = 0; }; }

    private struct Label
    {
        public int id;
        public Vector4 rect;
        public float depth;
        public bool own;
    }

    private const int MaxLabels = 64;
    private static Label[] s_now = new Label[MaxLabels], s_last = new Label[MaxLabels];
    private static int s_nowCount, s_lastCount;

    /// <summary>A label's name block this frame: screen rectangle (pixels, origin top-left), distance from the camera, the player's own.</summary>
    public static void Submit(int id, Vector4 rect, float depth, bool own)
    {
        Refresh();
        if (s_nowCount == MaxLabels) return;
        s_now[s_nowCount++] = new Label { id = id, rect = rect, depth = depth, own = own };
    }

    /// <summary>
    /// Whether a nearer label (or the player's own) covered this one's name block in the last frame: the farther
    /// label then fades so the nearer reads.
    /// </summary>
    public static bool Crowded(int id, Vector4 rect, float depth, bool own)
    {
        Refresh();
        if (own) return false;
        // Only a real overlap counts: the blocks are shrunk a little so neighbours that just touch both read.
        float sx = (rect.Z - rect.X) * 0.15f, sy = (rect.W - rect.Y) * 0.2f;
        for (int i = 0; i < s_lastCount; i++)
        {
            ref var o = ref s_last[i];
            if (o.id == id || !(o.own || o.depth < depth - 0.01f)) continue;
            if (rect.Z - sx >= o.rect.X + sx && rect.X + sx <= o.rect.Z - sx && rect.W - sy >= o.rect.Y + sy && rect.Y + sy <= o.rect.W - sy) return true;
        }
        return false;
    }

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
        (s_now, s_last) = (s_last, s_now);
        s_lastCount = s_nowCount;
        s_nowCount = 0;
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
        // The level pill and its experience bar along the top.
        if (hud.expSlider is { } exp) Add(exp.transform);
        if (hud.expLevel?.transform.parent is { } pill && !ReferenceEquals(pill, hud.expSlider?.transform)) Add(pill);
        if (hud.expLevel is { } level) Add(level.transform);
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
