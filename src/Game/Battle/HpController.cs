using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>The health bar over a fighter: its name, its health and the numbers of each hit or heal.</summary>
public sealed class HpController : Behaviour, IEventAddress
{
    public const int UpdateHP_NONE = 0;
    public const int UpdateHP_HURT = 1;
    public const int UpdateHP_KILLER = 2;
    public const float DamageShowTime = 0.5f;
    public const float DamageRiseSpeed = 1.5f;

    /// <summary>How high above the fighter's origin the bar floats.</summary>
    public float followHeight = 4f;
    public Color hurtColor = new(0.95f, 0.15f, 0.1f, 1f);
    public Color healColor = new(0.2f, 0.9f, 0.25f, 1f);

    [NonSerialized] public Transform? followTarget;
    [NonSerialized] public Camera? viewCamera;
    [NonSerialized] public string playerId = "";
    [NonSerialized] public TextMesh? txtHPValue;
    [NonSerialized] public GameObject? txtShow;
    [NonSerialized] public TextMesh? textMesh;
    [NonSerialized] public GameObject? player;
    [NonSerialized] public Vector3 origScale;
    /// <summary>The bar's fill ("HpBar/Fill", pivot at its left end), shortened to health ÷ maximum.</summary>
    [NonSerialized] public Transform? fillBar;

    [NonSerialized] private Action<HealthEvent>? _onHp;
    [NonSerialized] private Vector3 _showOrigin;
    [NonSerialized] private bool _looked;
    [NonSerialized] private int _nextPlayerLook;
    /// <summary>The battle of the fighter followed, for where its human player stands.</summary>
    [NonSerialized] private MapItemGenerator? _battle;
    [NonSerialized] private float _hideNumberAt;
    [NonSerialized] private Renderer[] _renderers = [];
    [NonSerialized] private TextMesh[] _texts = [];
    [NonSerialized] private bool _covered;

    protected override void Awake()
    {
        origScale = transform.localScale;
        LookUp();
        _onHp = UpdateHpValue;
    }

    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        txtHPValue = transform.Find("HpValue")?.GetComponent<TextMesh>();
        txtShow = transform.Find("DamageShow")?.gameObject;
        fillBar = transform.Find("HpBar/Fill");
        textMesh = txtShow?.GetComponent<TextMesh>() ?? txtShow?.GetComponentInChildren<TextMesh>(true);
        _renderers = GetComponentsInChildren<Renderer>(true);
        _texts = GetComponentsInChildren<TextMesh>(true);
        if (txtShow is not null)
        {
            _showOrigin = txtShow.transform.localPosition;
            txtShow.SetActive(false);
        }
    }

    protected override void OnEnable() => EventBus.Instance.Subscribe<HealthEvent>(_onHp!, this);

    protected override void OnDisable()
    {
        EventBus.UnsubscribeGlobal<HealthEvent>(_onHp!);
        SetFaded(false); // a pooled bar comes back at full strength
        if (txtShow is not null)
        {
            txtShow.SetActive(false);
            txtShow.transform.localPosition = _showOrigin;
        }
    }

    /// <summary>Follows <paramref name="target"/>, the fighter <paramref name="id"/> of <paramref name="battle"/> (a pooled bar serves one fighter at a time).</summary>
    public void SetFollowTarget(string id, Transform target, Camera? camera, MapItemGenerator? battle)
    {
        _battle = battle;
        LookUp();
        // The fill's colour carries meaning: the colour-blind palette, when chosen, at each new fighter.
        if (fillBar?.Find("FillQuad")?.GetComponent<MeshRenderer>() is { } fill && fill.sharedMaterial.color != UI.MeaningColors.health)
            fill.material.color = UI.MeaningColors.health;
        playerId = id;
        followTarget = target;
        viewCamera = camera;
        var hero = target.GetComponent<PlayerShoot>()?.GetCharacterInfo();
        if (txtHPValue is not null && hero is not null) txtHPValue.text = Reused.Text(hero.m_Health);
        SetFill(1f);
    }

    private void SetFill(float fraction)
    {
        if (fillBar is null) return;
        var s = fillBar.localScale;
        fillBar.localScale = new Vector3(Math.Clamp(fraction, 0f, 1f), s.Y, s.Z);
    }

    protected override void LateUpdate()
    {
        HideNumberWhenDue();
        if ((player is null || !player) && Time.frameCount >= _nextPlayerLook)
        {
            // A scene-wide search: while the player's body is gone, look again only now and then.
            player = GameObject.FindWithTag("Player");
            _nextPlayerLook = Time.frameCount + 30;
        }
        if (viewCamera is null || !viewCamera) viewCamera = Camera.main;
        var target = followTarget;
        if (target is null || !target || viewCamera is null) return;
        var here = target.position + new Vector3(0f, followHeight, 0f);
        transform.position = here;
        // Every bar turns the same way, as the camera sees the player: they read level and parallel. With the
        // player gone (fallen, watching the others) the bars keep following their fighters and face the camera.
        var playerPos = player is null || !player || !player.activeInHierarchy || _battle is null ? MapItemGenerator.NoPosition : _battle.GetPlayerPosition();
        var look = playerPos == MapItemGenerator.NoPosition
            ? here - viewCamera.transform.forward * 10f
            : viewCamera.transform.position + target.position - playerPos;
        if (Vector3.DistanceSquared(look, here) > 1e-6f) transform.LookAt(look);
        if (txtShow is not null && txtShow.activeSelf)
            txtShow.transform.position += txtShow.transform.up * (DamageRiseSpeed * Time.deltaTime);
        bool onScreen = BlockOnScreen(viewCamera, out var block, out float depth);
        SetCovered(UI.Battle.WorldLabelCover.screenUp || (onScreen && UI.Battle.WorldLabelCover.UnderHud(block.X, block.Y, block.Z, block.W)));
        if (!onScreen || _covered) { SetFaded(false); return; }
        bool own = player is not null && player && ReferenceEquals(target.gameObject, player);
        int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
        SetFaded(UI.Battle.WorldLabelCover.Crowded(id, block, depth, own));
        UI.Battle.WorldLabelCover.Submit(id, block, depth, own);
    }

    /// <summary>The bar's name-and-bar block on screen (pixels, origin top-left) and its distance from the camera.</summary>
    private bool BlockOnScreen(Camera cam, out Vector4 block, out float depth)
    {
        // The block spans about ±0.9 across and from the name (−0.4) to below the bar (−1.0), in the bar's space.
        var t = transform;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        block = default;
        depth = 0f;
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -0.9f : 0.9f, (i & 2) == 0 ? -0.4f : -1.0f, 0f);
            var s = cam.WorldToScreenPoint(t.TransformPoint(local));
            if (s.Z <= 0f) return false;
            xMin = MathF.Min(xMin, s.X); xMax = MathF.Max(xMax, s.X);
            yMin = MathF.Min(yMin, s.Y); yMax = MathF.Max(yMax, s.Y);
            depth += s.Z * 0.25f;
        }
        block = new Vector4(xMin, yMin, xMax, yMax);
        return true;
    }

    /// <summary>How much of its colour a label keeps while a nearer one covers it.</summary>
    public const float FadedAlpha = 0.25f;
    [NonSerialized] private bool _faded;
    [NonSerialized] private float[] _textAlpha = [];

    /// <summary>Whether this label is faded behind a nearer one (tests).</summary>
    public bool faded => _faded;
    /// <summary>Whether this label is hidden under the HUD or a screen over the battle (tests).</summary>
    public bool covered => _covered;

    private void SetFaded(bool faded)
    {
        if (faded == _faded) return;
        _faded = faded;
        if (_textAlpha.Length != _texts.Length)
        {
            _textAlpha = new float[_texts.Length];
            for (int i = 0; i < _texts.Length; i++) _textAlpha[i] = _texts[i].color.a;
        }
        for (int i = 0; i < _texts.Length; i++)
        {
            // The floating hit numbers stay as they are: they are news, not a label.
            if (ReferenceEquals(_texts[i], textMesh)) continue;
            var c = _texts[i].color;
            c.a = faded ? _textAlpha[i] * FadedAlpha : _textAlpha[i];
            _texts[i].color = c;
        }
    }

    private void SetCovered(bool covered)
    {
        if (covered == _covered) return;
        _covered = covered;
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].enabled = !covered;
        for (int i = 0; i < _texts.Length; i++) _texts[i].enabled = !covered;
    }

    public string? eventAddress => playerId;

    /// <summary>Its fighter's health changed: the number, the fill and the floating difference.</summary>
    public void UpdateHpValue(HealthEvent e)
    {
        if (e.fighterId != playerId) return;
        int before = e.before, after = e.after;
        if (txtHPValue is not null) txtHPValue.text = Reused.Text(after);
        if (e.max > 0) SetFill((float)after / e.max);
        if (after < before) ShowNumber(Reused.Minus(before - after), UI.MeaningColors.Hurt(hurtColor));
        else if (after > before) ShowNumber(Reused.Plus(after - before), UI.MeaningColors.Heal(healColor));
    }

    private void ShowNumber(string text, Color color)
    {
        if (txtShow is null || !gameObject.activeInHierarchy) return;
        txtShow.SetActive(true);
        txtShow.transform.localRotation = Quaternion.Identity;
        if (textMesh is not null)
        {
            textMesh.color = color;
            textMesh.text = text;
        }
        // The newest number shows its full time; the bar's own clock hides it (no coroutine per hit).
        _hideNumberAt = Time.time + DamageShowTime;
    }

    private void HideNumberWhenDue()
    {
        if (txtShow is null || !txtShow.activeSelf || Time.time < _hideNumberAt) return;
        txtShow.SetActive(false);
        txtShow.transform.localPosition = _showOrigin;
    }
}
