using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>A dialog's opening: the shadow dims to <see cref="fade"/>, then the panel pops in.</summary>
public sealed class PopupWindow : Behaviour
{
    public float fade = 0.7f;
    private Tween? _timer;

    protected override void OnEnable()
    {
        var shadow = transform.Find("Shadow")?.GetComponent<Image>();
        var bg = transform.Find("bg");
        var group = bg?.GetComponent<CanvasGroup>();
        if (group is not null) group.alpha = 0f;
        if (shadow is not null) shadow.color = shadow.color.WithAlpha(fade);
        _timer?.Kill();
        float t = 0f;
        // On the real clock: a dialog opened while the game is paused (time scale 0) must still appear.
        _timer = Tween.To(() => t, v => t = v, 0.7f, 0.2f).OwnedBy(this).SetUpdate(true).OnComplete(() =>
        {
            if (group is not null && group) group.alpha = 1f;
            if (bg is not null && bg) bg.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f).SetUpdate(true);
        });
    }

    protected override void OnDisable()
    {
        _timer?.Kill();
        _timer = null;
    }
}
