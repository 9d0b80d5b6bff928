/*
 * Turns linear progress between 0 and 1 into eased progress, without state, so equal input gives
 * equal output. A caller passes a curve and a progress value to Evaluate, which settles the end
 * points first, swaps Unset for the default and then computes one formula. The bounce curves share
 * a single helper. Back and elastic curves leave the 0..1 range on the way, so callers must accept
 * such values.
 */
namespace Quorvel.Engine.Tweening;

/// <summary>Easing curves. <see cref="Unset"/> means the default, <see cref="Easing.defaultEase"/> (out-quad).</summary>
public enum Ease
{
    /// <summary>
    /// Has value 0, so a field nobody assigned selects the default curve.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    InElastic, OutElastic, InOutElastic,
}

public static class Easing
{
    /// <summary>The curve used when a tween names none.</summary>
    public const Ease defaultEase = Ease.OutQuad;

    private const float Back = 1.70158f;
    /// <summary>
    /// Widened because each half is squeezed into half the height; the dip stays near 10%, about
    /// -0.1 at t = 0.25.
    /// </summary>
    private const float BackInOut = Back * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>Maps 0..1 to the curve; 0 and 1 map exactly to 0 and 1 for every curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The elastic formulas miss their ends slightly (OutElastic gives about 1.0005 at t = 1),
        // so both ends are pinned here.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease == Ease.Unset ? defaultEase : ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - PortableMath.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return PortableMath.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(PortableMath.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - PortableMath.Pow(-2f * t + 2f, 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - PortableMath.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - PortableMath.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? PortableMath.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) * 0.5f
                    : (PortableMath.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) * 0.5f;
            // The out curve turned about the centre: time and value are both reversed.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            case Ease.InElastic: return -PortableMath.Pow(2f, 10f * t - 10f) * PortableMath.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return PortableMath.Pow(2f, -10f * t) * PortableMath.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                // The halves meet at 0.5, where the sine is -1.
                return t < 0.5f
                    ? -(PortableMath.Pow(2f, 20f * t - 10f) * PortableMath.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) * 0.5f
                    : PortableMath.Pow(2f, -20f * t + 10f) * PortableMath.Sin((20f * t - 11.125f) * ElasticPeriodInOut) * 0.5f + 1f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n equals d squared, so neighbouring arcs meet at exactly 1. For t = 0.5 the second arc
        // gives about 0.7656.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
