using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Rect = Quorvel.Engine.UI.Rect;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// What a screen puts in the window, read from the laid-out widgets: every drawn picture and text with its
/// rectangle in window pixels (texts by where their lines are), clipped by the masks above it. A fault is a
/// drawn element leaving the window, two texts on top of each other, two buttons on top of each other, or a
/// pair of regions the screen names overlapping.
/// </summary>
public static class ScreenLayout
{
    public sealed record Element(string path, Rect box, bool isText, bool isButton, Transform node, bool cut = false);

    /// <summary>Nodes whose pictures may run past the window by design: dimming shadows and glows behind a prize.</summary>
    private static readonly string[] s_bleeds = { "Shadow", "Light", "OpenLight", "Bg", "BgMask", "Mask", "Glow" };

    public static List<Element> Drawn(Transform root)
    {
        var list = new List<Element>();
        Walk(root, root.name, 1f, null, list);
        return list;
    }

    private static void Walk(Transform t, string path, float alpha, Rect? clip, List<Element> list)
    {
        if (!t.gameObject.activeSelf) return;
        var go = t.gameObject;
        if (go.GetComponent<CanvasGroup>() is { enabled: true } group) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0.01f) return;
        var rt = t as RectTransform;
        if (rt is not null && go.GetComponent<RectMask2D>() is { enabled: true })
        {
            var own = ScreenBox(rt, rt.rect);
            clip = clip is { } c ? Intersect(c, own) : own;
        }
        if (rt is not null)
        {
            foreach (var g in go.GetComponents<Graphic>())
            {
                if (!g.enabled || g.color.a * alpha <= 0.01f) continue;
                Rect local;
                bool isText = false;
                if (g is Text text)
                {
                    if (string.IsNullOrWhiteSpace(text.text)) continue;
                    // An input's placeholder is not drawn while the input holds text.
                    if (t.parent?.GetComponent<InputField>() is { } input && ReferenceEquals(input.placeholder, text) && input.text.Length > 0) continue;
                    local = text.inkRect;
                    if (local.width <= 0 || local.height <= 0) continue;
                    isText = true;
                    // Lines a truncating text drops are words the player never sees.
                    if (text.verticalOverflow == VerticalWrapMode.Truncate && !text.resizeTextForBestFit && text.preferredHeight > rt.rect.height + 2f)
                        list.Add(new Element(path, ScreenBox(rt, local), true, false, t, cut: true));
                }
                else if (g is Image { sprite: null } && g.GetType() == typeof(Image) && go.GetComponent<Selectable>() is null && g.color.a * alpha < 0.05f) continue;
                else local = rt.rect;
                var box = ScreenBox(rt, local);
                if (clip is { } c)
                {
                    box = Intersect(box, c);
                    if (box.width <= 0.5f || box.height <= 0.5f) continue;
                }
                list.Add(new Element(path, box, isText, !isText && go.GetComponent<Button>() is { enabled: true }, t));
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            Walk(child, path + "/" + child.name, alpha, clip, list);
        }
    }

    public static Rect ScreenBox(RectTransform rt, Rect local)
    {
        var m = rt.localToWorldMatrix;
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        c[1] = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        c[2] = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        c[3] = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }

    private static bool Overlap(Rect a, Rect b, float slack) => Intersect(a, b) is { width: > 0, height: > 0 } i && i.width > slack && i.height > slack;

    private static bool Related(Transform a, Transform b)
    {
        for (var p = a; p is not null; p = p.parent) if (ReferenceEquals(p, b)) return true;
        for (var p = b; p is not null; p = p.parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }

    /// <summary>The faults of the screen made of <paramref name="roots"/> in a window of <paramref name="w"/>×<paramref name="h"/>.</summary>
    /// <param name="apart">Pairs of node paths (below a root, "" for the root) whose rectangles must not overlap or touch.</param>
    public static List<string> Faults(int w, int h, IReadOnlyList<Transform> roots, IEnumerable<(string a, string b)>? apart = null)
    {
        var faults = new List<string>();
        var all = roots.SelectMany(Drawn).ToList();
        const float Slack = 1.5f;
        foreach (var e in all.Where(e => e.cut)) faults.Add($"{e.path} is cut: \"{e.node.gameObject.GetComponent<Text>()!.text}\" does not fit its box");
        all.RemoveAll(e => e.cut);
        foreach (var e in all)
        {
            if (s_bleeds.Contains(e.node.name)) continue;
            if (e.box.xMin < -Slack || e.box.yMin < -Slack || e.box.xMax > w + Slack || e.box.yMax > h + Slack)
                faults.Add($"{e.path} leaves the window: {Show(e.box)}");
        }
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                bool texts = a.isText && b.isText, buttons = a.isButton && b.isButton;
                if (!texts && !buttons) continue;
                if (Related(a.node, b.node) || !Overlap(a.box, b.box, texts ? 2f : Slack)) continue;
                faults.Add($"{a.path} overlaps {b.path}: {Show(a.box)} and {Show(b.box)}");
            }
        foreach (var (pa, pb) in apart ?? Array.Empty<(string, string)>())
        {
            var ra = Find(roots, pa);
            var rb = Find(roots, pb);
            if (ra is null || rb is null || !ra.gameObject.activeInHierarchy || !rb.gameObject.activeInHierarchy) continue;
            var ba = ScreenBox(ra, ra.rect);
            var bb = ScreenBox(rb, rb.rect);
            // Kept apart means a visible gap: touching counts.
            var grown = Rect.MinMax(ba.xMin - 2f, ba.yMin - 2f, ba.xMax + 2f, ba.yMax + 2f);
            if (Overlap(grown, bb, 0f)) faults.Add($"{pa} touches {pb}: {Show(ba)} and {Show(bb)}");
        }
        return faults;
    }

    private static RectTransform? Find(IReadOnlyList<Transform> roots, string path)
    {
        foreach (var r in roots)
            if ((path.Length == 0 ? r : r.Find(path)) is RectTransform found) return found;
        return null;
    }

    private static string Show(Rect r) => FormattableString.Invariant($"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})");
}
