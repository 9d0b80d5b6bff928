namespace Quorvel.Engine.Physics;

/// <summary>Base of the physics shapes (filled in by the physics module).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a collision callback receives about the other side.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public System.Numerics.Vector3 normal;
    public System.Numerics.Vector3 point;
    public System.Numerics.Vector3 relativeVelocity;
}
