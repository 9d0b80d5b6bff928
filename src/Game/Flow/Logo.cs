using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>
/// The splash: the logo fades in from black, shimmers for a second, fades out, and the launch scene takes over.
/// The launch scene is built in the background meanwhile and only switched in at the end, so the splash adds no
/// time of its own. Any key, click or pad button jumps to the end.
/// </summary>
public sealed class Logo : Behaviour
{
    public const string SceneName = "Splash";
    public const float FadeSeconds = 1f;
    public const float HoldSeconds = 1f;
    /// <summary>How far the shine travels, in UI units: the emblem's face.</summary>
    public const float SweepWidth = 120f;

    /// <summary>The logo image.</summary>
    public Image? logo;
    /// <summary>Laid over the logo while it is held on screen.</summary>
    public Material? fluxay;
    /// <summary>The light band the shimmer sweeps across the logo (shown only while <see cref="fluxay"/> is on).</summary>
    public RectTransform? shine;
    /// <summary>Texts that fade with the logo (the name under it).</summary>
    public Text[] captions = Array.Empty<Text>();

    [NonSerialized] public Sequence? sequence;
    [NonSerialized] public AsyncOperation? next;
    [NonSerialized] public bool finished;
    [NonSerialized] private float _shineTime;

    protected override void Start()
    {
        next = SceneManager.LoadSceneAsync(Core.SceneLoadManager.strLaunch);
        next.ActivateWhenLoaded = false;
        SetColour(Color.black);
        shine?.gameObject.SetActive(false);
        if (logo is null)
        {
            Finish();
            return;
        }
        sequence = Tween.Sequence();
        sequence.Append(logo.ColorTo(Color.white, FadeSeconds).OnUpdate(SyncCaptions))
            .AppendCallback(() => SetShimmer(true))
            .AppendPause(HoldSeconds)
            .AppendCallback(() => SetShimmer(false))
            .Append(logo.ColorTo(Color.black, FadeSeconds).OnUpdate(SyncCaptions))
            .AppendCallback(Finish);
        sequence.SetUpdate(true).OwnedBy(this);
    }

    protected override void Update()
    {
        if (finished) return;
        if (SkipPressed())
        {
            DebugHelper.Log("splash skipped");
            SetShimmer(false);
            SetColour(Color.black);
            sequence?.Kill();
            Finish();
            return;
        }
        if (shine is not null && shine.gameObject.activeSelf && shine.GetComponent<Image>() is { } band)
        {
            // One sweep across the middle of the emblem per hold, fading in and out so it never leaves its face.
            _shineTime += Time.unscaledDeltaTime;
            float t = Math.Clamp(_shineTime / HoldSeconds, 0f, 1f);
            shine.anchoredPosition = new System.Numerics.Vector2((t - 0.5f) * SweepWidth, 0f);
            band.color = band.color.WithAlpha(PortableMath.Sin(t * MathF.PI) * 0.8f);
        }
    }

    private static bool SkipPressed()
    {
        if (Input.anyKeyDown) return true;
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            if (Input.GetPadButtonDown(b)) return true;
        return false;
    }

    private void SetShimmer(bool on)
    {
        if (logo is null) return;
        logo.material = on ? fluxay : null;
        _shineTime = 0f;
        shine?.gameObject.SetActive(on && fluxay is not null);
    }

    private void SyncCaptions()
    {
        if (logo is not null) SetColour(logo.color);
    }

    private void SetColour(Color c)
    {
        if (logo is not null) logo.color = c;
        foreach (var t in captions)
            if (t is not null) t.color = new Color(c.r, c.g, c.b, t.color.a);
    }

    /// <summary>Switches to the launch scene; it comes in as soon as it is built (at once when it already is).</summary>
    private void Finish()
    {
        if (finished) return;
        finished = true;
        if (next is null) SceneManager.LoadScene(Core.SceneLoadManager.strLaunch);
        else next.ActivateWhenLoaded = true;
    }
}
