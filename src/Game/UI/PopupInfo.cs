using System.Collections;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>A floating message that rises, fades and destroys itself after its life time.</summary>
public sealed class PopupInfo : Behaviour
{
    public float liveTime = 2f;
    public Text? msgText;
    public float timer = 2f;
    public bool isPlay;

    public void ShowMessage(string msg, string? langKey, bool useAnim)
    {
        CoroutineManager.Instance.DoStartCoroutine(SelfDestruct());
        if (!string.IsNullOrEmpty(langKey) && msgText is not null && msgText.GetComponent<LanguageSetListener>() is { } l) l.key = langKey;
        if (msgText is not null) msgText.text = msg;
        isPlay = useAnim;
    }

    private IEnumerator SelfDestruct()
    {
        yield return new WaitForSeconds(liveTime);
        isPlay = false;
        if (this) Destroy(gameObject);
    }

    protected override void Update()
    {
        if (!isPlay) return;
        transform.localPosition += transform.up * (1.5f * Time.deltaTime) * UnitsPerMetre;
        timer -= Time.deltaTime;
        if (timer >= 0f && GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Min(1f, timer);
    }

    /// <summary>UI positions are in canvas units: one "unit" of rise is scaled to read as a gentle drift.</summary>
    private const float UnitsPerMetre = 40f;
}
