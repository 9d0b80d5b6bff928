/*
 * Builds a fighter from empty GameObjects, with the head and arms under the body but the legs
 * under the root, so a falling body carries the head and arms and leaves the legs. Tests look the
 * parts up by these names and measure them with TurnOf.
 */
using System.Numerics;
using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Tests.Animation;

/// <summary>A bare part-built fighter with the animator the game uses.</summary>
internal static class FighterRig
{
    public static (GameObject root, Animator animator) Make(string name = "Fighter", bool withController = true)
    {
        var root = new GameObject(name);
        // The root stays inactive until the parts and the controller are in place, so the animator
        // never becomes active on a half-built fighter.
        root.SetActive(false);
        var body = Part("Body", root.transform, new Vector3(0, 0.9f, 0));
        Part("Head", body, new Vector3(0, 0.8f, 0));
        Part("ArmL", body, new Vector3(-0.33f, 0.65f, 0));
        Part("ArmR", body, new Vector3(0.33f, 0.65f, 0));
        Part("LegL", root.transform, new Vector3(-0.13f, 0.9f, 0));
        Part("LegR", root.transform, new Vector3(0.13f, 0.9f, 0));
        var animator = root.AddComponent<Animator>();
        if (withController) animator.controller = ContentLoader.Load<AnimatorController>("Animation/Fighter");
        root.SetActive(true);
        return (root, animator);
    }

    private static Transform Part(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>Degrees between a part's rotation now and at rest (identity).</summary>
    public static float TurnOf(Transform t) => MathX.Angle(Quaternion.Identity, t.localRotation);
}
