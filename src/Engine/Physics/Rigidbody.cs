using System.Numerics;

namespace Quorvel.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass counts).</summary>
    Force,
    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration over the next step (mass ignored).</summary>
    Acceleration,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders on it and below it) a moving body. A kinematic body moves
/// only where the game puts it and pushes dynamic ones; a dynamic body integrates its velocity and
/// is kept out of static colliders and of other bodies. Moving the transform of a dynamic body is a
/// swept move (it stops at walls) unless it jumps further than <see cref="Physics.maxSweepDistance"/>.
/// Rotation is not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public bool detectCollisions = true;
    public RigidbodyConstraints constraints;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal int index = -1;
    /// <summary>When it joined the world: bodies are moved and pushed apart in this order.</summary>
    [NonSerialized] internal int serial;
    [NonSerialized] internal Vector3 force;
    [NonSerialized] internal Vector3 solvedPosition;
    [NonSerialized] internal bool hasSolved;
    [NonSerialized] internal int sweepStamp;
    internal readonly List<Collider> colliders = new(2);

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Setting the position teleports: no sweep from the old place.</summary>
    public Vector3 position
    {
        get => transform.position;
        set { transform.position = value; hasSolved = false; }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="p"/> at the next step, stopping at what is in the way.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(f)) return;
        float m = MathF.Max(1e-4f, mass);
        switch (mode)
        {
            case ForceMode.Force: force += f / m; break;
            case ForceMode.Acceleration: force += f; break;
            case ForceMode.Impulse: velocity += f / m; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(f), mode);

    public bool IsSleeping() => false;
    public void Sleep() => velocity = Vector3.Zero;
    public void WakeUp() { }

    internal bool frozenY => (constraints & RigidbodyConstraints.FreezePositionY) != 0;

    internal override void OnLiveChanged(bool live)
    {
        if (live) Engine.world.GetOrAddSystem<PhysicsWorld>().AddBody(this);
        else world?.RemoveBody(this);
    }
}
