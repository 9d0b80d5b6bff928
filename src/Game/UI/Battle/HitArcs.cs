using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>
/// A hit from a fighter outside the view shows where it came from: a short red arc at the screen's edge,
/// on the line from the screen's centre towards the attacker, fading out in a moment.
/// </summary>
public sealed class HitArcs : Behaviour
{
    public const int ArcCount = 4;
    public const int Segments = 7;
    public const float Seconds = 1.2f;
    /// <summary>Distance of the arc from the screen's edge and the arc's radius, in canvas units.</summary>
    public const float Margin = 34f, Radius = 110f;
    private const float SegmentDegrees = 6f;
    private static readonly Color ArcColor = new(1f, 0.22f, 0.18f, 1f);

    private sealed class Arc
    {
        public RectTransform root = null!;
        public readonly Image[] parts = new Image[Segments];
        public float left;
    }

    private readonly Arc[] _arcs = new Arc[ArcCount];
    private RectTransform? _area;
    private int _next;
    private Action<Vector3>? _onHit;

    /// <summary>Arcs now on screen (tests).</summary>
    public int shown
    {
        get { int n = 0; foreach (var a in _arcs) if (a is not null && a.left > 0f) n++; return n; }
    }

    /// <summary>The angle of the newest arc, degrees anticlockwise from screen right (tests).</summary>
    public float lastAngle { get; private set; }

    protected override void Awake()
    {
        var go = UIObject.Create("HitArcs", transform);
        _area = go.Rect();
        _area.Stretch();
        // Over the counters and the ranking (a hit from their side must show), under the count-down, cards and pause page.
        var above = transform.Find("PanelCount");
        if (above is not null) _area.SetSiblingIndex(above.GetSiblingIndex());
        var sprite = Resources.Load<Sprite>("Atlas/UI:white");
        for (int i = 0; i < ArcCount; i++)
        {
            var arcGo = UIObject.Create("Arc" + i, _area);
            var arc = new Arc { root = arcGo.Rect() };
            arc.root.anchorMin = arc.root.anchorMax = new Vector2(0.5f, 0.5f);
            arc.root.sizeDelta = Vector2.Zero;
            for (int s = 0; s < Segments; s++)
            {
                var seg = UIObject.Create("Seg" + s, arc.root);
                var rt = seg.Rect();
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                // The middle of the arc is the thickest.
                float k = 1f - MathF.Abs(s - (Segments - 1) / 2f) / Segments;
                rt.sizeDelta = new Vector2(5f + 4f * k, 13f);
                var img = seg.AddComponent<Image>();
                img.sprite = sprite;
                img.raycastTarget = false;
                img.color = ArcColor;
                arc.parts[s] = img;
            }
            arcGo.SetActive(false);
            _arcs[i] = arc;
        }
        _onHit = OnHit;
        BattleHooks.humanHitFrom += _onHit;
    }

    protected override void OnDestroy()
    {
        if (_onHit is not null) BattleHooks.humanHitFrom -= _onHit;
    }

    protected override void OnDisable()
    {
        foreach (var a in _arcs) if (a is not null) { a.left = 0f; a.root.gameObject.SetActive(false); }
    }

    private void OnHit(Vector3 from)
    {
        if (!isActiveAndEnabled || _area is null || Camera.main is not { } cam) return;
        var s = cam.WorldToScreenPoint(from);
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        // Behind the camera the projection mirrors: turn it back.
        var v = new Vector2(s.X / w - 0.5f, 0.5f - s.Y / h);
        if (s.Z < 0f) v = -v;
        if (s.Z > 0f && MathF.Abs(v.X) <= 0.5f && MathF.Abs(v.Y) <= 0.5f) return; // in view: the player sees who
        Show(v);
    }

    /// <summary>Shows an arc towards <paramref name="view"/>, a direction in view units (x right, y up; the screen spans ±0.5).</summary>
    public void Show(Vector2 view)
    {
        if (_area is null || view.LengthSquared() < 1e-10f) return;
        var r = _area.rect;
        var size = new Vector2(r.width, r.height);
        var dir = new Vector2(view.X * size.X, view.Y * size.Y);
        dir = Vector2.Normalize(dir);
        float hx = MathF.Max(1f, size.X / 2f - Margin), hy = MathF.Max(1f, size.Y / 2f - Margin);
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-5f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-5f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        var tip = dir * t;
        float theta = MathF.Atan2(dir.Y, dir.X);
        lastAngle = theta * MathX.Rad2Deg;

        var arc = _arcs[_next];
        _next = (_next + 1) % ArcCount;
        arc.left = Seconds;
        arc.root.anchoredPosition = tip - dir * Radius;
        for (int i = 0; i < Segments; i++)
        {
            float a = theta + (i - (Segments - 1) / 2f) * SegmentDegrees * MathX.Deg2Rad;
            var rt = arc.parts[i].rectTransform!;
            rt.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
            rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
        arc.root.gameObject.SetActive(true);
        Fade(arc);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        foreach (var arc in _arcs)
        {
            if (arc is null || arc.left <= 0f) continue;
            arc.left -= dt;
            if (arc.left <= 0f) arc.root.gameObject.SetActive(false);
            else Fade(arc);
        }
    }

    private static void Fade(Arc arc)
    {
        float a = Math.Clamp(arc.left / Seconds * 1.6f, 0f, 1f);
        for (int i = 0; i < Segments; i++)
        {
            float k = 1f - MathF.Abs(i - (Segments - 1) / 2f) / (Segments / 2f + 0.5f);
            arc.parts[i].alpha = a * (0.45f + 0.55f * k);
        }
    }
}
