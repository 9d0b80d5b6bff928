/*
 * Moves a content rectangle within a viewport in response to drags, the wheel and its own
 * momentum. Bounds expresses both rectangles in the viewport's space, and Overshoot uses them to
 * find the correction that brings the content back within its limits. The drag and wheel handlers
 * and LateUpdate each work out a step and pass it to MoveContent, which drops disabled axes and
 * raises onValueChanged. During a drag LateUpdate only measures speed; after release it uses that
 * speed to coast, or pulls the content back when it lies past an end. The normalized position
 * setters write the content's position directly.
 */
using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Unrestricted skips every limit. Clamped cuts a step off at the end, while Elastic lets coasting
/// run past it and leaves LateUpdate to bring the content back.
/// </summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls its <see cref="content"/> inside the <see cref="viewport"/> by dragging or the mouse wheel.
/// Pair it with a <see cref="RectMask2D"/> on the viewport so rows outside are clipped.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UIEvent<Vector2> onValueChanged = new();

    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStart;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _hasPrev;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    /// <summary>
    /// Without an assigned viewport the object's own rectangle serves as one.
    /// </summary>
    private RectTransform? view => viewport ?? transform as RectTransform;

    /// <summary>0 = scrolled to the bottom, 1 = at the top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return 1f;
            float range = c.height - v.height;
            // With nothing to scroll the answer is 1, unless the content's top sticks out above
            // the viewport's top.
            if (range <= 0.001f) return c.yMax <= v.yMax + 0.001f ? 1f : 0f;
            // Content 500 high in a view 200 high has a range of 300. With the view's bottom at 0,
            // a content bottom at -300 gives 1, -150 gives 0.5 and 0 gives 0.
            return Math.Clamp((v.yMin - c.yMin) / range, 0f, 1f);
        }
        set
        {
            if (content is null || !Bounds(out var c, out var v)) return;
            float range = c.height - v.height;
            if (range <= 0) return;
            float want = v.yMin - Math.Clamp(value, 0f, 1f) * range;
            var ap = content.anchoredPosition;
            // Shifts by the difference between the wanted and the current bottom edge, so the
            // content's anchors and pivot do not matter. This bypasses MoveContent: onValueChanged
            // is not raised and the vertical flag is not consulted.
            content.anchoredPosition = new Vector2(ap.X, ap.Y + (want - c.yMin));
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>0 = at the left, 1 = at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v)) return 0f;
            float range = c.width - v.width;
            if (range <= 0.001f) return 0f;
            // Measured from the left edge: with a range of 600 and the view's left at 0, a content
            // left at -150 gives 0.25.
            return Math.Clamp((v.xMin - c.xMin) / range, 0f, 1f);
        }
        set
        {
            if (content is null || !Bounds(out var c, out var v)) return;
            float range = c.width - v.width;
            if (range <= 0) return;
            float want = v.xMin - Math.Clamp(value, 0f, 1f) * range;
            var ap = content.anchoredPosition;
            content.anchoredPosition = new Vector2(ap.X + (want - c.xMin), ap.Y);
            _velocity = Vector2.Zero;
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's and the viewport's rectangles, both in the viewport's space.</summary>
    private bool Bounds(out Rect contentRect, out Rect viewRect)
    {
        contentRect = viewRect = default;
        var v = view;
        if (content is null || v is null) return false;
        viewRect = v.rect;
        var cr = content.rect;
        // Content corners mapped into the viewport (usually a direct child, but any depth works).
        var m = content.localToWorldMatrix * v.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(cr.xMin, cr.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(cr.xMax, cr.yMax, 0), m);
        // A negative scale can swap the two corners, so the edges are sorted again.
        contentRect = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return true;
    }

    /// <summary>How far the content must move to sit within the allowed range (zero when it does).</summary>
    private Vector2 Overshoot(Vector2 extra)
    {
        // The extra shift tests a planned step before it is made; passing zero tests the present
        // position. Disabled axes report no correction.
        if (!Bounds(out var c, out var v)) return Vector2.Zero;
        c = new Rect(c.x + extra.X, c.y + extra.Y, c.width, c.height);
        var o = Vector2.Zero;
        if (vertical)
        {
            if (c.height <= v.height) o.Y = v.yMax - c.yMax;              // short lists stay at the top
            else if (c.yMax < v.yMax) o.Y = v.yMax - c.yMax;
            else if (c.yMin > v.yMin) o.Y = v.yMin - c.yMin;
        }
        if (horizontal)
        {
            if (c.width <= v.width) o.X = v.xMin - c.xMin;
            else if (c.xMin > v.xMin) o.X = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) o.X = v.xMax - c.xMax;
        }
        return o;
    }

    private void MoveContent(Vector2 delta)
    {
        if (content is null || delta == Vector2.Zero) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        // Checked again because removing a disabled axis may leave nothing to move, and the event
        // should not fire then.
        if (delta == Vector2.Zero) return;
        content.anchoredPosition += delta;
        // Raised after the move, so handlers read the new position.
        onValueChanged.Invoke(normalizedPosition);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var v = view;
        // Any failed condition leaves _dragging false, and OnDrag then ignores the rest of the
        // gesture.
        if (!isActiveAndEnabled || content is null || v is null || !v.ScreenToLocal(e.position, out _pointerStart)) return;
        _dragging = true;
        _contentStart = content.anchoredPosition;
        _velocity = Vector2.Zero;
        // Makes the first LateUpdate of the drag only record a position, so speed is taken between
        // two frames of the same drag.
        _hasPrev = false;
    }

    public void OnDrag(PointerEventData e)
    {
        var v = view;
        if (!_dragging || content is null || v is null || !v.ScreenToLocal(e.position, out var now)) return;
        var delta = now - _pointerStart;
        // The target is worked out from the start of the drag and not from the last event, so
        // rounding errors do not add up.
        var target = _contentStart + delta;
        var ap = content.anchoredPosition;
        var step = target - ap;
        if (!horizontal) step.X = 0;
        if (!vertical) step.Y = 0;
        if (movementType != ScrollMovement.Unrestricted)
        {
            var over = Overshoot(step);
            // The correction puts the content exactly on the limit.
            if (movementType == ScrollMovement.Clamped) step += over;
            else
            {
                // Past the ends the content follows the pointer less and less.
                var size = v.rect.size;
                if (over.X != 0) step.X += over.X - Rubber(-over.X, size.X);
                if (over.Y != 0) step.Y += over.Y - Rubber(-over.Y, size.Y);
            }
        }
        MoveContent(step);
    }

    /// <summary>
    /// Grows ever more slowly towards viewSize without reaching it, and keeps the sign of the
    /// stretch. For 100 over a view of 200 it gives (1 - 1 / 1.275) * 200, about 43. The lower
    /// bound of 1 avoids division by zero.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>
    /// Keeps the measured velocity, which LateUpdate then uses for coasting.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content is null) return;
        var d = e.scrollDelta;
        // Wheel up shows what is above: the content goes down.
        var step = Vector2.Zero;
        if (vertical) step.Y = -d.Y * scrollSensitivity;
        // A sideways list takes the ordinary wheel too.
        if (horizontal) step.X = (vertical || d.X != 0 ? d.X : d.Y) * scrollSensitivity;
        // Elastic is limited like Clamped here, so the wheel stops at the ends instead of
        // overshooting.
        if (movementType != ScrollMovement.Unrestricted) step += Overshoot(step);
        _velocity = Vector2.Zero;
        MoveContent(step);
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        // Unscaled time keeps scrolling independent of the game's time scale. A zero step is
        // skipped because the speed below divides by it.
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            // Blends towards the newest speed instead of adopting it, which evens out jitter. At
            // 60 frames per second each frame contributes about 17 percent.
            if (_hasPrev && inertia) _velocity = Vector2.Lerp(_velocity, (pos - _prevPosition) / dt, MathF.Min(1f, dt * 10f));
            _prevPosition = pos;
            _hasPrev = true;
            return;
        }
        var over = movementType == ScrollMovement.Unrestricted ? Vector2.Zero : Overshoot(Vector2.Zero);
        var step = Vector2.Zero;
        if (over != Vector2.Zero)
        {
            if (movementType == ScrollMovement.Clamped) { step = over; _velocity = Vector2.Zero; }
            else
            {
                // The exponential makes the pull-back independent of frame rate. With elasticity
                // 0.1, a 1/60 second frame covers about 34 percent of the remaining distance, and
                // about 8 percent is left after 0.1 seconds.
                float k = 1f - PortableMath.Exp(-dt / MathF.Max(0.01f, elasticity) * 2.5f);
                step = over * k;
                // Within half a unit it jumps to the limit, since the exponential alone would only
                // approach it.
                if (over.LengthSquared() < 0.25f) step = over;
                _velocity = Vector2.Zero;
            }
        }
        else if (inertia && _velocity.LengthSquared() > 1f)
        {
            // Raising the rate to the power of dt gives the same slowdown at any frame rate: 1000
            // units per second fall to 135 after one second at the default rate.
            _velocity *= PortableMath.Pow(decelerationRate, dt);
            step = _velocity * dt;
            if (movementType == ScrollMovement.Clamped) { var o = Overshoot(step); if (o != Vector2.Zero) { step += o; _velocity = Vector2.Zero; } }
        }
        else _velocity = Vector2.Zero;
        if (step != Vector2.Zero) MoveContent(step);
        _prevPosition = content.anchoredPosition;
    }
}
