using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>
/// One footprint: shows for a second, fades over two and goes back to its pool. It stays where it was
/// put while the fighter walks on. It keeps its own clock, so a body going back to its pool never
/// strands a print.
/// </summary>
public sealed class FootPrintController : Behaviour
{
    [NonSerialized] public Vector3 orignPos;
    [NonSerialized] public Quaternion originRotate = Quaternion.Identity;
    [NonSerialized] public GameObject? spiritObj;
    /// <summary>The dust shown while the footprint is put down.</summary>
    public GameObject? runParticle;

    [NonSerialized] private Decal? _decal;
    [NonSerialized] private Material? _material;
    [NonSerialized] private float _age = -1f;
    [NonSerialized] private int _placedFrame;
    [NonSerialized] private float _spriteScaleX = 1f;
    // The template's own see-through: a print fades from it, never from fully opaque.
    [NonSerialized] private float _baseAlpha = 1f;

    /// <summary>Seconds since it was put down; −1 while parked.</summary>
    public float age => _age;

    protected override void Awake()
    {
        spiritObj = transform.Find("footprint-sp")?.gameObject;
        var holder = spiritObj ?? gameObject;
        _decal = holder.GetComponent<Decal>();
        if (_decal is not null) _material = _decal.material;
        else if (holder.GetComponent<MeshRenderer>() is { } mr)
        {
            // Each print fades on its own.
            mr.material = mr.sharedMaterial.Clone();
            _material = mr.material;
        }
        if (_material is not null) _baseAlpha = _material.color.a;
        if (spiritObj is not null) _spriteScaleX = MathF.Abs(spiritObj.transform.localScale.X);
    }

    public void Place(Vector3 pos, Quaternion rot, bool leftFoot)
    {
        orignPos = pos;
        originRotate = rot;
        transform.SetPositionAndRotation(pos, rot);
        transform.localScale = Vector3.One;
        if (_decal is not null) _decal.flipX = leftFoot;
        else if (spiritObj is not null)
        {
            var s = spiritObj.transform.localScale;
            spiritObj.transform.localScale = new Vector3(leftFoot ? -_spriteScaleX : _spriteScaleX, s.Y, s.Z);
        }
        if (runParticle is not null) runParticle.SetActive(true);
        _placedFrame = Time.frameCount;
        SetAlpha(1f);
        _age = 0f;
    }

    /// <summary>How much of the template's alpha shows (1 when put down, 0 when gone).</summary>
    private void SetAlpha(float a)
    {
        if (_material is null) return;
        var c = _material.color;
        _material.color = new Color(c.r, c.g, c.b, _baseAlpha * a);
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        KeepInPlace();
        if (runParticle is not null && Time.frameCount > _placedFrame && runParticle.activeSelf) runParticle.SetActive(false);
        _age += Time.deltaTime;
        float fade = _age - FootPrintGenerator.DisappearStartTime;
        if (fade <= 0f) return;
        if (fade >= FootPrintGenerator.DisappearTime)
        {
            SetAlpha(0f);
            _age = -1f;
            var po = GetComponent<PoolObject>();
            if (po is not null) PoolManager.Instance.ReturnObjectToPool(po);
            else gameObject.SetActive(false);
            return;
        }
        SetAlpha(1f - fade / FootPrintGenerator.DisappearTime);
    }

    // Once a frame, with the fade (one callback per print: a battle has hundreds of prints down at once).
    private void KeepInPlace()
    {
        var t = transform;
        // Nearly always still where it was put: then there is nothing to do.
        if (Vector3.DistanceSquared(t.position, orignPos) <= 1e-10f && MathF.Abs(Quaternion.Dot(t.rotation, originRotate)) >= 0.9999999f) return;
        t.SetPositionAndRotation(orignPos, originRotate);
    }
}
