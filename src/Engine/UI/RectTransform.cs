/*
 * Computes a UI rectangle from its parent's rectangle, lazily. Changing an anchor, the pivot or
 * the size delta marks this object and the RectTransforms directly chained below it dirty; the
 * next read of rect or anchoredPosition runs EnsureRect, which lays out dirty parents first. When
 * the anchor reference point moves, EnsureRect shifts localPosition by the same amount, so reading
 * a rectangle can move the object. UISystem.layoutStamp rises when a rectangle is marked dirty and
 * when its result changes. ReadContent fills the same properties from JSON, and ScreenToLocal maps
 * screen points into the rectangle.
 */
using System.Numerics;
using System.Text.Json;

namespace Quorvel.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, a pivot, an anchored position
/// and a size delta. The local position stays the stored truth (tweens and game code move it);
/// the anchored position is measured from the anchor reference point, and when the parent's
/// rectangle changes the local position follows so the anchored position is kept.
/// </summary>
public sealed class RectTransform : Transform, IContentReadable
{
    /// <summary>
    /// Anchors are fractions of the parent's rectangle, with (0, 0) at the lower left and (1, 1) at
    /// the upper right.
    /// </summary>
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    /// <summary>
    /// Added to the span between the anchors; when the anchors coincide it is the size itself.
    /// </summary>
    private Vector2 _sizeDelta = new(100f, 100f);

    // Results of the last layout, in local space.
    private Vector2 _anchorRef;
    /// <summary>
    /// These match what the default settings give without a RectTransform parent, so a first layout
    /// there counts as no change.
    /// </summary>
    private Vector2 _rectMin = new(-50f, -50f);
    private Vector2 _rectSize = new(100f, 100f);
    private bool _rectDirty = true;
    /// <summary>
    /// Set when a parent change kept the world placement: the next EnsureRect adopts the new
    /// reference without shifting localPosition, so anchoredPosition changes instead.
    /// </summary>
    private bool _rebase;

    /// <summary>Bumped whenever the rectangle's size or placement within the object changes.</summary>
    public int rectVersion { get; private set; }

    /// <summary>
    /// Equal values are ignored in these four setters, which spares the subtree a new layout.
    /// </summary>
    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; SetRectDirty(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; SetRectDirty(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; SetRectDirty(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; SetRectDirty(); } } }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            // Layout comes first because a pending one can change both _anchorRef and
            // localPosition.
            EnsureRect();
            var lp = localPosition;
            return new Vector2(lp.X - _anchorRef.X, lp.Y - _anchorRef.Y);
        }
        set
        {
            EnsureRect();
            var lp = localPosition;
            var np = new Vector3(_anchorRef.X + value.X, _anchorRef.Y + value.Y, lp.Z);
            if (np != lp) localPosition = np;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        // Z has no anchor and is the plain local Z.
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = localPosition; if (lp.Z != value.Z) localPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            // Moves the lower-left corner and leaves the upper-right in place. With pivot 0.5,
            // size 100 and position 0, setting -30 in place of -50 gives an offset of 20, size 80
            // and position 10, so the edges are -30 and 50.
            var offset = value - offsetMin;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = ap + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            // The mirror case: the lower-left corner stays. From the same start, setting 80 in
            // place of 50 gives size 130 and position 15, so the edges are -50 and 80.
            var offset = value - offsetMax;
            var ap = anchoredPosition;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = ap + offset * _pivot;
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get { EnsureRect(); return new Rect(_rectMin, _rectSize); }
    }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        // Read after the anchors change, so the layout for the new anchors has run. Zero size
        // delta and zero position then match the parent's rectangle for any pivot.
        var ap = anchoredPosition;
        sizeDelta = Vector2.Zero;
        if (ap != Vector2.Zero) anchoredPosition = Vector2.Zero;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        EnsureRect();
        var parentSize = parentRef is RectTransform p ? p.rect.size : Vector2.Zero;
        var sd = _sizeDelta;
        int i = (int)axis;
        // Layout adds this span to sizeDelta, so it is subtracted here. With a parent 400 wide and
        // anchors at 0.25 and 0.75 the span is 200, and a size of 150 needs a delta of -50. A
        // parent that isn't a RectTransform counts as zero size.
        float span = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs four corners");
        // Reading rect before the matrix runs any pending layout, which may move localPosition.
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Maps a screen point (pixels, origin bottom-left) into this rectangle's local space.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas.FindRootCanvas(this);
        if (canvas is not null && canvas.renderMode == RenderMode.WorldSpace)
        {
            var cam = canvas.worldCamera ?? Rendering.Camera.main;
            if (cam is null) { local = default; return false; }
            // The incoming point has y up, while the ray call is given y measured from the top.
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, Screen.height - screen.Y));
            var inv = worldToLocalMatrix;
            var o = Vector3.Transform(origin, inv);
            var d = Vector3.TransformNormal(dir, inv);
            // A ray parallel to the rectangle's plane never meets it, and the division below would
            // blow up.
            if (MathF.Abs(d.Z) < 1e-9f) { local = default; return false; }
            // Solves o.Z + t * d.Z = 0, the local plane of the rectangle: o.Z = -10 and d.Z = 2
            // give t = 5. A negative t lies behind the ray's start and returns false, though local
            // is still filled.
            float t = -o.Z / d.Z;
            var hit = o + d * t;
            local = new Vector2(hit.X, hit.Y);
            return t >= 0;
        }
        // On other canvases world units are screen pixels, so the inverse matrix is enough. It
        // doesn't exist when, for example, a scale is zero.
        if (!Matrix4x4.Invert(localToWorldMatrix, out var m)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(screen, 0), m);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---------------------------------------------------------------- layout

    internal void EnsureRect()
    {
        if (!_rectDirty) return;
        Vector2 pmin, psize;
        if (parentRef is RectTransform p)
        {
            // The parent must be current, as its corner and size feed the sums below.
            p.EnsureRect();
            pmin = p._rectMin;
            psize = p._rectSize;
        }
        else
        {
            // Without a RectTransform parent the size is just sizeDelta and the anchor reference
            // is the origin.
            pmin = Vector2.Zero;
            psize = Vector2.Zero;
        }
        // On one axis, a parent from -200 with size 400, anchors 0 and 0.5, pivot 0.5 and delta
        // -20 give a size of 180, a reference at -100 and a lower edge at -90.
        var span = _anchorMax - _anchorMin;
        var size = psize * span + _sizeDelta;
        var anchorRef = pmin + psize * (_anchorMin + span * _pivot);
        var rmin = -_pivot * size;
        // Cleared before localPosition is written, so a layout request raised by that write
        // returns at once.
        _rectDirty = false;
        if (anchorRef != _anchorRef)
        {
            var delta = anchorRef - _anchorRef;
            _anchorRef = anchorRef;
            if (!_rebase)
            {
                // Keeps anchoredPosition: if the reference goes from 200 to 300, a local x of 180
                // becomes 280 and the offset stays -20.
                var lp = localPosition;
                localPosition = new Vector3(lp.X + delta.X, lp.Y + delta.Y, lp.Z);
            }
        }
        _rebase = false;
        // A moved anchor reference alone does not raise rectVersion; a new size or lower-left
        // corner does.
        if (size != _rectSize || rmin != _rectMin)
        {
            _rectSize = size;
            _rectMin = rmin;
            rectVersion++;
            UISystem.layoutStamp++;
        }
    }

    internal bool rectDirty => _rectDirty;

    internal void SetRectDirty()
    {
        // A dirty rectangle's RectTransform children are already dirty, since a child's layout
        // always brings its parent up to date first. That makes it right to stop here.
        if (_rectDirty) return;
        _rectDirty = true;
        UISystem.layoutStamp++;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.SetRectDirty();
    }

    protected override void OnParentChanged()
    {
        if (parentChangeKeptWorld) _rebase = true;
        // Clears the flag so that SetRectDirty doesn't return early and does reach the children.
        _rectDirty = false;
        SetRectDirty();
        // The anchor reference of the new parent: re-base now so world-kept placement stays put.
        if (parentChangeKeptWorld) EnsureRect();
    }

    protected internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is not RectTransform o) return;
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _sizeDelta = o._sizeDelta;
        // Copied with the settings so the next layout shifts localPosition by the difference from
        // the source's reference, not from this object's old one.
        _anchorRef = o._anchorRef;
        _rectMin = o._rectMin;
        _rectSize = o._rectSize;
        _rectDirty = false;
        SetRectDirty();
    }

    // ---------------------------------------------------------------- content

    public bool ReadContent(string key, JsonElement value, ContentContext ctx)
    {
        // False means the key belongs to something else; a malformed rect is reported and still
        // counts as handled.
        if (key != "rect") return false;
        if (value.ValueKind != JsonValueKind.Object) { ctx.Error("rect must be an object"); return true; }
        // Values are gathered first and applied in a fixed order below, so their order in the JSON
        // doesn't matter. Scale and rotation don't depend on the others and are set straight away.
        Vector2? aMin = null, aMax = null, piv = null, pos = null, size = null, oMin = null, oMax = null;
        bool stretch = false;
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchorMin": aMin = V2(p.Value, ctx, p.Name); break;
                case "anchorMax": aMax = V2(p.Value, ctx, p.Name); break;
                case "anchor": aMin = aMax = Anchor(p.Value, ctx); break;
                case "pivot": piv = V2(p.Value, ctx, p.Name); break;
                case "anchoredPosition": case "pos": pos = V2(p.Value, ctx, p.Name); break;
                case "sizeDelta": case "size": size = V2(p.Value, ctx, p.Name); break;
                case "offsetMin": oMin = V2(p.Value, ctx, p.Name); break;
                case "offsetMax": oMax = V2(p.Value, ctx, p.Name); break;
                case "stretch": stretch = p.Value.ValueKind == JsonValueKind.True; break;
                case "scale":
                    // A single number scales x and y and leaves z at 1; a single number for
                    // rotation turns about z.
                    if (p.Value.ValueKind == JsonValueKind.Number) { float s = p.Value.GetSingle(); localScale = new Vector3(s, s, 1); }
                    else if (ContentValues.TryConvert(p.Value, typeof(Vector3), ctx, out var sv, out var se)) localScale = (Vector3)sv!;
                    else ctx.Error("rect.scale: " + se);
                    break;
                case "rotation":
                    if (p.Value.ValueKind == JsonValueKind.Number) localEulerAngles = new Vector3(0, 0, p.Value.GetSingle());
                    else if (ContentValues.TryConvert(p.Value, typeof(Vector3), ctx, out var rv, out var re)) localEulerAngles = (Vector3)rv!;
                    else ctx.Error("rect.rotation: " + re);
                    break;
                case "//": break;
                default: ctx.Error($"unknown rect key '{p.Name}'"); break;
            }
        }
        // Stretch goes first so that explicit keys can override it.
        if (stretch) { anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; }
        if (aMin.HasValue) anchorMin = aMin.Value;
        if (aMax.HasValue) anchorMax = aMax.Value;
        // Set before the position, because the anchor reference depends on the pivot when the
        // anchors are apart.
        if (piv.HasValue) pivot = piv.Value;
        if (size.HasValue) sizeDelta = size.Value;
        if (stretch && !pos.HasValue) anchoredPosition = Vector2.Zero;
        if (pos.HasValue) anchoredPosition = pos.Value;
        // Offsets go last since they rewrite size and position. Each keeps the opposite corner, so
        // both can be given: stretch with offsetMin 10 and offsetMax -10 leaves a margin of 10 on
        // each side.
        if (oMin.HasValue) offsetMin = oMin.Value;
        if (oMax.HasValue) offsetMax = oMax.Value;
        return true;
    }

    /// <summary>
    /// Null after a reported error makes the caller keep the current value.
    /// </summary>
    private static Vector2? V2(JsonElement e, ContentContext ctx, string name)
    {
        if (ContentValues.TryConvert(e, typeof(Vector2), ctx, out var v, out var err)) return (Vector2)v!;
        ctx.Error($"rect.{name}: {err}");
        return null;
    }

    /// <summary>Anchor presets by name ("top-left", "center", "bottom"...) or a point [x, y].</summary>
    private static Vector2? Anchor(JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind != JsonValueKind.String) return V2(e, ctx, "anchor");
        switch (e.GetString())
        {
            case "center": return new Vector2(0.5f, 0.5f);
            case "top": return new Vector2(0.5f, 1f);
            case "bottom": return new Vector2(0.5f, 0f);
            case "left": return new Vector2(0f, 0.5f);
            case "right": return new Vector2(1f, 0.5f);
            case "top-left": return new Vector2(0f, 1f);
            case "top-right": return new Vector2(1f, 1f);
            case "bottom-left": return new Vector2(0f, 0f);
            case "bottom-right": return new Vector2(1f, 0f);
            default: ctx.Error($"unknown anchor preset '{e.GetString()}'"); return null;
        }
    }
}
