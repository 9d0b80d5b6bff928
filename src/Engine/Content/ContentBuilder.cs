/*
 * Turns a JSON node into a tree of dormant game objects in two passes. BuildRoot first has
 * BuildNode walk the nodes depth first, creating objects and components and queuing each component
 * with its JSON. ApplyFields then works through that queue, so every object and component under
 * the root exists before any component field is read. Node-level keys such as layer, tag and
 * transform are set during the first pass. Nested templates come from ContentLoader.Load, which
 * leads back into BuildRoot with a queue of its own, so a template's fields are already set when
 * the outer node's overrides arrive.
 */
using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// Builds object trees from JSON nodes: name, active, layer, tag, transform (or rect), components,
/// children and "prefab" (nest another template). Trees are built dormant; the world adopts them.
/// Broken parts are logged with the file and skipped; the rest of the object is still built.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Maps layer names to numbers; the physics module installs the real table.</summary>
    public static Func<string, int> layerLookup = name => { Physics.LayerMask.EnsureInstalled(); return Physics.LayerMask.NameToLayer(name) is var l and >= 0 ? l : 0; };

    /// <summary>Creates the rect transform for nodes with a "rect" block (installed by the UI module).</summary>
    public static Func<Transform>? rectTransformFactory;

    /// <summary>
    /// One component waiting for its fields. The JsonElement is a view into its JsonDocument, so
    /// that document must stay undisposed until BuildRoot returns.
    /// </summary>
    private sealed class Pending
    {
        public required Component component;
        public required JsonElement json;
        public required GameObject self;
    }

    public static GameObject BuildRoot(JsonElement node, string source)
    {
        var pending = new List<Pending>();
        var root = BuildNode(node, source, null, pending);
        ApplyFields(pending, root, source);
        return root;
    }

    /// <summary>
    /// Appends to the shared pending list in depth-first order, a parent's components ahead of its
    /// children's, and ApplyFields keeps that order.
    /// </summary>
    private static GameObject BuildNode(JsonElement node, string source, Transform? parent, List<Pending> pending)
    {
        GameObject go;
        // A node that is not an object becomes a placeholder named "invalid" under its parent, and
        // the siblings after it are still built.
        if (node.ValueKind != JsonValueKind.Object)
        {
            Log.ContentError(source, $"a node must be an object");
            go = new GameObject("invalid", null, false);
            if (parent is not null) go.transform.SetParent(parent, false);
            return go;
        }
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        if (node.TryGetProperty("prefab", out var pf) && pf.ValueKind == JsonValueKind.String)
        {
            var template = ContentLoader.Load<GameObject>(pf.GetString()!);
            if (template is null)
            {
                Log.ContentError(source, $"nested template '{pf.GetString()}' not found");
                go = new GameObject(name, null, false);
            }
            else
            {
                // Load returns the cached template, which later loads share, so the overrides
                // below must go to a clone and not to the template itself.
                go = Cloner.CloneDormant(template);
                if (node.TryGetProperty("name", out _)) go.name = name;
            }
        }
        else
        {
            Transform? rect = null;
            // The transform is a constructor argument, so the choice of a rect transform has to be
            // made here, ahead of the key loop that reads the rect's values. A node that nests a
            // template skips this and keeps the transform its clone came with.
            if (node.TryGetProperty("rect", out _))
            {
                if (rectTransformFactory is null) Log.ContentError(source, $"'{name}' has a rect but no UI module is installed");
                else rect = rectTransformFactory();
            }
            go = new GameObject(name, rect, false);
        }
        if (parent is not null) go.transform.SetParent(parent, false);
        var ctxPath = source + ":" + name;

        foreach (var p in node.EnumerateObject())
        {
            // Keys handled elsewhere are listed so that they don't reach the default case, which
            // reports a misspelt key instead of dropping it silently. The "//" and "comment" keys
            // are free for notes.
            switch (p.Name)
            {
                case "name":
                case "prefab":
                case "components":
                case "children":
                case "//":
                case "comment":
                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) go.activeSelfFlag = p.Value.GetBoolean();
                    break;
                case "layer":
                    // A number is used as it stands; a string goes through layerLookup, whose
                    // default version gives 0 for an unknown name. JSON null counts as "Default".
                    go.layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : layerLookup(p.Value.GetString() ?? "Default");
                    break;
                case "tag":
                    go.tag = p.Value.GetString() ?? "Untagged";
                    break;
                case "transform":
                    ReadTransform(go.transform, p.Value, new ContentContext(ctxPath, go));
                    break;
                case "rect":
                    if (go.transform is IContentReadable rr) rr.ReadContent("rect", p.Value, new ContentContext(ctxPath, go));
                    break;
                default:
                    Log.ContentError(ctxPath, $"unknown node key '{p.Name}'");
                    break;
            }
        }

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                {
                    Log.ContentError(ctxPath, $"a component needs a \"type\"");
                    continue;
                }
                var typeName = tn.GetString()!;
                var type = TypeRegistry.Find(typeName);
                // Abstract types are refused along with unknown ones because they cannot be
                // instantiated. Only this entry is skipped.
                if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.ContentError(ctxPath, $"unknown component type '{typeName}'");
                    continue;
                }
                Component? comp;
                // An object already has its transform, so an entry of a transform type adds
                // nothing and only queues its fields for the existing one.
                if (typeof(Transform).IsAssignableFrom(type)) comp = go.transform;
                else
                {
                    // A nested template's component of the same type takes the overrides.
                    comp = go.GetComponent(type);
                    // Reuse needs both a "prefab" key on the node and an exact type match; a
                    // subclass instance does not count. In a plain node, two entries of one type
                    // therefore add two components, while under a nested template the second entry
                    // finds the component the first one used and its fields are applied later, on
                    // top.
                    if (comp is null || comp.GetType() != type || !node.TryGetProperty("prefab", out _))
                    {
                        try { comp = go.AddComponent(type); }
                        catch (Exception e)
                        {
                            Log.ContentError(ctxPath, $"cannot add {typeName}: {e.Message}");
                            continue;
                        }
                    }
                }
                pending.Add(new Pending { component = comp, json = c, self = go });
            }
        }

        // Children listed beside "prefab" are added to those the template brought; they are not
        // matched with them by name.
        if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) BuildNode(k, source, go.transform, pending);
        return go;
    }

    /// <summary>
    /// Each key stands alone: a value that fails to convert is logged and leaves that part of the
    /// transform as it was. Absent keys also change nothing, so a node that nests a template can
    /// give only "position" and keep the template's rotation and scale.
    /// </summary>
    public static void ReadTransform(Transform t, JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) { ctx.Error("transform must be an object"); return; }
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position":
                    if (ContentValues.TryConvert(p.Value, typeof(System.Numerics.Vector3), ctx, out var pos, out var e1)) t.localPosition = (System.Numerics.Vector3)pos!;
                    else ctx.Error("transform.position: " + e1);
                    break;
                case "rotation":
                    if (ContentValues.TryConvert(p.Value, typeof(System.Numerics.Quaternion), ctx, out var rot, out var e2)) t.localRotation = (System.Numerics.Quaternion)rot!;
                    else ctx.Error("transform.rotation: " + e2);
                    break;
                case "scale":
                    if (ContentValues.TryConvert(p.Value, typeof(System.Numerics.Vector3), ctx, out var sc, out var e3)) t.localScale = (System.Numerics.Vector3)sc!;
                    else ctx.Error("transform.scale: " + e3);
                    break;
                default:
                    ctx.Error($"unknown transform key '{p.Name}'");
                    break;
            }
        }
    }

    private static void ApplyFields(List<Pending> pending, GameObject root, string source)
    {
        foreach (var p in pending)
        {
            // The context carries both the component's own object and the root of the whole tree,
            // which is complete by now.
            var ctx = new ContentContext(source + ":" + p.self.name, p.self, root);
            var readable = p.component as IContentReadable;
            foreach (var f in p.json.EnumerateObject())
            {
                if (f.Name == "type" || f.Name == "//") continue;
                // Writes the flag field directly. A value other than true or false is ignored, and
                // on a component that is not a Behaviour the key is treated like any other field.
                if (f.Name == "enabled" && p.component is Behaviour b)
                {
                    if (f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) b.enabledFlag = f.Value.GetBoolean();
                    continue;
                }
                // The try surrounds a single field, so one that throws is logged and the
                // component's other fields are still applied.
                try
                {
                    // The component gets the first say: true from ReadContent means it has taken
                    // the key, while false falls through to setting the member by name.
                    if (readable is not null && readable.ReadContent(f.Name, f.Value, ctx)) continue;
                    ContentValues.SetMember(p.component, f.Name, f.Value, ctx);
                }
                catch (Exception e)
                {
                    ctx.Error($"{p.component.GetType().Name}.{f.Name}: {e.Message}");
                }
            }
        }
    }
}
