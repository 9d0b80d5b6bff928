using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>
/// The splash under a hit fighter, in the fighter's colour, pointing along the throw: it lies 2 s, fades
/// over 2 s and goes back to its pool. The splash copy keeps its own clock (<see cref="BloodSplashFade"/>)
/// because the weapon copy that made it is parked at once.
/// </summary>
public static class BloodSplash
{
    public const string ChildName = "Blood";

    public static void Start(PlayerHealth victim, Vector3 shootDir)
    {
        if (victim is null || !victim) return;
        var p = victim.transform.position;
        var rotation = MathX.Euler(0f, WeaponMath.YawFromZ(shootDir), 0f);
        var splash = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyBlood, new Vector3(p.X, WeaponStateHit.BloodHeight, p.Z), rotation);
        if (splash is null) return;
        Prepare(splash).Begin(splash, victim.m_battleColor);
    }

    /// <summary>The splash copy's fade, made and wired on first need (a battle's set-up prepares every parked copy).</summary>
    public static BloodSplashFade Prepare(PoolObject splash)
    {
        var fade = splash.GetComponent<BloodSplashFade>() ?? splash.gameObject.AddComponent<BloodSplashFade>();
        fade.CollectMaterials();
        return fade;
    }
}

/// <summary>Colours a pooled splash, then fades every part of it together and parks it.</summary>
public sealed class BloodSplashFade : Behaviour
{
    [NonSerialized] private Material[]? _materials;
    [NonSerialized] private PoolObject? _pooled;
    [NonSerialized] private float _age = -1f;
    [NonSerialized] private float _startAlpha = 1f;

    public float age => _age;

    internal void CollectMaterials()
    {
        if (_materials is not null) return;
        // The splash and its drops all take the fighter's colour (alpha included), so a reused splash starts opaque again.
        var root = transform.Find(BloodSplash.ChildName)?.gameObject ?? gameObject;
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        _materials = new Material[renderers.Length];
        for (int i = 0; i < renderers.Length; i++) _materials[i] = renderers[i].material;
    }

    public void Begin(PoolObject pooled, Color color)
    {
        _pooled = pooled;
        CollectMaterials();
        for (int i = 0; i < _materials!.Length; i++) _materials[i].color = color;
        _startAlpha = color.a;
        _age = 0f;
    }

    protected override void OnDisable() => _age = -1f;

    protected override void Update()
    {
        if (_age < 0f || _materials is null) return;
        _age += Time.deltaTime;
        float fade = _age - WeaponStateHit.DisappearStartTime;
        if (_materials.Length > 0 && fade <= 0f) return;
        float t = _materials.Length == 0 ? 1f : Math.Clamp(fade / WeaponStateHit.DisappearTime, 0f, 1f);
        // Out-quad, as the shared fades ease.
        float alpha = _startAlpha * (1f - t) * (1f - t);
        for (int i = 0; i < _materials.Length; i++) _materials[i].color = _materials[i].color.WithAlpha(alpha);
        if (t < 1f) return;
        _age = -1f;
        if (_pooled is not null && _pooled && !_pooled.IsPooled) PoolManager.Instance.ReturnObjectToPool(_pooled);
    }
}
