/*
 * Shared helpers for the physics tests: builders for colliders and bodies, a mover, and a probe
 * that turns contact callbacks into a text log. A test builds objects with Kit, adds ContactProbe
 * or StepMover to them, and calls Kit.Steps to advance the engine. The behaviours do their work
 * only while those steps run, so logs and positions are read afterwards.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.PhysicsWorldTests;

/// <summary>Records every contact callback its object receives.</summary>
public sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Entries are a two-letter prefix and the other object's name, in order of arrival: TE and TX
    /// for trigger enter and exit, CE and CX for collisions.
    /// </summary>
    public readonly List<string> log = new();
    public Action<Collider>? onTriggerEnter;
    public Action<Collision>? onCollisionEnter;
    /// <summary>
    /// Logs first, so the entry stands even if the callback disables or destroys the other object.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { log.Add("TE:" + other.name); onTriggerEnter?.Invoke(other); }
    protected internal override void OnTriggerExit(Collider other) => log.Add("TX:" + other.name);
    protected internal override void OnCollisionEnter(Collision c) { log.Add("CE:" + c.collider.name); onCollisionEnter?.Invoke(c); }
    protected internal override void OnCollisionExit(Collision c) => log.Add("CX:" + c.collider.name);
    public int Count(string entry) => log.Count(e => e == entry);
}

/// <summary>Moves its object by setting the position every physics step, the way the game moves fighters.</summary>
public sealed class StepMover : Behaviour
{
    public Vector3 velocity;
    /// <summary>
    /// Writes the position without looking at obstacles; keeping the body out of walls is left to
    /// the physics step.
    /// </summary>
    protected internal override void FixedUpdate() => transform.position += velocity * Time.fixedDeltaTime;
}

internal static class Kit
{
    public static int L(string name) => LayerMask.NameToLayer(name);

    /// <summary>
    /// Adds no Rigidbody, so the box is static unless the caller adds one.
    /// </summary>
    public static GameObject Box(string name, Vector3 centre, Vector3 size, string layer = "Blocks", float yaw = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = L(layer) };
        go.transform.position = centre;
        go.transform.rotation = MathX.Yaw(yaw);
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 centre, float radius, string layer = "Default", bool trigger = false)
    {
        var go = new GameObject(name) { layer = L(layer) };
        go.transform.position = centre;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return go;
    }

    /// <summary>A fighter-like body: upright capsule standing at <paramref name="feet"/>, y locked, no gravity.</summary>
    public static GameObject Fighter(string name, Vector3 feet, float radius = 0.4f, float height = 2f, bool kinematic = false)
    {
        var go = new GameObject(name) { layer = L("Players") };
        go.transform.position = feet;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        // Lifts the capsule by half its height, so the transform sits at the feet: with height 2
        // it spans 0 to 2 above them.
        c.center = new Vector3(0, height / 2, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.isKinematic = kinematic;
        // With y and rotation frozen, contacts can move the body only in x and z, which lets tests
        // expect its height to stay at 0.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        return go;
    }

    public static void Steps(TestHost t, int fixedSteps)
    {
        // Each frame lasts one fixed step, so frames and physics steps advance together and tests
        // can count in steps.
        for (int i = 0; i < fixedSteps; i++) t.host.RunFrame(Time.fixedDeltaTime);
    }
}
