using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Moves its object along mesh paths: it speeds up and brakes with <see cref="acceleration"/>, holds
/// <see cref="speed"/>, stops <see cref="stoppingDistance"/> short of the end, keeps the object on the
/// surface, and (with <see cref="updateRotation"/>) turns it towards where it walks at
/// <see cref="angularSpeed"/> degrees per second. Paths are computed at once, so
/// <see cref="pathPending"/> is never true. If something else moves the object (physics pushing it
/// off its line), the agent carries on from there and finds a new path when the old one is blocked.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far from the mesh an agent may be placed (enabled or warped) and still find it.</summary>
    public const float PlaceDistance = 2f;

    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool autoRepath = true;
    public float radius = 0.5f;
    public float height = 2f;
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;

    [NonSerialized] private NavigationSystem? _system;
    [NonSerialized] private bool _placed;
    [NonSerialized] private bool _onMesh;
    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private int _corner;
    [NonSerialized] private Vector3 _target;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private Vector3 _pos;
    [NonSerialized] private Vector3 _lastSet;
    [NonSerialized] private float _speed;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private bool _stopped;
    [NonSerialized] private bool _displaced;

    /// <summary>The path being followed, without copying (drawing and tools).</summary>
    internal NavMeshPath currentPath => _path;
    internal int currentCorner => _corner;

    public bool pathPending => false;
    public bool isOnNavMesh => live && EnsurePlaced() && _onMesh;
    public bool hasPath => _hasPath;
    public bool isStopped
    {
        get => _stopped;
        set { _stopped = value; if (value) { _speed = 0; _velocity = Vector3.Zero; } }
    }

    /// <summary>Where the agent is heading (the end of its path), or where it stands.</summary>
    public Vector3 destination
    {
        get => _hasPath ? _destination : (_path.count > 0 ? _destination : transform.position);
        set => SetDestination(value);
    }

    public Vector3 pathEndPosition => _path.count > 0 ? _path.buffer[_path.count - 1] : transform.position;
    public NavMeshPathStatus pathStatus => _path.status;
    public Vector3 velocity { get => _velocity; set { _velocity = value; _speed = value.Length(); } }
    public Vector3 desiredVelocity => _hasPath && !_stopped ? MathX.Normalized(MathX.Flat(steeringTarget - _pos)) * speed : Vector3.Zero;
    public Vector3 steeringTarget => _hasPath && _corner < _path.count ? _path.buffer[_corner] : _pos;
    public Vector3 nextPosition { get => _pos; set => _pos = value; }

    /// <summary>Length of the rest of the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            return Remaining(_pos);
        }
    }

    /// <summary>The current path (a copy); setting it makes the agent follow the given corners.</summary>
    public NavMeshPath path
    {
        get { var p = new NavMeshPath(); p.CopyFrom(_path); return p; }
        set => SetPath(value);
    }

    /// <summary>Whether the navigation system's list holds this agent.</summary>
    internal bool listed;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            _system = Engine.world.GetOrAddSystem<NavigationSystem>();
            _system.AddAgent(this);
            // Placed on first use: a scene's agents come alive before its mesh is baked.
            _placed = false;
        }
        else
        {
            _system?.RemoveAgent(this);
            _system = null;
            _placed = false;
            _onMesh = false;
            ClearPath();
        }
    }

    internal void OnMeshChanged()
    {
        _placed = false;
        ClearPath();
    }

    private bool EnsurePlaced()
    {
        if (_placed) return _onMesh;
        if (_system is null) return false;
        var d = _system.data;
        _placed = true;
        _onMesh = false;
        var p = transform.position;
        if (d is null || !d.Sample(p - new Vector3(0, baseOffset, 0), PlaceDistance, out var q, out _)) { _pos = p; return false; }
        _onMesh = true;
        _pos = q + new Vector3(0, baseOffset, 0);
        if (updatePosition && (p - _pos).LengthSquared() > 1e-8f) SetTransform(_pos);
        _lastSet = updatePosition ? _pos : p;
        return true;
    }

    private void SetTransform(Vector3 p)
    {
        transform.position = p;
        _lastSet = p;
    }

    /// <summary>Finds a path to <paramref name="target"/> and starts following it; false when no path can be made.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!live || _system is null) return false;
        if (!EnsurePlaced()) return false;
        SyncFromTransform();
        if (!_onMesh) return false;
        // Asked again for the same place: keep the path we have.
        if (_hasPath && (target - _target).LengthSquared() < 0.0025f) return true;
        var f = _system.finder;
        if (f is null) return false;
        var st = f.Calculate(_pos - new Vector3(0, baseOffset, 0), target, _path);
        if (st == NavMeshPathStatus.PathInvalid) { ClearPath(); return false; }
        _target = target;
        StartPath();
        return true;
    }

    private void StartPath()
    {
        _destination = _path.buffer[_path.count - 1];
        _hasPath = _path.count > 1;
        _corner = 1;
        _displaced = false;
    }

    /// <summary>Follows the given corners (a path from <see cref="CalculatePath"/> or the mesh).</summary>
    public bool SetPath(NavMeshPath p)
    {
        if (p is null || !live || !EnsurePlaced() || p.count == 0 || p.status == NavMeshPathStatus.PathInvalid) { ResetPath(); return false; }
        _path.CopyFrom(p);
        _target = _path.buffer[_path.count - 1];
        StartPath();
        return true;
    }

    public bool CalculatePath(Vector3 target, NavMeshPath p)
    {
        if (!live || !EnsurePlaced() || _system?.finder is null) { p.ClearCorners(); return false; }
        SyncFromTransform();
        return _system.finder.Calculate(_pos - new Vector3(0, baseOffset, 0), target, p) != NavMeshPathStatus.PathInvalid;
    }

    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        _hasPath = false;
        _path.Clear();
        _path.status = NavMeshPathStatus.PathInvalid;
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to a point of the mesh at once (near <paramref name="newPosition"/>), dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!live || _system is null) return false;
        var d = _system.data;
        if (d is null || !d.Sample(newPosition - new Vector3(0, baseOffset, 0), PlaceDistance, out var q, out _)) return false;
        ClearPath();
        _placed = true;
        _onMesh = true;
        _pos = q + new Vector3(0, baseOffset, 0);
        var rb = GetComponent<Physics.Rigidbody>();
        if (rb is not null) rb.position = _pos; else transform.position = _pos;
        _lastSet = _pos;
        return true;
    }

    /// <summary>Moves the agent by an offset, kept on the walkable area.</summary>
    public void Move(Vector3 offset)
    {
        if (!isOnNavMesh) return;
        SyncFromTransform();
        var d = _system!.data!;
        var to = _pos + offset;
        if (d.Sample(to - new Vector3(0, baseOffset, 0), 0.5f, out var q, out _)) _pos = q + new Vector3(0, baseOffset, 0);
        if (updatePosition) SetTransform(_pos);
        _displaced = true;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Takes over moves made by others (physics, game code); a long jump means a new placement.</summary>
    private void SyncFromTransform()
    {
        if (!updatePosition) return;
        var p = transform.position;
        if ((p - _lastSet).LengthSquared() < 1e-8f) return;
        if ((p - _pos).LengthSquared() > PlaceDistance * PlaceDistance)
        {
            _placed = false;
            bool had = _hasPath;
            var target = _target;
            if (!EnsurePlaced()) { ClearPath(); return; }
            if (had && autoRepath) { _hasPath = false; SetDestination(target); }
            return;
        }
        _pos = p;
        _lastSet = p;
        _displaced = true;
    }

    private float Remaining(Vector3 from)
    {
        if (!_hasPath || _corner >= _path.count) return 0f;
        var b = _path.buffer;
        float r = MathX.FlatDistance(from, b[_corner]);
        for (int i = _corner + 1; i < _path.count; i++) r += MathX.FlatDistance(b[i - 1], b[i]);
        return r;
    }

    internal void Tick(float dt)
    {
        if (!live || dt <= 0f) return;
        if (!EnsurePlaced()) return;
        SyncFromTransform();
        if (!_onMesh) return;
        if (!_hasPath || _stopped)
        {
            _speed = 0;
            _velocity = Vector3.Zero;
            return;
        }
        var d = _system!.data;
        if (d is null) { ClearPath(); return; }
        var b = _path.buffer;
        if (_displaced)
        {
            // Pushed off the line: make sure the way to the next corner is still open.
            _displaced = false;
            var from = new Vector2(_pos.X, _pos.Z);
            var to = new Vector2(b[_corner].X, b[_corner].Z);
            if (!d.Clear(from, to, _pos.Y - baseOffset) && autoRepath)
            {
                var target = _target;
                _hasPath = false;
                if (!SetDestination(target)) return;
                b = _path.buffer;
            }
        }
        while (_corner < _path.count - 1 && MathX.FlatDistance(_pos, b[_corner]) < 1e-3f) _corner++;
        float remaining = Remaining(_pos);
        float left = remaining - stoppingDistance;
        if (left <= 1e-3f)
        {
            Arrive();
            return;
        }
        float want = speed;
        if (autoBraking && acceleration > 0) want = MathF.Min(want, MathF.Sqrt(2f * acceleration * left));
        _speed = acceleration > 0 ? MathX.MoveTowards(_speed, want, acceleration * dt) : want;
        if (_speed > want) _speed = want;
        float travel = MathF.Min(_speed * dt, left);
        var moveDir = Vector3.Zero;
        var pos = _pos;
        while (travel > 1e-7f && _corner < _path.count)
        {
            var c = b[_corner];
            var seg = new Vector3(c.X - pos.X, 0, c.Z - pos.Z);
            float len = seg.Length();
            if (len < 1e-6f) { if (_corner == _path.count - 1) break; _corner++; continue; }
            moveDir = seg / len;
            if (travel >= len)
            {
                pos = new Vector3(c.X, pos.Y, c.Z);
                travel -= len;
                if (_corner == _path.count - 1) break;
                _corner++;
            }
            else
            {
                pos += moveDir * travel;
                travel = 0;
            }
        }
        if (d.GroundHeight(pos.X, pos.Z, out float gh)) pos.Y = gh + baseOffset;
        _velocity = moveDir * _speed;
        _pos = pos;
        if (updatePosition) SetTransform(pos);
        if (updateRotation && moveDir != Vector3.Zero)
        {
            var t = transform;
            float yaw = MathX.YawOf(t.forward);
            float goal = MathX.YawOf(moveDir);
            float next = MathX.MoveTowardsAngle(yaw, goal, angularSpeed * dt);
            t.rotation = MathX.Yaw(next);
        }
        if (Remaining(_pos) - stoppingDistance <= 1e-3f) Arrive();
    }

    private void Arrive()
    {
        _hasPath = false;
        _speed = 0;
        _velocity = Vector3.Zero;
    }
}
