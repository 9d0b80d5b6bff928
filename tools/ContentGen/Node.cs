/*
 * Builds scene and template trees in memory and turns them into JSON text with a stable layout.
 * Callers chain calls on Node and Mat: the Node setters change the node and return it, while the
 * Mat modifiers return a changed copy. Node.ToJson then walks the tree through kids, leaving out
 * transform values that equal their defaults, and J rounds the numbers and lays out the text. G
 * makes rotations that can go into Node.Rot, and Node calls it to read Euler angles and to spot a
 * rotation that turns nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace ContentGen;

/// <summary>A material as the content format writes it: colour with alpha, glow, lighting, blending.</summary>
public sealed class Mat
{
    /// <summary>
    /// ToJson appends two hex digits to this when alpha is below 1, so it must be in a form that
    /// can take them.
    /// </summary>
    public string color;
    public float alpha = 1f;
    public float emission;
    public bool unlit;
    public string? blend;
    public bool doubleSided;
    public int renderQueue;

    public Mat(string color) { this.color = color; }

    /// <summary>
    /// Lets a plain colour string stand wherever a Mat is expected, as in the second argument of
    /// Node.Mesh.
    /// </summary>
    public static implicit operator Mat(string color) => new(color);

    /// <summary>
    /// A shallow copy is enough because the fields are plain values and immutable strings. The
    /// modifiers work on it, so one Mat can be shared and varied without changing its other users.
    /// </summary>
    private Mat Copy() => (Mat)MemberwiseClone();
    /// <summary>
    /// Only fills in a blend that is still unset: Add().A(0.5f) stays "Additive", while A(0.5f) on
    /// a fresh Mat becomes "Alpha".
    /// </summary>
    public Mat A(float a) { var m = Copy(); m.alpha = a; if (a < 1f) m.blend ??= "Alpha"; return m; }
    public Mat E(float e) { var m = Copy(); m.emission = e; return m; }
    public Mat Unlit() { var m = Copy(); m.unlit = true; return m; }
    public Mat TwoSided() { var m = Copy(); m.doubleSided = true; return m; }
    public Mat Add() { var m = Copy(); m.blend = "Additive"; return m; }
    public Mat Queue(int q) { var m = Copy(); m.renderQueue = q; return m; }

    public JsonObject ToJson()
    {
        // Alpha travels as a hex suffix on the colour: 0.5 gives 127.5, which rounds to 128 and is
        // written as "80". A full alpha adds no suffix.
        var o = new JsonObject { ["color"] = alpha < 1f ? color + ((int)MathF.Round(alpha * 255f)).ToString("x2", CultureInfo.InvariantCulture) : color };
        if (emission > 0f) o["emission"] = J.Num(emission);
        if (unlit) o["unlit"] = true;
        if (blend is not null) o["blend"] = blend;
        if (doubleSided) o["doubleSided"] = true;
        if (renderQueue != 0) o["renderQueue"] = renderQueue;
        return o;
    }
}

/// <summary>One node of a template or scene: name, layer, transform, components and children.</summary>
public sealed class Node
{
    public string name;
    private string? _layer, _tag, _prefab;
    /// <summary>
    /// Null means never set and is left out of the JSON; an explicit true is still written.
    /// </summary>
    private bool? _active;
    private Vector3? _pos, _scale, _euler;
    /// <summary>
    /// At most one of _quat and _euler is set, because the Rot overloads clear the other one. The
    /// last Rot call therefore wins.
    /// </summary>
    private Quaternion? _quat;
    private readonly List<JsonObject> _comps = new();
    public readonly List<Node> kids = new();

    public Node(string name) { this.name = name; }

    public Vector3 localPosition => _pos ?? Vector3.Zero;
    public Vector3 localScale => _scale ?? Vector3.One;
    /// <summary>
    /// Euler angles are kept as given and turned into a quaternion only on reading, so ToJson can
    /// still write the three angles.
    /// </summary>
    public Quaternion localRotation => _quat ?? (_euler is { } e ? G.Euler(e) : Quaternion.Identity);
    public string? layer => _layer;

    public Node At(float x, float y, float z) { _pos = new Vector3(x, y, z); return this; }
    public Node At(Vector3 p) { _pos = p; return this; }
    /// <summary>Writes the position even at the origin, for points the game reads as places.</summary>
    public Node Placed() { _placed = true; return this; }
    /// <summary>
    /// ToJson looks at this only when At has set a position; it then keeps a zero position from
    /// being dropped.
    /// </summary>
    private bool _placed;
    public Node Rot(float x, float y, float z) { _euler = new Vector3(x, y, z); _quat = null; return this; }
    public Node Rot(Vector3 e) { _euler = e; _quat = null; return this; }
    public Node Rot(Quaternion q) { _quat = Quaternion.Normalize(q); _euler = null; return this; }
    public Node Size(float x, float y, float z) { _scale = new Vector3(x, y, z); return this; }
    public Node Size(Vector3 s) { _scale = s; return this; }
    public Node Size(float s) { _scale = new Vector3(s); return this; }
    public Node Layer(string l) { _layer = l; return this; }
    public Node Tag(string t) { _tag = t; return this; }
    public Node Active(bool a) { _active = a; return this; }
    public Node Prefab(string p) { _prefab = p; return this; }

    public Node Mesh(string mesh, Mat m)
    {
        // The material becomes JSON here, so changing the Mat's fields afterwards does not reach
        // this node.
        _comps.Add(new JsonObject { ["type"] = "MeshRenderer", ["mesh"] = mesh, ["material"] = m.ToJson() });
        return this;
    }

    public Node Comp(string type, params (string key, object? value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        // Fields are set by key, so a repeated key overwrites the earlier value, and a null value
        // is written as JSON null.
        foreach (var (k, v) in fields) o[k] = J.Value(v);
        _comps.Add(o);
        return this;
    }

    /// <summary>
    /// Children are held by reference, so edits made to a child after this call still show up in
    /// the output. A node must not end up below itself, or ToJson and Count would recurse without
    /// end.
    /// </summary>
    public Node Add(params Node[] children) { kids.AddRange(children); return this; }
    public Node Add(IEnumerable<Node> children) { kids.AddRange(children); return this; }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = name };
        if (_prefab is not null) o["prefab"] = _prefab;
        if (_active is { } a) o["active"] = a;
        if (_layer is not null) o["layer"] = _layer;
        if (_tag is not null) o["tag"] = _tag;
        var t = new JsonObject();
        if (_pos is { } p && (p != Vector3.Zero || _placed)) t["position"] = J.Vec(p);
        // A quaternion is written as four numbers and Euler angles as three, so the array length
        // tells the two forms apart. An identity quaternion writes nothing, since _euler is null
        // whenever _quat is set.
        if (_quat is { } q && !G.IsIdentity(q)) t["rotation"] = new JsonArray(J.Num(q.X), J.Num(q.Y), J.Num(q.Z), J.Num(q.W));
        else if (_euler is { } e && e != Vector3.Zero) t["rotation"] = J.Vec(e);
        if (_scale is { } s && s != Vector3.One) t["scale"] = J.Vec(s);
        if (t.Count > 0) o["transform"] = t;
        if (_comps.Count > 0)
        {
            var arr = new JsonArray();
            // A JsonNode can have only one parent. Cloning leaves the stored component free, so
            // ToJson can run again on the same node.
            foreach (var c in _comps) arr.Add(c.DeepClone());
            o["components"] = arr;
        }
        if (kids.Count > 0)
        {
            var arr = new JsonArray();
            foreach (var k in kids) arr.Add(k.ToJson());
            o["children"] = arr;
        }
        return o;
    }

    /// <summary>Counts this node and every node below it.</summary>
    public int Count() => 1 + kids.Sum(k => k.Count());
}

/// <summary>JSON values and a compact, stable pretty-printer (short arrays and objects stay on one line).</summary>
public static class J
{
    /// <summary>
    /// Rounds to four decimals so that float noise does not reach the text: 0.1f, which widens to
    /// 0.100000001, is written as 0.1.
    /// </summary>
    public static JsonNode Num(float v)
    {
        double d = Math.Round(v, 4);
        if (d == 0) d = 0; // no "-0"
        // Whole numbers go out as integers, so 2f becomes 2. The size limit keeps the cast well
        // inside the range of long.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e9) return JsonValue.Create((long)d);
        return JsonValue.Create(d);
    }

    public static JsonArray Vec(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));
    public static JsonArray Vec(Vector2 v) => new(Num(v.X), Num(v.Y));

    /// <summary>
    /// Picks the JSON form by runtime type, and lists recurse item by item. A node that already has
    /// a parent is cloned, since attaching it twice would throw; a free one is used directly and
    /// then belongs to the new tree. Sequences of value types, such as float[], do not match
    /// IEnumerable&lt;object?&gt; and end in the exception.
    /// </summary>
    public static JsonNode? Value(object? v) => v switch
    {
        null => null,
        JsonNode n => n.Parent is null ? n : n.DeepClone(),
        float f => Num(f),
        double d => Num((float)d),
        int i => JsonValue.Create(i),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        Vector3 v3 => Vec(v3),
        Vector2 v2 => Vec(v2),
        Mat m => m.ToJson(),
        IEnumerable<object?> list => new JsonArray(list.Select(Value).ToArray()),
        _ => throw new ArgumentException($"cannot write {v.GetType().Name}"),
    };

    public static JsonObject Obj(params (string key, object? value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = Value(v);
        return o;
    }

    public static JsonArray Arr(params object?[] items) => new(items.Select(Value).ToArray());

    /// <summary>
    /// Uses '\n' on every platform, so equal trees give equal text, which Out relies on when it
    /// compares with the file on disk.
    /// </summary>
    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        var flat = Compact(node);
        // The limit counts the indentation but not a key before the value or a comma after it. At
        // depth 3 the indent takes 6, so up to 104 characters stay on one line. Scalars and null
        // are written flat at any length, as they cannot be split.
        if (flat.Length + depth * 2 <= 110 || node is not (JsonObject or JsonArray))
        {
            sb.Append(flat);
            return;
        }
        string pad = new(' ', (depth + 1) * 2), end = new(' ', depth * 2);
        if (node is JsonArray arr)
        {
            sb.Append("[\n");
            for (int i = 0; i < arr.Count; i++)
            {
                sb.Append(pad);
                Write(sb, arr[i], depth + 1);
                if (i < arr.Count - 1) sb.Append(',');
                sb.Append('\n');
            }
            sb.Append(end).Append(']');
        }
        else if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var kv in obj)
            {
                sb.Append(pad).Append(Quote(kv.Key)).Append(": ");
                Write(sb, kv.Value, depth + 1);
                if (++i < obj.Count) sb.Append(',');
                sb.Append('\n');
            }
            sb.Append(end).Append('}');
        }
    }

    private static string Compact(JsonNode? node)
    {
        switch (node)
        {
            case null: return "null";
            case JsonArray a: return "[" + string.Join(", ", a.Select(Compact)) + "]";
            case JsonObject o: return o.Count == 0 ? "{}" : "{" + string.Join(", ", o.Select(kv => Quote(kv.Key) + ": " + Compact(kv.Value))) + "}";
            default: return node.ToJsonString();
        }
    }

    /// <summary>
    /// Goes through the JSON writer so that quotes, backslashes and control characters in keys are
    /// escaped.
    /// </summary>
    private static string Quote(string s) => JsonValue.Create(s).ToJsonString();
}

/// <summary>Geometry helpers in the game frame (x right, y up, z forward; Euler angles as the engine reads them).</summary>
public static class G
{
    public const float Deg = MathF.PI / 180f;

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
    public static Vector3 V(float s) => new(s);

    /// <summary>
    /// Turns about z first, then x, then y, seen in the fixed parent axes. The library call takes
    /// yaw first, hence the y, x, z argument order.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>
    /// Expects a unit quaternion. W can be skipped because it is then 1 or -1, and both mean no
    /// turn.
    /// </summary>
    public static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    /// <summary>The shortest rotation turning direction a into direction b.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        // Neither direction may have zero length, since normalizing it would give NaN.
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float d = Vector3.Dot(a, b);
        // Within about 0.26 degrees the cross product is too short to give a reliable axis, so the
        // turn is dropped.
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // For opposite directions any axis at right angles to a gives the half turn. When a
            // lies along x this cross product vanishes, and z is used instead.
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(d));
    }

    /// <summary>The rotation that takes local y to <paramref name="up"/> and local x as near to <paramref name="side"/> as it can.</summary>
    public static Quaternion Basis(Vector3 up, Vector3 side)
    {
        var y = Vector3.Normalize(up);
        // Removes the part of side that lies along y, leaving x at right angles to it: up (0,1,0)
        // with side (1,1,0) gives x (1,0,0).
        var x = side - Vector3.Dot(side, y) * y;
        // A side that is zero or parallel to up fixes no direction for x, so only up is honoured.
        if (x.LengthSquared() < 1e-8f) return FromTo(Vector3.UnitY, up);
        x = Vector3.Normalize(x);
        // This order makes a right-handed set of axes, as a rotation matrix needs; swapping the
        // operands would make it a mirror image.
        var z = Vector3.Cross(x, y);
        // The rows are the images of local x, y and z, because System.Numerics multiplies row
        // vectors.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Turn about the vertical axis; positive turns z towards x.</summary>
    public static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Deg);
    /// <summary>
    /// Positive turns y towards z.
    /// </summary>
    public static Quaternion Pitch(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Deg);
    /// <summary>
    /// Positive turns x towards y.
    /// </summary>
    public static Quaternion Roll(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Deg);

    /// <summary>Applies <paramref name="first"/> then <paramref name="then"/> (both in the parent frame).</summary>
    public static Quaternion Then(this Quaternion first, Quaternion then) => Quaternion.Concatenate(first, then);

    public static Vector3 Rotate(Vector3 v, Quaternion q) => Vector3.Transform(v, q);

    /// <summary>
    /// For example, (0,0,1) turned by 90 degrees becomes (1,0,0).
    /// </summary>
    public static Vector3 RotY(Vector3 v, float deg) => Vector3.Transform(v, Yaw(deg));
}
