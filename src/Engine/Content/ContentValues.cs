/*
 * Turns parsed JSON into typed values and writes them onto objects by member name. SetMember finds
 * the field or property, TryConvert picks a reading from the target type, and the two call each
 * other for nested objects; arrays, lists and dictionaries recurse through TryConvert. A
 * ContentContext travels along, giving node references a starting point and log lines a source. A
 * failed conversion comes back as false with an error text, which SetMember logs. A converter
 * counts only for reads that come after its registration.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>Context of one content read: where it comes from (for log lines) and how to resolve node paths.</summary>
public sealed class ContentContext
{
    public string source;
    /// <summary>
    /// Starting node for relative paths, as root is for paths that begin with '/'. While the one
    /// needed is null, the path resolves to nothing and the reference fails with an error.
    /// </summary>
    public GameObject? self;
    public GameObject? root;
    public ContentContext(string source, GameObject? self = null, GameObject? root = null)
    {
        this.source = source;
        this.self = self;
        this.root = root;
    }

    public void Error(string message) => Log.ContentError(source, message);
}

/// <summary>Lets a component read its own JSON (custom formats such as meshes or rects).</summary>
public interface IContentReadable
{
    /// <summary>Return true when the component consumed the key.</summary>
    bool ReadContent(string key, JsonElement value, ContentContext ctx);
}

/// <summary>Converts JSON values to field values by the field's type.</summary>
public static class ContentValues
{
    public const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Custom converters for engine types that other modules add (sprites, meshes, clips...).</summary>
    private static readonly Dictionary<Type, Func<JsonElement, ContentContext, object?>> s_converters = new();

    /// <summary>
    /// A second registration for a type replaces the first. TryConvert asks converters before its
    /// built-in cases, so registering Vector3, for example, overrides its normal reading.
    /// </summary>
    public static void RegisterConverter(Type t, Func<JsonElement, ContentContext, object?> convert)
    {
        lock (s_converters) s_converters[t] = convert;
    }

    /// <summary>
    /// Prefers the exact type, then the nearest base class; interfaces are not searched. True means
    /// a converter ran, even when it returned null.
    /// </summary>
    private static bool TryCustom(Type t, JsonElement e, ContentContext ctx, out object? value)
    {
        Func<JsonElement, ContentContext, object?>? conv;
        lock (s_converters)
        {
            if (!s_converters.TryGetValue(t, out conv))
            {
                for (var b = t.BaseType; b is not null && conv is null; b = b.BaseType) s_converters.TryGetValue(b, out conv);
            }
        }
        if (conv is null) { value = null; return false; }
        // Runs outside the lock, so a slow converter, or one that loads further content, does not
        // hold up other threads that look up or register converters.
        value = conv(e, ctx);
        return true;
    }

    /// <summary>Sets a member by name on any object; logs and returns false when it cannot.</summary>
    public static bool SetMember(object target, string name, JsonElement value, ContentContext ctx)
    {
        var t = target.GetType();
        // Fields win over properties. FindField also gives null for a field that content may not
        // set, in which case a public property of the same name still gets its chance.
        var f = FindField(t, name);
        if (f is not null)
        {
            if (!TryConvert(value, f.FieldType, ctx, out var v, out var err))
            {
                ctx.Error($"{t.Name}.{name}: {err}");
                return false;
            }
            f.SetValue(target, v);
            return true;
        }
        var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p is not null && p.CanWrite && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0)
        {
            if (!TryConvert(value, p.PropertyType, ctx, out var v, out var err))
            {
                ctx.Error($"{t.Name}.{name}: {err}");
                return false;
            }
            p.SetValue(target, v);
            return true;
        }
        ctx.Error($"unknown field '{name}' on {t.Name}");
        return false;
    }

    // Looked up once per type and name: every copy of a template, and every tree a brain builds, sets the same fields.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), FieldInfo?> s_fields = new();

    /// <summary>
    /// Misses are cached too. Two threads may scan the same key at once, which is harmless because
    /// the scan gives the same answer.
    /// </summary>
    public static FieldInfo? FindField(Type t, string name) => s_fields.GetOrAdd((t, name), static k => ScanField(k.Item1, k.Item2));

    private static FieldInfo? ScanField(Type t, string name)
    {
        // Climbs class by class because reflection on a derived type does not return private
        // fields of its bases. The nearest declaration decides: a readonly one, or a private one
        // without SerializeField, gives null even if a base has a settable field of that name.
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            var f = c.GetField(name, InstanceMembers | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            if (f.IsInitOnly || f.IsLiteral) return null;
            if (f.IsPublic || f.IsDefined(typeof(SerializeField))) return f;
            return null;
        }
        return null;
    }

    /// <summary>
    /// Goes from specific cases to general ones; the object case near the end would otherwise take
    /// types such as Vector3. True may come with a null value, false comes with an error text. The
    /// target is not touched here, so a failed conversion leaves its member unchanged.
    /// </summary>
    public static bool TryConvert(JsonElement e, Type type, ContentContext ctx, out object? value, out string? error)
    {
        error = null;
        value = null;
        try
        {
            var nt = Nullable.GetUnderlyingType(type);
            if (nt is not null)
            {
                if (e.ValueKind == JsonValueKind.Null) return true;
                type = nt;
            }
            // Comes ahead of the null check below, so a converter receives JSON null for its type
            // and decides what that means.
            if (TryCustom(type, e, ctx, out value)) return true;
            if (e.ValueKind == JsonValueKind.Null)
            {
                value = type.IsValueType ? Activator.CreateInstance(type) : null;
                return true;
            }
            if (type == typeof(string)) { value = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText(); return true; }
            if (type == typeof(bool)) { value = e.ValueKind == JsonValueKind.True || (e.ValueKind == JsonValueKind.Number && e.GetDouble() != 0); if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number)) { error = "expected a flag"; return false; } return true; }
            // The cast drops the fraction towards zero: 2.9 gives 2 and -2.9 gives -2. The long
            // case below does the same.
            if (type == typeof(int)) { value = (int)Number(e); return true; }
            if (type == typeof(long)) { value = (long)Number(e); return true; }
            if (type == typeof(float)) { value = (float)Number(e); return true; }
            if (type == typeof(double)) { value = Number(e); return true; }
            if (type == typeof(byte)) { value = (byte)Number(e); return true; }
            if (type.IsEnum) return TryEnum(e, type, out value, out error);
            if (type == typeof(Vector2)) { var a = Floats(e, 2); value = new Vector2(a[0], a[1]); return true; }
            if (type == typeof(Vector3)) { var a = Floats(e, 3); value = new Vector3(a[0], a[1], a[2]); return true; }
            if (type == typeof(Vector4)) { var a = Floats(e, 4); value = new Vector4(a[0], a[1], a[2], a[3]); return true; }
            if (type == typeof(Quaternion))
            {
                // Four numbers in an array are x, y, z, w and get normalized, so [0, 0, 0, 2]
                // becomes (0, 0, 0, 1). Other forms are read as three angles for MathX.Euler; an
                // object's w is ignored there.
                if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4) { var q = Floats(e, 4); value = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])); }
                else { var a = Floats(e, 3); value = MathX.Euler(a[0], a[1], a[2]); }
                return true;
            }
            if (type == typeof(Color)) return TryColor(e, out value, out error);
            if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return TryReference(e, type, ctx, out value, out error);
            if (typeof(EngineObject).IsAssignableFrom(type)) return TryAsset(e, type, ctx, out value, out error);
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                if (e.ValueKind != JsonValueKind.Array) { error = "expected an array"; return false; }
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // One bad element rejects the whole array, and its error is passed up
                    // unchanged.
                    if (!TryConvert(item, et, ctx, out var v, out error)) return false;
                    arr.SetValue(v, i++);
                }
                value = arr;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                if (e.ValueKind != JsonValueKind.Array) { error = "expected an array"; return false; }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryConvert(item, et, ctx, out var v, out error)) return false;
                    list.Add(v);
                }
                value = list;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                var vt = type.GetGenericArguments()[1];
                if (e.ValueKind != JsonValueKind.Object) { error = "expected an object"; return false; }
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject())
                {
                    if (!TryConvert(p.Value, vt, ctx, out var v, out error)) return false;
                    // The indexer lets a repeated key overwrite the earlier value, where Add would
                    // throw.
                    dict[p.Name] = v;
                }
                value = dict;
                return true;
            }
            // && binds tighter than ||: a class needs a public parameterless constructor, while a
            // struct passes by the second half without declaring one.
            if (e.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType && e.ValueKind == JsonValueKind.Object)
            {
                // A struct is boxed here, and SetMember writes into that same box, so its fields
                // keep what is set. Members that are absent, or that fail and are logged, keep
                // their initial value.
                var obj = Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "$type") continue;
                    SetMember(obj, p.Name, p.Value, ctx);
                }
                value = obj;
                return true;
            }
            error = $"cannot read {e.ValueKind} as {type.Name}";
            return false;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            // Wrong kinds and malformed numbers surface as exceptions from Number, Floats and the
            // JsonElement accessors, and become an ordinary error here. Exceptions outside the
            // listed four go on to the caller.
            error = $"bad value for {type.Name}: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Text is read in invariant form, so "1.5" and "1e3" work under any system locale while "1,5"
    /// is refused. Flags count as 1 and 0.
    /// </summary>
    private static double Number(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        if (e.ValueKind == JsonValueKind.True) return 1;
        if (e.ValueKind == JsonValueKind.False) return 0;
        throw new FormatException($"expected a number, got {e.ValueKind}");
    }

    /// <summary>
    /// A single number fills each component, so 2 gives (2, 2, 2) for a Vector3. Components missing
    /// from an object stay 0. n must not exceed 4, the count of names.
    /// </summary>
    private static float[] Floats(JsonElement e, int n)
    {
        var r = new float[n];
        if (e.ValueKind == JsonValueKind.Number) { Array.Fill(r, e.GetSingle()); return r; }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = { "x", "y", "z", "w" };
            for (int i = 0; i < n; i++) if (e.TryGetProperty(names[i], out var c)) r[i] = (float)Number(c);
            return r;
        }
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of numbers");
        int k = 0;
        // Counts beyond n so that surplus items are ignored yet a short array is caught: [1, 2]
        // for three components fails with "expected 3 numbers, got 2".
        foreach (var item in e.EnumerateArray()) { if (k < n) r[k] = (float)Number(item); k++; }
        if (k < n) throw new FormatException($"expected {n} numbers, got {k}");
        return r;
    }

    private static bool TryEnum(JsonElement e, Type type, out object? value, out string? error)
    {
        error = null;
        if (e.ValueKind == JsonValueKind.Number) { value = Enum.ToObject(type, e.GetInt64()); return true; }
        var s = e.GetString() ?? "";
        // Enum.TryParse separates flag names by commas, so "A|B" is parsed as "A,B". Names must
        // match in case.
        if (Enum.TryParse(type, s.Replace('|', ','), false, out value)) return true;
        error = $"'{s}' is not a {type.Name}";
        return false;
    }

    private static bool TryColor(JsonElement e, out object? value, out string? error)
    {
        error = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
            value = null; error = $"'{e.GetString()}' is not a colour"; return false;
        }
        var list = new List<float>();
        foreach (var item in e.EnumerateArray()) list.Add((float)Number(item));
        if (list.Count < 3) { value = null; error = "a colour needs 3 or 4 numbers"; return false; }
        // One component above 1 marks the colour as 0 to 255 and scales the rest with it: [255,
        // 128, 0] gives about (1, 0.5, 0), while [1, 0.5, 0] stays unchanged. A missing fourth
        // component is 1 in both scales.
        bool bytes = list.Any(v => v > 1f);
        float k = bytes ? 1f / 255f : 1f;
        value = new Color(list[0] * k, list[1] * k, list[2] * k, list.Count > 3 ? list[3] * k : 1f);
        return true;
    }

    /// <summary>Node references: a path relative to the component's object ("Child/Sub", "../Sibling"), "/" from the template root, or "prefab:Path" for a template.</summary>
    private static bool TryReference(JsonElement e, Type type, ContentContext ctx, out object? value, out string? error)
    {
        error = null;
        value = null;
        if (e.ValueKind != JsonValueKind.String) { error = "a reference is a path text"; return false; }
        var path = e.GetString() ?? "";
        GameObject? go;
        if (path.StartsWith("prefab:", StringComparison.Ordinal))
        {
            go = ContentLoader.Load<GameObject>(path[7..]);
            if (go is null) { error = $"template '{path[7..]}' not found"; return false; }
        }
        else
        {
            // Looked up at once, so the target has to be in the tree by the time the reference is
            // read.
            go = ResolvePath(path, ctx);
            if (go is null) { error = $"reference '{path}' does not resolve"; return false; }
        }
        if (type == typeof(GameObject)) { value = go; return true; }
        if (type == typeof(Transform)) { value = go.transform; return true; }
        var c = go.GetComponent(type);
        if (c is null) { error = $"'{path}' has no {type.Name}"; return false; }
        value = c;
        return true;
    }

    public static GameObject? ResolvePath(string path, ContentContext ctx)
    {
        if (path == "." || path.Length == 0) return ctx.self;
        if (path.StartsWith('/'))
        {
            var r = ctx.root;
            if (r is null) return null;
            // Leading slashes are cut because Find gets a path relative to the root's transform;
            // "/" alone leaves nothing and means the root itself.
            var rest = path.TrimStart('/');
            if (rest.Length == 0) return r;
            return r.transform.Find(rest)?.gameObject;
        }
        return ctx.self?.transform.Find(path)?.gameObject;
    }

    /// <summary>
    /// Text is a path to load; an object is read in place, which works for Material and DataAsset
    /// types. TryConvert has already dealt with JSON null.
    /// </summary>
    private static bool TryAsset(JsonElement e, Type type, ContentContext ctx, out object? value, out string? error)
    {
        error = null;
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var path = e.GetString() ?? "";
            value = ContentLoader.Load(path, type);
            if (value is null) { error = $"asset '{path}' ({type.Name}) not found"; return false; }
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object && type == typeof(Rendering.Material))
        {
            // An inline material, as a renderer's: a graphic's tint or glow written where it is used.
            var m = new Rendering.Material();
            foreach (var f in e.EnumerateObject()) SetMember(m, f.Name, f.Value, ctx);
            value = m;
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object && typeof(DataAsset).IsAssignableFrom(type))
        {
            value = ContentLoader.ReadRecord(e, type, ctx);
            if (value is null) { error = "inline record did not read"; return false; }
            return true;
        }
        error = $"cannot read {e.ValueKind} as {type.Name}";
        return false;
    }
}
