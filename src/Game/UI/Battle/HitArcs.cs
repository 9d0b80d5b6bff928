using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>
/// A hit from a fighter outside the view shows where it came from: a thick red arc at the screen's edge, on the
/// line from the screen's centre towards the attacker, held for most of a second and then faded out, and a
/// light flash along that edge.
/// </summary>
public sealed class HitArcs : Behaviour
{
    public const int ArcCount = 4;
    public const int Segments = 11;
    /// <summary>How long an arc shows, and how much of that at full strength before it fades.</summary>
    public const float Seconds = 1.1f, HoldSeconds = 0.7f;
    /// <summary>Distance of the arc from the screen's edge and the arc's radius, in canvas units.</summary>
    public const float Margin = 30f, Radius = 150f;
    /// <summary>The edge flash: how thick, how strong at its start and how long it lasts.</summary>
    public const float FlashThickness = 36f, FlashAlpha = 0.35f, FlashSeconds = 0.4f;
    private const float SegmentDegrees = 5f;
    private static Color ArcColor => MeaningColors.Hurt(new Color(1f, 0.2f, 0.15f, 1f));
    // A dark rim under each piece keeps the arc readable over red ground, sand and grass alike.
    private static readonly Color RimColor = new(0.2f, 0f, 0f, 0.75f);

    private sealed class Arc
    {
        public RectTransform root = null!;
        public readonly Image[] parts = new Image[Segments];
        public readonly Image[] rims = new Image[Segments];
        public float left;
    }

    private readonly Arc[] _arcs = new Arc[ArcCount];
    private RectTransform? _area;
    private Image? _flash;
    private float _flashLeft;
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
        var sprite = ContentLoader.Load<Sprite>("Atlas/UI:white");
        var flashGo = UIObject.Create("EdgeFlash", _area);
        _flash = flashGo.AddComponent<Image>();
        _flash.sprite = sprite;
        _flash.raycastTarget = false;
        flashGo.SetActive(false);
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
                var size = new Vector2(10f + 8f * k, 14f);
                rt.sizeDelta = size + new Vector2(6f, 6f);
                var rim = seg.AddComponent<Image>();
                rim.sprite = sprite;
                rim.raycastTarget = false;
                rim.color = RimColor;
                arc.rims[s] = rim;
                var core = UIObject.Create("Core", rt);
                var crt = core.Rect();
                crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 0.5f);
                crt.sizeDelta = size;
                var img = core.AddComponent<Image>();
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
        _flashLeft = 0f;
        _flash?.gameObject.SetActive(false);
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
        float theta = PortableMath.Atan2(dir.Y, dir.X);
        lastAngle = theta * MathX.Rad2Deg;
        if (Log.enabled) Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "hit arc at {0:F0}°", lastAngle));

        var arc = _arcs[_next];
        _next = (_next + 1) % ArcCount;
        arc.left = Seconds;
        arc.root.anchoredPosition = tip - dir * Radius;
        for (int i = 0; i < Segments; i++)
        {
            float a = theta + (i - (Segments - 1) / 2f) * SegmentDegrees * MathX.Deg2Rad;
            var rt = arc.parts[i].rectTransform!;
            rt.anchoredPosition = new Vector2(PortableMath.Cos(a), PortableMath.Sin(a)) * Radius;
            rt.localRotation = PortableMath.FromAxisAngle(Vector3.UnitZ, a);
        }
        for (int i = 0; i < Segments; i++) arc.parts[i].color = ArcColor;
        arc.root.gameObject.SetActive(true);
        Fade(arc);
        Flash(dir, size);
    }

    /// <summary>Seconds the newest arc still shows (tests).</summary>
    public float newestLeft => _arcs[(_next + ArcCount - 1) % ArcCount]?.left ?? 0f;

    // A light band along the edge the hit came from: felt even when the eye is on the fighter.
    private void Flash(Vector2 dir, Vector2 size)
    {
        if (_flash is null) return;
        var rt = _flash.rectTransform!;
        bool sideways = MathF.Abs(dir.X) * size.Y >= MathF.Abs(dir.Y) * size.X;
        if (sideways)
        {
            float x = dir.X >= 0f ? 1f : 0f;
            rt.anchorMin = new Vector2(x, 0f);
            rt.anchorMax = new Vector2(x, 1f);
            rt.pivot = new Vector2(x, 0.5f);
            rt.sizeDelta = new Vector2(FlashThickness, 0f);
        }
        else
        {
            float y = dir.Y >= 0f ? 1f : 0f;
            rt.anchorMin = new Vector2(0f, y);
            rt.anchorMax = new Vector2(1f, y);
            rt.pivot = new Vector2(0.5f, y);
            rt.sizeDelta = new Vector2(0f, FlashThickness);
        }
        rt.anchoredPosition = Vector2.Zero;
        _flash.color = ArcColor;
        _flashLeft = FlashSeconds;
        _flash.alpha = FlashAlpha;
        _flash.gameObject.SetActive(true);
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
        if (_flash is not null && _flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f) _flash.gameObject.SetActive(false);
            else _flash.alpha = FlashAlpha * _flashLeft / FlashSeconds;
        }
    }

    /// <summary>The arc's strength at <paramref name="left"/> seconds before it goes: full while held, then down to nothing.</summary>
    public static float Strength(float left) => Math.Clamp(left / (Seconds - HoldSeconds), 0f, 1f);

    private static void Fade(Arc arc)
    {
        float a = Strength(arc.left);
        for (int i = 0; i < Segments; i++)
        {
            float k = 1f - MathF.Abs(i - (Segments - 1) / 2f) / (Segments / 2f + 0.5f);
            float part = a * (0.7f + 0.3f * k);
            arc.parts[i].alpha = part;
            arc.rims[i].alpha = part * RimColor.a;
        }
    }
}
