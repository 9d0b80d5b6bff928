/*
 * Keeps a tree of placements and turns local values into world ones and back. The local position,
 * rotation and scale are what is stored; the world matrix and world rotation are caches derived
 * from them. A change goes down the tree through MarkDirty, which only flags, and the next world
 * read goes up through Refresh, which recomputes ancestors first. World setters convert their
 * value through the parent and store the local result. SetParent relinks both ends of a parent and
 * child pair, then tells subclasses and the world.
 */
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Position, rotation and scale in the game's left-handed frame (x right, y up, z forward;
/// a positive yaw turns z towards x). World values are cached and invalidated down the tree.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root. This link and the parent's children list describe the same edge, so code
    /// that changes one must change the other.
    /// </summary>
    internal Transform? parentRef;
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true, so the first world read computes the caches instead of returning the identity
    /// values above.
    /// </summary>
    private bool _dirty = true;
    /// <summary>Bumped whenever this transform or an ancestor changes (cheap change detection).</summary>
    public int version { get; private set; }

    internal void Bind(GameObject go) => owner = go;

    /// <summary>Copies the local placement (a rect transform also copies its rect).</summary>
    protected internal virtual void CopyFrom(Transform other) => CopyLocalFrom(other);

    /// <summary>
    /// Writes the fields directly rather than through the setters, so the subtree is flagged once
    /// instead of up to three times.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Takes over the other transform's place in the tree: its slot in the parent's list, which
    /// keeps the sibling order, and then its children in their order. It relinks directly, so
    /// neither OnParentChanged nor the world's ParentChanged is called.
    /// </summary>
    internal void AdoptChildrenFrom(Transform other)
    {
        parentRef = other.parentRef;
        if (parentRef is not null)
        {
            int i = parentRef.children.IndexOf(other);
            if (i >= 0) parentRef.children[i] = this;
        }
        foreach (var c in other.children) { c.parentRef = this; children.Add(c); }
        other.children.Clear();
        MarkDirty();
    }

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;

    /// <summary>Makes room for <paramref name="capacity"/> children, so parking that many here later allocates nothing.</summary>
    public void EnsureChildCapacity(int capacity) => children.EnsureCapacity(capacity);
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        // Many behaviours set the same pose every frame: an unchanged value leaves the subtree clean.
        set { if (value == _localPosition) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing comes before the comparison because the stored rotation is normalized
            // too; a longer quaternion for the same pose then usually leaves the subtree clean.
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (value == _localScale) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (parentRef is null) localPosition = value;
            else localPosition = parentRef.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // leave the local part.
            if (parentRef is null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentRef.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis up to the root and ignores rotations: a local 2 under a
    /// parent of 3 reads 6, even if the parent is turned.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = parentRef; p is not null; p = p.parentRef) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    /// <summary>
    /// Inverted anew on each read, unlike the cached forward matrix; hold the result in a local
    /// when converting many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only, so the length of the direction survives; TransformVector below also applies
    /// scale, and neither applies the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion q)
    {
        position = p;
        rotation = q;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) position += delta;
        else position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = MathX.Euler(eulers);
        // In a quaternion product the right factor acts first. The turn on the right is therefore
        // about the transform's own axes, and on the left, as in the world case, about the
        // world's.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = PortableMath.FromAxisAngle(Vector3.Normalize(axis), angle * MathX.Deg2Rad);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>
    /// Turns the offset from the point, then the orientation by the same angle in degrees. At
    /// (1,0,0), 180 degrees about Y around the origin gives (-1,0,0).
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = PortableMath.FromAxisAngle(Vector3.Normalize(axis), angle * MathX.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the present
        // rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentRef)) return;
        // Walks up from the new parent before anything is changed. A cycle would make root,
        // lossyScale and Refresh run without end.
        for (var p = newParent; p is not null; p = p.parentRef)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("cannot parent a transform under itself");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read while the old parent is still linked; afterwards Refresh would
        // work from the new one.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        parentRef?.children.RemoveRef(this);
        var oldParent = parentRef;
        parentRef = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = newParent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // Undoes the per-axis product of lossyScale: a world scale of 6 under a parent of
                // 2 becomes 3. Where the parent's scale is almost zero, Div returns the world
                // value undivided.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Set before OnParentChanged so that an override can read it. The world is told last, when
        // links and placement are final.
        parentChangeKeptWorld = worldPositionStays;
        OnParentChanged();
        if (owner is not null) Engine.world.ParentChanged(owner, oldParent);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Whether the last re-parenting kept the world placement (rect transforms re-base their anchors then).</summary>
    internal bool parentChangeKeptWorld;

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// A root has no parent list, so its place among the scene's roots is used, or 0 without an
    /// owner or scene.
    /// </summary>
    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? (owner?.sceneRef?.roots.IndexOf(owner) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (parentRef is null) return;
        var list = parentRef.children;
        list.RemoveRef(this);
        // The index counts positions after this transform was taken out: moving A to 1 in A, B, C
        // gives B, A, C. Clamping lets int.MaxValue mean last.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        parentRef.OnChildrenReordered();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    protected virtual void OnChildrenReordered() { }

    /// <summary>Finds a descendant by a slash path ("bg/BtnClose"); inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? cur = this;
        int start = 0;
        while (cur is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var seg = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            // Empty segments are skipped, so "bg/" finds the same transform as "bg", and "/"
            // returns this one.
            if (seg.Length == 0) { start = slash + 1; if (slash < 0) break; continue; }
            Transform? next = null;
            if (seg is "..") next = cur.parentRef;
            else
            {
                for (int i = 0; i < cur.children.Count; i++)
                {
                    var c = cur.children[i];
                    // The first live child with the name wins; if the rest of the path fails below
                    // it, a later sibling of the same name is not tried.
                    if (c.owner is not null && !c.owner.destroyed && seg.SequenceEqual(c.owner.name)) { next = c; break; }
                }
            }
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
        return cur;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentRef) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void MarkDirty()
    {
        // Stopping here relies on the descendants of a dirty transform being dirty already. It
        // makes repeated changes between two world reads cheap, and OnTransformChanged fires only
        // on the step from clean to dirty.
        if (_dirty) { version++; return; }
        _dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale × rotation × translation, written out: the rotation's rows scaled and the position as the last
        // row (the same numbers as the two products, without them; animated skeletons refresh every frame).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        var parent = parentRef;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent's caches must be current before they are used below; the recursion ends
            // at the first clean ancestor or the root.
            parent.Refresh();
            // Matrices here act on row vectors, so local comes first, while the quaternion product
            // beneath puts the parent first. Both apply the local placement and then the parent's.
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }
        _dirty = false;
    }
}

/// <summary>
/// World is the zero value, so default(Space) differs from the Self that Translate and Rotate use
/// when the argument is omitted.
/// </summary>
public enum Space { World, Self }
