using System.Collections;
using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;

namespace Quorvel.Battle;

/// <summary>
/// The splash under a hit fighter, in the fighter's colour, pointing along the throw: it lies 2 s, fades
/// over 2 s and goes back to its pool. It runs on the shared host because the weapon copy is parked at once.
/// </summary>
public static class BloodSplash
{
    public const string ChildName = "Blood";

    private static readonly WaitForSeconds s_wait = new(WeaponStateHit.DisappearStartTime);
    private static readonly List<MeshRenderer> s_renderers = new(16);

    public static void Start(PlayerHealth victim, Vector3 shootDir)
    {
        if (victim is null || !victim) return;
        CoroutineManager.Instance.DoStartCoroutine(Run(victim.gameObject, victim.m_battleColor, shootDir));
    }

    /// <summary>The sequence itself; <paramref name="fighter"/> may be gone by the time it starts.</summary>
    public static IEnumerator Run(GameObject fighter, Color color, Vector3 shootDir)
    {
        if (fighter is null || !fighter) yield break;
        var p = fighter.transform.position;
        var rotation = MathX.Euler(0f, WeaponMath.YawFromZ(shootDir), 0f);
        var splash = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyBlood, new Vector3(p.X, WeaponStateHit.BloodHeight, p.Z), rotation);
        if (splash is null) yield break;
        var child = splash.transform.Find(ChildName)?.gameObject;
        var materials = Colour(child ?? splash.gameObject, color);
        yield return s_wait;
        if (child is null || !child || !child.activeInHierarchy || splash.IsPooled) yield break;
        if (materials.Length == 0)
        {
            PoolManager.Instance.ReturnObjectToPool(splash);
            yield break;
        }
        // One fade carries every part of the splash; the last one home parks it.
        int left = materials.Length;
        foreach (var m in materials)
        {
            m.FadeTo(0f, WeaponStateHit.DisappearTime).OnComplete(() =>
            {
                if (--left == 0 && splash && !splash.IsPooled) PoolManager.Instance.ReturnObjectToPool(splash);
            });
        }
    }

    // The splash and its drops all take the fighter's colour (alpha included), so a reused splash starts opaque again.
    private static Material[] Colour(GameObject root, Color color)
    {
        s_renderers.Clear();
        root.GetComponentsInChildren(true, s_renderers);
        var mats = new Material[s_renderers.Count];
        for (int i = 0; i < mats.Length; i++)
        {
            var m = s_renderers[i].material;
            m.color = color;
            mats[i] = m;
        }
        s_renderers.Clear();
        return mats;
    }
}
