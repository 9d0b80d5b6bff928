using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.UI.BattleOver;

/// <summary>A twinkling star: while invisible it waits a moment, then grows and glows somewhere near its place.</summary>
public sealed class UIStarCtrl : Behaviour
{
    public float flowSpeed = 20f;
    public float internalTime = 4f;
    public float fadeSpeed = 3f;
    public float scaleSpeed = 3f;
    public float minScale = 0.4f;
    public float maxScale = 0.8f;
    public float Offset = 100f;
    [NonSerialized] public float timer;
    [NonSerialized] public Image? image;
    [NonSerialized] public Color surCol;
    private bool _twinkling;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null) surCol = image.color;
    }

    protected override void Update()
    {
        if (image is null || _twinkling || image.color.a != 0f) return;
        timer += Time.deltaTime * flowSpeed;
        if (timer <= internalTime) return;
        timer = 0f;
        _twinkling = true;
        var rng = GameRandom.Cosmetic;
        transform.ScaleTo(rng.Range(minScale, maxScale), scaleSpeed).OwnedBy(this);
        image.color = image.color.WithAlpha(0.5f);
        image.FadeTo(1f, fadeSpeed).OwnedBy(this).OnComplete(_onFaded ??= Faded);
    }

    // One delegate for every twinkle: a result screen's stars twinkle for as long as it is up.
    private Action? _onFaded;

    private void Faded()
    {
        _twinkling = false;
        var img = image;
        if (img is null || !img) return;
        img.color = img.color.WithAlpha(0f);
        var rng = GameRandom.Cosmetic;
        // Not far above its place: the stars hang just under the window's top edge and must not twinkle off it.
        transform.localPosition = new Vector3(rng.Range(-Offset, Offset), rng.Range(-Offset, Offset * 0.25f), 0f);
    }
}
