using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>A flash over the 3D preview (an unlock, a new selection): each child image swells and fades once.</summary>
public sealed class PageBurst : Behaviour
{
    public float duration = 1.2f;
    public float fromScale = 0.4f;
    public float toScale = 1.6f;
    /// <summary>Seconds between one child's start and the next.</summary>
    public float stagger = 0.12f;

    protected override void OnEnable()
    {
        this.KillTweens();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var image = child.GetComponent<Image>();
            if (image is null) continue;
            child.KillTweens();
            float delay = i * stagger;
            float life = MathF.Max(0.1f, duration - delay);
            child.localScale = new Vector3(fromScale);
            image.alpha = 0f;
            child.ScaleTo(toScale, life).SetDelay(delay).WithEase(Ease.OutCubic).SetUpdate(true);
            Tween.To(() => 0f, v => { if (image) image.alpha = v < 0.25f ? v * 4f : (1f - v) / 0.75f; }, 1f, life)
                .SetDelay(delay).WithEase(Ease.Linear).SetUpdate(true).OwnedBy(this);
        }
    }
}
