using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Base of the physics shapes. A collider takes part in the world while its behaviour is live
/// (enabled on an active object). Without a <see cref="Rigidbody"/> on it or above it, it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never pushes anything.</summary>
    public bool isTrigger;

    // World bookkeeping; never copied with the object.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal int proxy = -1;
    [NonSerialized] internal int serial;
    [NonSerialized] internal WorldShape shape;
    [NonSerialized] internal int shapeVersion = int.MinValue;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal Transform? cachedParent;
    [NonSerialized] internal int cx0, cz0, cx1, cz1;
    [NonSerialized] internal int stamp;
    [NonSerialized] internal bool inMoved;
    [NonSerialized] internal bool mobile;
    [NonSerialized] internal int bornStep;

    /// <summary>The rigid body that moves this collider: on its own object or the nearest one above.</summary>
    public Rigidbody? attachedRigidbody => world is not null ? body : FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = owner?.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>World-space bounds of the shape.</summary>
    public Rendering.Bounds bounds
    {
        get
        {
            var s = CurrentShape();
            return new Rendering.Bounds((s.min + s.max) * 0.5f, s.max - s.min);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = CurrentShape();
        return Geometry.ClosestPoint(s, position);
    }

    internal WorldShape CurrentShape()
    {
        if (world is not null) { world.SyncCollider(this); return shape; }
        return ComputeShape();
    }

    internal abstract WorldShape ComputeShape();

    /// <summary>A size or centre changed: rebuild the world shape at the next use.</summary>
    private protected void ShapeChanged()
    {
        shapeVersion = int.MinValue;
        world?.SyncCollider(this);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            var w = Engine.world.GetOrAddSystem<PhysicsWorld>();
            w.Register(this);
        }
        else world?.Unregister(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 2 ? v.Z : v.Y;
}

/// <summary>A contact as a collision callback sees it. The physics world reuses one record for every callback: copy what you keep.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 normal;
    public Vector3 point;
    /// <summary>Velocity of the other side relative to the receiver.</summary>
    public Vector3 relativeVelocity;
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var sc = Abs(t.lossyScale);
        var c = t.TransformPoint(_center);
        float r = _radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        return WorldShape.Capsule(c, c, r);
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Full length, end caps included.</summary>
    public float height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Axis of the capsule in its object's frame: 0 = x, 1 = y (upright), 2 = z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var sc = Abs(t.lossyScale);
        var c = t.TransformPoint(_center);
        var local = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var axis = Vector3.Transform(local, t.rotation);
        // Keep upright capsules exactly upright: their tests against boxes are exact.
        if (MathF.Abs(axis.Y) > 0.9999f) axis = new Vector3(0, MathF.Sign(axis.Y), 0);
        float along = Component(sc, _direction);
        float across = _direction switch { 0 => MathF.Max(sc.Y, sc.Z), 2 => MathF.Max(sc.X, sc.Y), _ => MathF.Max(sc.X, sc.Z) };
        float r = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - r);
        return WorldShape.Capsule(c - axis * half, c + axis * half, r);
    }
}

/// <summary>A box; it turns with its object about the vertical axis only.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = Abs(value); ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var rot = t.rotation;
        var sc = Abs(t.lossyScale);
        var c = t.TransformPoint(_center);
        var h = new Vector3(_size.X * sc.X, _size.Y * sc.Y, _size.Z * sc.Z) * 0.5f;
        var ux = Vector3.Transform(Vector3.UnitX, rot);
        var uy = Vector3.Transform(Vector3.UnitY, rot);
        var uz = Vector3.Transform(Vector3.UnitZ, rot);
        // The local axis nearest to vertical gives the height; the others lie in the ground plane.
        float ax = MathF.Abs(ux.Y), ay = MathF.Abs(uy.Y), az = MathF.Abs(uz.Y);
        Vector3 first; float hx, hy, hz;
        if (ay >= ax && ay >= az) { first = ux; hx = h.X; hy = h.Y; hz = h.Z; }
        else if (ax >= az) { first = uy; hx = h.Y; hy = h.X; hz = h.Z; }
        else { first = ux; hx = h.X; hy = h.Z; hz = h.Y; }
        var f = new Vector2(first.X, first.Z);
        float len = f.Length();
        f = len > 1e-6f ? f / len : Vector2.UnitX;
        // axisX = (cos, 0, -sin)
        return WorldShape.Box(c, new Vector3(hx, hy, hz), f.X, -f.Y);
    }
}
