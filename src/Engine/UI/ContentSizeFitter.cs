/*
 * Resizes a RectTransform to the preferred size of the first undestroyed ILayoutElement on the
 * same object, along each axis set to PreferredSize.
 */
namespace Quorvel.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes the object to what its grid or text would like (scroll lists grow with their rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    internal void Fit()
    {
        if (transform is not RectTransform rt) return;
        ILayoutElement? e = null;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ILayoutElement le && !comps[i].destroyed) { e = le; break; }
        if (e is null) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float w = e.preferredWidth;
            // The tolerance skips writes for differences that are only rounding.
            if (MathF.Abs(rt.rect.width - w) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            // Read after the width is applied, because a preferred height can depend on it: a
            // narrower flexible grid has fewer columns and so more rows.
            float h = e.preferredHeight;
            if (MathF.Abs(rt.rect.height - h) > 0.01f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }
}
