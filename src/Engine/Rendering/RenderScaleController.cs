namespace Quorvel.Engine.Rendering;

/// <summary>
/// The automatic 3D render scale: every <see cref="Window"/> frames it looks at the median frame interval and the
/// median drawing time. Frames that come later than their period while drawing is a large part of them lower the
/// scale (by the share of pixels that should save the difference); drawing well inside the period raises it a step.
/// Medians keep one slow frame (a load, a collection) from moving it. A step down that does not make drawing cheaper
/// (the interface, not the 3D world, is the cost) is taken back and not tried again for a while. Nothing here allocates.
/// </summary>
public sealed class RenderScaleController
{
    public const int Window = 30;
    public const float MinScale = GraphicsSettings.MinRenderScale / 100f, MaxScale = 1f, Step = 0.05f;

    private readonly float[] _render = new float[Window];
    private readonly float[] _interval = new float[Window];
    private readonly float[] _sorted = new float[Window];
    private int _count;
    // The last step down: from which scale, and what drawing cost before it; 0 when there is none to judge.
    private float _loweredFrom, _renderBefore;
    private int _holdWindows;
    /// <summary>Windows to wait after a step down that did not help.</summary>
    public const int HoldAfterUselessStep = 20;

    public float scale { get; private set; } = 1f;

    public void Reset(float to = 1f)
    {
        scale = Math.Clamp(to, MinScale, MaxScale);
        _count = 0;
        _loweredFrom = _renderBefore = 0f;
        _holdWindows = 0;
    }

    /// <summary>
    /// One frame: <paramref name="renderMs"/> its drawing and swap, <paramref name="intervalMs"/> the wall time since the
    /// frame before, <paramref name="periodMs"/> the frame period aimed at. True when the scale changed.
    /// </summary>
    public bool Note(double renderMs, double intervalMs, double periodMs)
    {
        _render[_count] = (float)renderMs;
        _interval[_count] = (float)intervalMs;
        if (++_count < Window) return false;
        _count = 0;
        float render = Median(_render), interval = Median(_interval), period = (float)periodMs;
        if (_loweredFrom > 0f)
        {
            bool helped = render < _renderBefore * 0.97f;
            float from = _loweredFrom;
            _loweredFrom = 0f;
            if (!helped)
            {
                _holdWindows = HoldAfterUselessStep;
                scale = from;
                return true;
            }
        }
        if (_holdWindows > 0) _holdWindows--;
        float next = scale;
        if (interval > period * 1.08f && render > period * 0.5f && _holdWindows == 0)
        {
            // Pixels go with the square of the scale; at most a sixth less per look, so a spike does not halve it.
            float share = Math.Clamp(period * 0.92f / interval, 0.7f, 0.97f);
            next = MathF.Floor(scale * MathF.Sqrt(share) / Step) * Step;
            if (next >= scale) next = scale - Step;
        }
        else if (render < period * 0.55f && interval <= period * 1.05f) next = scale + Step;
        next = Math.Clamp(MathF.Round(next / Step) * Step, MinScale, MaxScale);
        if (MathF.Abs(next - scale) < 0.001f) return false;
        if (next < scale) { _loweredFrom = scale; _renderBefore = render; }
        scale = next;
        return true;
    }

    private float Median(float[] values)
    {
        values.AsSpan().CopyTo(_sorted);
        _sorted.AsSpan().Sort();
        return _sorted[Window / 2];
    }
}
