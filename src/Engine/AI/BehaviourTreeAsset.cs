/*
 * Turns JSON text into a behaviour tree asset, then into live nodes for one component. Loading
 * parses the text and keeps copies of its root and variables elements; type names and fields are
 * only checked when Build runs. Build reads the declared variables first, then creates nodes
 * recursively while a per-thread field points at the tree being built. Setting a node's fields
 * goes through ContentValues, which calls back into ReadField, and that field is how it finds the
 * variables to bind. Install must have registered the loader and converters before content is
 * read. Content mistakes are mostly logged with the node's path, and building goes on without the
 * broken part.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorvel.Engine.AI;

/// <summary>
/// A behaviour tree file (content/AI/NAME.json): declared variables and a root node. Each body that runs it
/// builds its own nodes from it, so tasks keep per-body state.
/// <code>
/// {"variables": {"attackTarget": {"type": "Transform"}, "reachDis": {"type": "Float", "value": 1.5}},
///  "root": {"type": "Selector", "children": [
///     {"type": "Sequence", "abort": "LowerPriority", "children": [
///         {"type": "BTWithinSight", "attackTarget": {"shared": "attackTarget"}}, {"type": "BTAttack"}]},
///     {"type": "BTWander", "reachDis": {"shared": "reachDis"}}]}}
/// </code>
/// </summary>
public sealed class BehaviourTreeAsset : EngineObject
{
    public string resourcePath = "";
    /// <summary>
    /// Stays valid after loading because it is a clone; an element of the parsed document itself
    /// dies when that document is disposed.
    /// </summary>
    internal JsonElement root;
    /// <summary>
    /// Left as default (ValueKind Undefined) when the file declares no variables, which
    /// ReadVariables treats as nothing to read.
    /// </summary>
    internal JsonElement variables;
    internal string source = "";

    /// <summary>
    /// Looked up before TypeRegistry, so a registered type cannot take over one of these names.
    /// Matching is case-sensitive: "sequence" is not found here.
    /// </summary>
    private static readonly Dictionary<string, Type> s_builtIn = new(StringComparer.Ordinal)
    {
        ["Sequence"] = typeof(BtSequence),
        ["Selector"] = typeof(BtSelector),
        ["Parallel"] = typeof(BtParallel),
        ["Inverter"] = typeof(BtInverter),
        ["Succeeder"] = typeof(BtSucceeder),
        ["Repeater"] = typeof(BtRepeater),
        ["UntilFailure"] = typeof(BtUntilFailure),
        ["UntilSuccess"] = typeof(BtUntilSuccess),
        ["Wait"] = typeof(BtWait),
        ["Idle"] = typeof(BtIdle),
    };

    /// <summary>
    /// Factories rather than instances, since every built tree needs its own variable objects.
    /// Matched without regard to case. Take the lock on this dictionary for each access, because
    /// RegisterVariableKind can add entries while a tree is being built on another thread.
    /// </summary>
    private static readonly Dictionary<string, Func<SharedVariable>> s_variableKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Transform"] = () => new SharedTransform(),
        ["GameObject"] = () => new SharedGameObject(),
        ["Bool"] = () => new SharedBool(),
        ["Float"] = () => new SharedFloat(),
        ["Int"] = () => new SharedInt(),
        ["Vector3"] = () => new SharedVector3(),
        ["String"] = () => new SharedString(),
    };

    /// <summary>Lets content name another kind of shared variable ("Color" → a SharedVariable subclass).</summary>
    public static void RegisterVariableKind<T>(string typeName) where T : SharedVariable, new()
    {
        lock (s_variableKinds) s_variableKinds[typeName] = () => new T();
        // The name above serves the "variables" section; this converter serves task fields
        // declared as T. Both are needed for a kind to be declared and also bound.
        ContentValues.RegisterConverter(typeof(T), (e, ctx) => ReadField(typeof(T), () => new T(), e, ctx));
    }

#pragma warning disable CA2255 // loaders and converters must be known before any content names a tree
    /// <summary>
    /// Runs when the module is initialised, before its other code is used, so no caller has to
    /// remember to call Install.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        ContentLoader.RegisterLoader(typeof(BehaviourTreeAsset), Load);
        Register<SharedTransform>(); Register<SharedGameObject>(); Register<SharedBool>(); Register<SharedFloat>();
        Register<SharedInt>(); Register<SharedVector3>(); Register<SharedString>();
    }

    /// <summary>
    /// Captures the exact field type for ReadField, which compares it with the declared variable's
    /// type before binding.
    /// </summary>
    private static void Register<T>() where T : SharedVariable, new()
        => ContentValues.RegisterConverter(typeof(T), (e, ctx) => ReadField(typeof(T), () => new T(), e, ctx));

    /// <summary>
    /// Returns null after logging when the file is missing, unreadable or not valid JSON.
    /// Exceptions other than JsonException and IOException pass to the caller.
    /// </summary>
    private static EngineObject? Load(string path)
    {
        var file = ContentPaths.Resolve(path, ".json");
        if (file is null) { Log.Error($"behaviour tree '{path}' not found"); return null; }
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return FromJson(doc.RootElement, file, path);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"behaviour tree {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>A tree from JSON text (tests, tools); null with a logged reason when it is not a tree.</summary>
    public static BehaviourTreeAsset? FromJson(string json, string source = "inline")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return FromJson(doc.RootElement, source, source);
        }
        catch (JsonException e)
        {
            Log.Error($"behaviour tree {source}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Checks only that the root is an object. Unknown task types and bad fields pass here and are
    /// reported by each Build.
    /// </summary>
    private static BehaviourTreeAsset? FromJson(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"behaviour tree {source}: needs a \"root\" node");
            return null;
        }
        // The caller disposes the document as soon as this returns, hence the clones. The name is
        // the last part of the path: "AI/Bot" gives "Bot".
        var asset = new BehaviourTreeAsset
        {
            root = root.Clone(),
            variables = e.TryGetProperty("variables", out var v) ? v.Clone() : default,
            source = source,
            resourcePath = path,
            name = Path.GetFileNameWithoutExtension(path),
        };
        return asset;
    }

    // ---------------------------------------------------------------- building

    [ThreadStatic] private static BuiltTree? t_building;

    /// <summary>
    /// What one component owns: variables by name, the values a reset restores, the leaf tasks and
    /// the root. The root is null when the root node was disabled or could not be built, and the
    /// component then does not run.
    /// </summary>
    internal sealed class BuiltTree
    {
        public readonly Dictionary<string, SharedVariable> variables = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object?> defaults = new(StringComparer.Ordinal);
        public readonly List<BtTask> tasks = new();
        public BtNode? root;
    }

    /// <summary>Builds this body's nodes and variables; broken nodes are logged and left out.</summary>
    internal BuiltTree Build(BehaviourTree owner)
    {
        // Variables must exist before the nodes, or a {"shared": ...} field would create a fresh
        // variable instead of binding the declared one.
        var built = new BuiltTree();
        var ctx = new ContentContext(source, owner.gameObject, owner.transform.root.gameObject);
        ReadVariables(built, ctx);
        // Saved and put back in finally, so a build started inside another one, or one that
        // throws, leaves the outer build's variables in place.
        var previous = t_building;
        t_building = built;
        try { built.root = BuildNode(root, owner, built, ctx, "root"); }
        finally { t_building = previous; }
        // Taken after the nodes are built so that variables first created by a task's field get a
        // default too. For reference values the default is the same object, not a copy.
        foreach (var kv in built.variables) built.defaults[kv.Key] = kv.Value.objectValue;
        return built;
    }

    private void ReadVariables(BuiltTree built, ContentContext ctx)
    {
        if (variables.ValueKind != JsonValueKind.Object) return;
        foreach (var p in variables.EnumerateObject())
        {
            SharedVariable? sv = null;
            JsonElement value = default;
            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("type", out var tn))
            {
                Func<SharedVariable>? make;
                // Drops "Shared" from the name, so "SharedFloat" and "Float" both find the Float
                // factory.
                lock (s_variableKinds) s_variableKinds.TryGetValue((tn.GetString() ?? "").Replace("Shared", ""), out make);
                if (make is null) { ctx.Error($"variable '{p.Name}': unknown type '{tn.GetString()}'"); continue; }
                sv = make();
                // When "value" is missing this sets the element to Undefined, and the variable
                // keeps its type's own default.
                p.Value.TryGetProperty("value", out value);
            }
            else
            {
                // Shorthand: the value says the type.
                value = p.Value;
                // A bare number always becomes a Float, even 3; an Int variable needs the long
                // form with "type". An array is read as a Vector3.
                sv = p.Value.ValueKind switch
                {
                    JsonValueKind.True or JsonValueKind.False => new SharedBool(),
                    JsonValueKind.Number => new SharedFloat(),
                    JsonValueKind.String => new SharedString(),
                    JsonValueKind.Array => new SharedVector3(),
                    _ => null,
                };
                if (sv is null) { ctx.Error($"variable '{p.Name}': give {{\"type\": ..., \"value\": ...}}"); continue; }
            }
            sv.name = p.Name;
            sv.isShared = true;
            if (value.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            {
                if (ContentValues.TryConvert(value, sv.valueType, ctx, out var v, out var err)) sv.objectValue = v;
                else ctx.Error($"variable '{p.Name}': {err}");
            }
            // Assigned by index, so if a name occurs twice in the file the later declaration wins.
            built.variables[p.Name] = sv;
        }
    }

    /// <summary>
    /// Keys BuildNode handles itself or ignores; every other key in a node is set as a member on
    /// it. A task member with one of these names cannot be set from the file.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "type", "name", "abort", "children", "child", "disabled", "//", "comment" };

    /// <summary>
    /// Returns null for a node to leave out. The where argument grows into a path for log lines:
    /// the Sequence that is first under a root Selector is reported as "root/Selector[0]/Sequence".
    /// </summary>
    private BtNode? BuildNode(JsonElement e, BehaviourTree owner, BuiltTree built, ContentContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            ctx.Error($"{where}: a node needs a \"type\"");
            return null;
        }
        // Disabled nodes vanish without a log line, together with everything below them.
        if (e.TryGetProperty("disabled", out var dis) && dis.ValueKind == JsonValueKind.True) return null;
        var typeName = tn.GetString()!;
        if (!s_builtIn.TryGetValue(typeName, out var type))
        {
            type = TypeRegistry.Find(typeName);
            if (type is null || !typeof(BtNode).IsAssignableFrom(type) || type.IsAbstract)
            {
                ctx.Error($"{where}: unknown task type '{typeName}'");
                return null;
            }
        }
        BtNode node;
        // Activator wraps an exception thrown by the constructor, so the inner message is the one
        // worth logging.
        try { node = (BtNode)Activator.CreateInstance(type)!; }
        catch (Exception ex) { ctx.Error($"{where}: cannot create {typeName}: {ex.InnerException?.Message ?? ex.Message}"); return null; }
        node.ownerTree = owner;
        node.friendlyName = e.TryGetProperty("name", out var nm) ? nm.GetString() ?? typeName : typeName;
        string here = $"{where}/{node.friendlyName}";

        if (node is BtComposite comp)
        {
            if (e.TryGetProperty("abort", out var ab) && !Enum.TryParse(ab.GetString() ?? "", true, out comp.abortType))
                ctx.Error($"{here}: abort must be None, Self, LowerPriority or Both");
            var kids = new List<BtNode>();
            if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var c in ch.EnumerateArray())
                {
                    // The index advances for dropped children too, so the number in a log line
                    // matches the position in the file.
                    var k = BuildNode(c, owner, built, ctx, $"{here}[{i++}]");
                    if (k is not null) kids.Add(k);
                }
            }
            if (kids.Count == 0) ctx.Error($"{here}: a {typeName} without children always fails");
            comp.children = kids.ToArray();
        }
        else if (node is BtDecorator dec)
        {
            JsonElement childEl = default;
            // "child" wins over "children"; from a "children" array only the first element is
            // used.
            if (e.TryGetProperty("child", out var one)) childEl = one;
            else if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array && ch.GetArrayLength() > 0) childEl = ch[0];
            var k = childEl.ValueKind == JsonValueKind.Object ? BuildNode(childEl, owner, built, ctx, here + "/child") : null;
            if (k is null)
            {
                ctx.Error($"{here}: a {typeName} needs a \"child\" (it fails)");
                // A failing leaf takes the decorator's place, since leaving it out would let a
                // parent sequence carry on as if the step were not there. It returns before the
                // task list and field steps, so it gets no OnAwake call and its other keys are not
                // read.
                return new BtFail { ownerTree = owner, friendlyName = node.friendlyName };
            }
            dec.child = k;
        }
        // Only leaves are tasks, and children are built in array order, so the list follows the
        // file. The component calls OnAwake in this order.
        if (node is BtTask task) built.tasks.Add(task);

        foreach (var p in e.EnumerateObject())
        {
            if (s_nodeKeys.Contains(p.Name)) continue;
            // A field that cannot be set is logged and the node is kept with the others. The
            // extended source puts the node's path into errors reported by converters.
            try { ContentValues.SetMember(node, p.Name, p.Value, new ContentContext(ctx.source + ":" + here, ctx.self, ctx.root)); }
            catch (Exception ex) { ctx.Error($"{here}.{p.Name}: {ex.Message}"); }
        }
        return node;
    }

    /// <summary>Reads a task's shared-variable field: {"shared": "name"} binds the tree's variable, a plain value makes a private one.</summary>
    private static object? ReadField(Type type, Func<SharedVariable> make, JsonElement e, ContentContext ctx)
    {
        // Binding returns the tree's own variable object, so a write by one task is seen by all
        // others bound to that name. Any other JSON shape is treated as a plain value.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("shared", out var sn) && sn.ValueKind == JsonValueKind.String)
        {
            var n = sn.GetString()!;
            var built = t_building;
            if (built is null) { ctx.Error($"shared variable '{n}' outside a behaviour tree"); return make(); }
            if (built.variables.TryGetValue(n, out var existing))
            {
                // The types must match exactly; a subclass does not count.
                if (existing.GetType() == type) return existing;
                ctx.Error($"shared variable '{n}' is a {existing.GetType().Name}, the field wants a {type.Name}; the field gets its own");
                // This one is not added to the tree's variables, so SetVariable and ResetVariables
                // do not reach it.
                var own = make();
                own.name = n;
                return own;
            }
            // Not declared: made on first use, with its type's default value.
            var sv = make();
            sv.name = n;
            sv.isShared = true;
            // Stored so that later fields with this name share it. The first use fixes the type:
            // if a SharedFloat field comes first, a later SharedInt field with the same name gets
            // its own.
            built.variables[n] = sv;
            return sv;
        }
        // A private variable, unknown to the tree by name. Null or a value that fails to convert
        // leaves it at its type's default.
        var v = make();
        if (e.ValueKind == JsonValueKind.Null) return v;
        if (ContentValues.TryConvert(e, v.valueType, ctx, out var val, out var err)) v.objectValue = val;
        else ctx.Error($"{type.Name}: {err}");
        return v;
    }

    /// <summary>What a broken decorator becomes: it fails.</summary>
    private sealed class BtFail : BtTask
    {
        public override TaskStatus OnUpdate() => TaskStatus.Failure;
    }
}
