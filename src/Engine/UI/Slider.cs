/*
 * Keeps one clamped number in step with two anchored rectangles and with the pointer. Presses and
 * drags go through SetFromPointer, which turns the screen position into a 0..1 fraction and
 * assigns normalizedValue. That assignment, like the public value setter, ends in Set(float,
 * bool), which clamps, stores, redraws and then notifies. UpdateVisuals goes the other way,
 * turning the stored value back into anchors for the fill and the handle.
 */
using System.Numerics;

namespace Quorvel.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill and a handle, set by dragging.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    public UIEvent<float> onValueChanged = new();
    /// <summary>The pointer that pressed or dragged the slider let go; the value it left.</summary>
    public UIEvent<float> onRelease = new();

    /// <summary>A pointer holds the slider (pressed on it and not yet let go).</summary>
    public bool isHeld => isPointerDown;

    /// <summary>
    /// Set returns early when the value survives the new bound unchanged, yet its fraction of the
    /// range has moved, so the visuals are refreshed here as well.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, false); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); UpdateVisuals(); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // A range running downwards also works: with minValue 10 and maxValue 0, a value of 7.5
        // gives -2.5 / -10 = 0.25. A range of almost no length yields 0 to avoid dividing by zero.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetQuietly(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _minValue;
        // The bounds are sorted because Math.Clamp throws when its minimum exceeds its maximum.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value stops here, so a listener that writes the same value back does not
        // start another round of events.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    private bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.25 a forward fill spans anchors 0 to 0.25, a reversed one 0.75 to 1.
            if (reversed) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
            if (fillRect.sizeDelta != Vector2.Zero || fillRect.anchoredPosition != Vector2.Zero) { fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        }
        if (handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = reversed ? 1f - t : t;
            // Both anchors meet at one point along the axis, while the other axis keeps its full
            // 0..1 stretch.
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
            var ap = handleRect.anchoredPosition;
            if (ap != Vector2.Zero) handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>
    /// Anchors are fractions of the parent's rectangle, so the pointer is measured in that same
    /// parent, the handle's before the fill's.
    /// </summary>
    private RectTransform? slideArea => (handleRect?.parent as RectTransform) ?? (fillRect?.parent as RectTransform) ?? rectTransform;
    private RectTransform? rectTransform => transform as RectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        var area = slideArea;
        if (area is null || !area.ScreenToLocal(e.position, out var local)) return;
        var r = area.rect;
        float t = vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0f);
        if (reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!isActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // Read before the base call so that it reflects the state in which the release arrived.
        bool held = isPointerDown;
        base.OnPointerUp(e);
        if (held) onRelease.Invoke(_value);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(e);
    }
}
