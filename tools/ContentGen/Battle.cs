using System.Numerics;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>The battle camera rig and the poison circle: objects of the launch scene that outlive the battles.</summary>
public static class Battle
{
    /// <summary>The camera's offset under the rig: 15 m from the fighter's chest, looking down at 55°.</summary>
    public const float CameraPitch = 55f, CameraDistance = 15f, LookHeight = 0.9f;
    public static Vector3 CameraOffset => V(0, LookHeight + CameraDistance * MathF.Sin(CameraPitch * Deg), -CameraDistance * MathF.Cos(CameraPitch * Deg));

    public static void WriteAll()
    {
        Out.Template("Prefabs/Battle/BattleCamera", Camera());
        Out.Template("Prefabs/Battle/BattleCircle", Circle());
    }

    private static Node Camera() => new Node("BattleCamera")
        .Comp("CameraLogic")
        .Add(new Node("Main Camera").Tag("MainCamera").At(CameraOffset).Rot(CameraPitch, 0, 0)
            .Comp("Camera", ("fieldOfView", 40f), ("clearFlags", "Skybox"), ("nearClipPlane", 0.5f), ("farClipPlane", 200f), ("depth", 0f)));

    // Laid flat: the ring and the mask are drawn in the object's x-y plane, so the root turns 90° about x.
    // Their children sit 0.4 m further along local z, which is down, so they lie just above the ground.
    private static Node Circle() => new Node("BattleCircle").Rot(90, 0, 0)
        .Comp("BattleCircleController",
            ("startCountTime", 30f), ("circleSpeed", 2f), ("startRadius", 80), ("endRadius", 5), ("startLineWidth", 1f), ("endLineWidth", 0.2f))
        .Add(
            new Node("CircleEdge").At(0, 0, 0.4f)
                .Comp("LineRenderer", ("useWorldSpace", false), ("loop", true), ("startWidth", 1f), ("endWidth", 1f),
                    ("startColor", "#63ff7ad9"), ("endColor", "#63ff7ad9"), ("alignment", "View"), ("blend", "Alpha"), ("heightOffset", 0.05f))
                .Comp("CircleDrawer", ("segments", 360), ("xradius", 80f), ("yradius", 80f)),
            // No mesh named: the circle fills in the band that tints everything outside the ring (see CircleDrawer).
            new Node("CircleMask").At(0, 0, 0.46f).Size(160, 160, 1)
                .Comp("MeshRenderer", ("material", new Mat("#1f8f3a").A(0.2f).Unlit().TwoSided())));
}
