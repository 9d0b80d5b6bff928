/*
 * Turns animation JSON into controllers and clips that refer to each other by array index instead
 * of by name. Two loaders are registered with the content loader: the controller loader parses a
 * file and passes its root to the reader, while the clip loader loads the whole controller and
 * picks one clip from it. The reader builds clips, then parameters, states and transitions,
 * because each stage looks up names from earlier ones, and the controller's name tables must be
 * rebuilt whenever one of those arrays is replaced. A bad entry is generally reported and dropped
 * or given a default, so the rest of the file still loads.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Quorvel.Engine.Animation;

/// <summary>
/// Reads animation files: a controller (parameters, states, transitions, clips) or a clip library.
/// Resource paths: "Animation/Fighter" is the controller; "Animation/Fighter:run" one of its clips;
/// a file whose root has "tracks" is itself one clip.
/// </summary>
internal static class AnimationContent
{
#pragma warning disable CA2255 // loaders must be known before any content names an animation asset
    /// <summary>
    /// The runtime runs this by itself when the module is initialised, so no startup code has to
    /// call it. That requires the method to stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        ContentLoader.RegisterLoader(typeof(AnimatorController), LoadController);
        ContentLoader.RegisterLoader(typeof(AnimationClip), LoadClip);
    }

    /// <summary>
    /// Returns null, after logging, when the file is missing, unreadable or not valid JSON.
    /// Comments and trailing commas are accepted.
    /// </summary>
    private static EngineObject? LoadController(string path)
    {
        var file = ContentPaths.Resolve(path, ".json");
        if (file is null) { Log.Error($"animation file '{path}' not found"); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(RegularFile.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"animation file {file}: {e.Message}");
            return null;
        }
        // The JSON elements are views into the document and die with it, so Read has to copy
        // everything it keeps into plain strings, numbers and arrays before this block ends.
        using (doc)
        {
            var ctl = Read(doc.RootElement, new ContentContext(file), Path.GetFileNameWithoutExtension(file));
            // Keeps the path as the caller asked for it, not the resolved file name.
            if (ctl is not null) ctl.resourcePath = path;
            return ctl;
        }
    }

    /// <summary>
    /// Splits at the last colon: "Animation/Fighter:run" has it at index 17, giving the file
    /// "Animation/Fighter" and the clip "run". Without a colon, or with one only at index 0, the
    /// whole text is taken as the file path.
    /// </summary>
    private static EngineObject? LoadClip(string path)
    {
        int colon = path.LastIndexOf(':');
        var filePath = colon > 0 ? path[..colon] : path;
        var ctl = ContentLoader.Load<AnimatorController>(filePath);
        if (ctl is null) return null;
        // With no clip named, a controller holding exactly one clip yields that clip; otherwise
        // the clip must bear the file's own name. A miss here returns null without a message,
        // unlike a miss on an explicit clip name.
        if (colon <= 0) return ctl.clips.Length == 1 ? ctl.clips[0] : ctl.GetClip(Path.GetFileName(filePath));
        var clip = ctl.GetClip(path[(colon + 1)..]);
        if (clip is null) Log.Error($"animation file '{filePath}' has no clip '{path[(colon + 1)..]}'");
        return clip;
    }

    /// <summary>
    /// Returns null only when the root is not an object. The order of the sections below matters,
    /// whatever their order in the file: states need clip and parameter indices, and transitions
    /// need state and parameter indices.
    /// </summary>
    public static AnimatorController? Read(JsonElement root, ContentContext ctx, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) { ctx.Error("an animation file must be an object"); return null; }
        var ctl = new AnimatorController { name = name };
        var clips = new List<AnimationClip>();
        // A file that is itself one clip becomes a controller with that clip, named after the
        // file. It may still have "clips" beside it, which are added after this one.
        if (root.TryGetProperty("tracks", out _))
        {
            var single = ReadClip(name, root, ctx);
            if (single is not null) clips.Add(single);
        }
        if (root.TryGetProperty("clips", out var clipsEl))
        {
            if (clipsEl.ValueKind != JsonValueKind.Object) ctx.Error("\"clips\" must be an object of named clips");
            else foreach (var p in clipsEl.EnumerateObject())
            {
                var c = ReadClip(p.Name, p.Value, ctx);
                if (c is not null) clips.Add(c);
            }
        }
        ctl.clips = clips.ToArray();
        ctl.BuildIndex();

        var parameters = new List<AnimatorParameter>();
        if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ps.EnumerateObject())
            {
                // A parameter is written either as "Move": "float" or as "Move": {"type": "float",
                // "default": 1}; the type name is matched without regard to case.
                var par = new AnimatorParameter { name = p.Name };
                string? typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("type", out var tn) ? tn.GetString() : null;
                // A rejected parameter takes no slot, so indices count accepted parameters, not
                // entries in the file.
                if (!Enum.TryParse(typeName ?? "", true, out par.type)) { ctx.Error($"parameter '{p.Name}': type must be float, int, bool or trigger"); continue; }
                // Defaults of all types are held as a float: true becomes 1, false 0, and anything
                // that is not a boolean or number 0.
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("default", out var d))
                    par.defaultValue = d.ValueKind switch { JsonValueKind.True => 1f, JsonValueKind.False => 0f, JsonValueKind.Number => d.GetSingle(), _ => 0f };
                // A trigger starts unset, whatever default the file gives.
                if (par.type == AnimatorParameterType.Trigger) par.defaultValue = 0f;
                parameters.Add(par);
            }
        }
        ctl.parameters = parameters.ToArray();
        // ParameterIndex builds its tables only when they are null, and they were already built
        // above while the parameter list was empty. Without this rebuild, every speedParameter and
        // condition would fail to find its parameter.
        ctl.BuildIndex();

        var states = new List<AnimatorState>();
        if (root.TryGetProperty("states", out var ss) && ss.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ss.EnumerateObject())
            {
                var st = new AnimatorState { name = p.Name };
                var v = p.Value;
                // A state given as a plain string is shorthand for an object with only "clip".
                if (v.ValueKind == JsonValueKind.String) st.clip = ClipIndex(ctl, clips, v.GetString()!, ctx, p.Name);
                else if (v.ValueKind == JsonValueKind.Object)
                {
                    if (v.TryGetProperty("clip", out var ce) && ce.ValueKind == JsonValueKind.String) st.clip = ClipIndex(ctl, clips, ce.GetString()!, ctx, p.Name);
                    if (v.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number) st.speed = sp.GetSingle();
                    if (v.TryGetProperty("speedParameter", out var spp) && spp.ValueKind == JsonValueKind.String)
                    {
                        st.speedParameter = ctl.ParameterIndex(spp.GetString()!);
                        // The index test must come first, since -1 would be out of range for the
                        // array.
                        if (st.speedParameter < 0 || ctl.parameters[st.speedParameter].type != AnimatorParameterType.Float)
                        {
                            ctx.Error($"state '{p.Name}': speedParameter '{spp.GetString()}' is not a float parameter");
                            st.speedParameter = -1;
                        }
                    }
                }
                states.Add(st);
            }
        }
        // Guarantees at least one state, so index 0 is valid for the default state and for the
        // message below. The added state has no clip and shows the rest pose; a file with only
        // clips ends up with it.
        if (states.Count == 0) states.Add(new AnimatorState { name = "Default" });
        ctl.states = states.ToArray();
        // Resolving the states may have appended clips from other files to the list, so the array
        // is taken again; otherwise those states would hold indices past its end.
        ctl.clips = clips.ToArray();
        ctl.BuildIndex();
        if (root.TryGetProperty("defaultState", out var ds) && ds.ValueKind == JsonValueKind.String)
        {
            int di = ctl.StateIndex(ds.GetString()!);
            if (di < 0) ctx.Error($"defaultState '{ds.GetString()}' is not a state; using '{ctl.states[0].name}'");
            // An unknown name gives -1, which becomes 0, the first state.
            ctl.defaultState = Math.Max(0, di);
        }

        var transitions = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
        {
            int n = 0;
            foreach (var t in ts.EnumerateArray())
            {
                // The number advances for rejected entries too, so messages give the zero-based
                // position in the file.
                var tr = ReadTransition(ctl, t, ctx, n++);
                if (tr is not null) transitions.Add(tr);
            }
        }
        ctl.transitions = transitions.ToArray();
        return ctl;
    }

    /// <summary>
    /// Looks for the name among the clips gathered so far, then, if it contains a colon, loads it
    /// from another file. A borrowed clip goes at the end, so indices already given to states stay
    /// valid: with two clips in the list, "Other:run" gets index 2.
    /// </summary>
    private static int ClipIndex(AnimatorController ctl, List<AnimationClip> clips, string clipName, ContentContext ctx, string state)
    {
        for (int i = 0; i < clips.Count; i++) if (clips[i].name == clipName) return i;
        if (clipName.Contains(':'))
        {
            var other = ContentLoader.Load<AnimationClip>(clipName);
            if (other is not null) { clips.Add(other); return clips.Count - 1; }
        }
        ctx.Error($"state '{state}': no clip '{clipName}' (the state shows the rest pose)");
        return -1;
    }

    /// <summary>
    /// Returns null to drop the transition when an end is unknown or a condition cannot be read.
    /// Dropping it whole keeps it from firing on fewer conditions than the file asks for.
    /// </summary>
    private static AnimatorTransition? ReadTransition(AnimatorController ctl, JsonElement t, ContentContext ctx, int n)
    {
        if (t.ValueKind != JsonValueKind.Object) { ctx.Error($"transition {n} must be an object"); return null; }
        var tr = new AnimatorTransition();
        string from = t.TryGetProperty("from", out var f) ? f.GetString() ?? "" : "";
        string to = t.TryGetProperty("to", out var to_) ? to_.GetString() ?? "" : "";
        tr.from = from is "Any" or "AnyState" or "*" ? -1 : ctl.StateIndex(from);
        tr.to = ctl.StateIndex(to);
        // StateIndex also returns -1 for an unknown name, the same value that means any state. The
        // text is checked again so that a misspelt source is rejected instead of matching every
        // state.
        if (tr.from < 0 && from is not ("Any" or "AnyState" or "*")) { ctx.Error($"transition {n}: unknown state '{from}'"); return null; }
        if (tr.to < 0) { ctx.Error($"transition {n}: unknown state '{to}'"); return null; }
        var conds = new List<AnimatorCondition>();
        if (t.TryGetProperty("when", out var w))
        {
            if (w.ValueKind == JsonValueKind.String) { if (!ParseCondition(ctl, w.GetString()!, ctx, n, conds)) return null; }
            else if (w.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in w.EnumerateArray())
                    if (c.ValueKind != JsonValueKind.String || !ParseCondition(ctl, c.GetString()!, ctx, n, conds)) return null;
            }
        }
        tr.conditions = conds.ToArray();
        if (t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number) { tr.hasExitTime = true; tr.exitTime = et.GetSingle(); }
        if (tr.conditions.Length == 0 && !tr.hasExitTime)
        {
            // A transition with nothing to wait for would fire at once: it waits for the end of the state instead.
            tr.hasExitTime = true;
            tr.exitTime = 1f;
        }
        // Negative fades become 0; a missing duration keeps the class default of 0.1 seconds.
        if (t.TryGetProperty("duration", out var du) && du.ValueKind == JsonValueKind.Number) tr.duration = MathF.Max(0f, du.GetSingle());
        if (t.TryGetProperty("offset", out var of) && of.ValueKind == JsonValueKind.Number) tr.offset = of.GetSingle();
        if (t.TryGetProperty("canTransitionToSelf", out var cs) && cs.ValueKind is JsonValueKind.True or JsonValueKind.False) tr.canTransitionToSelf = cs.GetBoolean();
        if (t.TryGetProperty("exceptFrom", out var ex) && ex.ValueKind == JsonValueKind.Array)
        {
            var list = new List<int>();
            foreach (var e in ex.EnumerateArray())
            {
                int si = ctl.StateIndex(e.GetString() ?? "");
                // An unknown name here is only left out of the list; the transition itself stays.
                if (si < 0) ctx.Error($"transition {n}: exceptFrom names unknown state '{e.GetString()}'");
                else list.Add(si);
            }
            tr.exceptFrom = list.ToArray();
        }
        return tr;
    }

    /// <summary>"shoot" (trigger or bool set), "!flag", "Move > 0.1", "level >= 2", "mode == 1", "mode != 1".</summary>
    internal static bool ParseCondition(AnimatorController ctl, string text, ContentContext ctx, int n, List<AnimatorCondition> into)
    {
        var s = text.Trim();
        bool negate = s.StartsWith('!');
        if (negate) s = s[1..].Trim();
        // The parts are separated by spaces, so "Move > 0.1" gives three, while "Move>0.1" is one
        // part and fails as an unknown parameter.
        var parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int pi = parts.Length > 0 ? ctl.ParameterIndex(parts[0]) : -1;
        if (pi < 0) { ctx.Error($"transition {n}: condition '{text}' names no parameter"); return false; }
        var type = ctl.parameters[pi].type;
        var c = new AnimatorCondition { parameter = pi };
        if (parts.Length == 1)
        {
            // A lone name suits only a bool or trigger; numbers need an operator and a threshold.
            if (type is AnimatorParameterType.Float or AnimatorParameterType.Int) { ctx.Error($"transition {n}: '{text}' needs a comparison"); return false; }
            c.mode = negate ? ConditionMode.IfNot : ConditionMode.If;
        }
        else if (parts.Length == 3 && !negate && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var th))
        {
            if (type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool) { ctx.Error($"transition {n}: '{parts[0]}' is a {type} and takes no comparison"); return false; }
            // The threshold was parsed with the invariant culture, so "0.1" reads the same on a
            // machine whose decimal sign is a comma.
            c.threshold = th;
            switch (parts[1])
            {
                case ">": c.mode = ConditionMode.Greater; break;
                case "<": c.mode = ConditionMode.Less; break;
                case ">=": c.mode = ConditionMode.GreaterOrEqual; break;
                case "<=": c.mode = ConditionMode.LessOrEqual; break;
                case "==": c.mode = ConditionMode.Equals; break;
                case "!=": c.mode = ConditionMode.NotEqual; break;
                default: ctx.Error($"transition {n}: unknown comparison '{parts[1]}' in '{text}'"); return false;
            }
        }
        else { ctx.Error($"transition {n}: cannot read condition '{text}'"); return false; }
        // Reached only once the whole text is understood, so a failed parse leaves the caller's
        // list unchanged.
        into.Add(c);
        return true;
    }

    public static AnimationClip? ReadClip(string name, JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) { ctx.Error($"clip '{name}' must be an object"); return null; }
        var clip = new AnimationClip { name = name };
        if (e.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number) clip.length = MathF.Max(0f, l.GetSingle());
        if (e.TryGetProperty("loop", out var lp) && lp.ValueKind is JsonValueKind.True or JsonValueKind.False) clip.loop = lp.GetBoolean();
        var tracks = new List<AnimationTrack>();
        // Latest key time over all tracks, used as the clip length when the file gives none.
        float lastKey = 0f;
        if (e.TryGetProperty("tracks", out var ts) && ts.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in ts.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.Object) { ctx.Error($"clip '{name}': a track must be an object"); continue; }
                string part = t.TryGetProperty("part", out var pe) ? pe.GetString() ?? "" : "";
                var interp = TrackInterpolation.Smooth;
                if (t.TryGetProperty("interp", out var ie) && !Enum.TryParse(ie.GetString() ?? "", true, out interp))
                {
                    ctx.Error($"clip '{name}': interp must be smooth, linear or step");
                    interp = TrackInterpolation.Smooth;
                }
                // One JSON track can animate several properties of a part. Each present property
                // becomes its own track with the same part and interpolation, and bad keys in one
                // do not discard the others.
                foreach (var (key, prop) in new[] { ("position", TrackProperty.Position), ("rotation", TrackProperty.Rotation), ("scale", TrackProperty.Scale) })
                {
                    if (!t.TryGetProperty(key, out var keys)) continue;
                    var track = ReadKeys(keys, ctx, name, part, key);
                    if (track is null) continue;
                    track.part = part;
                    track.property = prop;
                    track.interpolation = interp;
                    tracks.Add(track);
                    lastKey = MathF.Max(lastKey, track.times.Length > 0 ? track.times[^1] : 0f);
                }
            }
        }
        clip.tracks = tracks.ToArray();
        // Without a "length", tracks ending at 0.4 and 0.8 give a clip of 0.8 seconds; with no key
        // after time 0 it is 1 second. A given length stands even if keys lie beyond it.
        if (!e.TryGetProperty("length", out _)) clip.length = lastKey > 0 ? lastKey : 1f;
        return clip;
    }

    /// <summary>Keys as [[t, x, y, z], ...].</summary>
    private static AnimationTrack? ReadKeys(JsonElement keys, ContentContext ctx, string clip, string part, string prop)
    {
        // One malformed or misplaced key rejects the whole list, while an empty array is accepted
        // and gives a track that samples to its neutral value.
        if (keys.ValueKind != JsonValueKind.Array) { ctx.Error($"clip '{clip}' part '{part}': {prop} keys must be an array of [t, x, y, z]"); return null; }
        var times = new List<float>();
        var values = new List<Vector3>();
        foreach (var k in keys.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4 || k.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            {
                ctx.Error($"clip '{clip}' part '{part}': a {prop} key must be [t, x, y, z]");
                return null;
            }
            var a = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // Sample finds keys by binary search and so relies on this order. Equal times are
            // allowed and make a jump: with keys at 0, 0.5, 0.5 and 1, sampling just before 0.5
            // approaches the second key, and at 0.5 it gives the third.
            if (times.Count > 0 && a[0] < times[^1]) { ctx.Error($"clip '{clip}' part '{part}': {prop} keys must be in time order"); return null; }
            times.Add(a[0]);
            values.Add(new Vector3(a[1], a[2], a[3]));
        }
        return new AnimationTrack { times = times.ToArray(), values = values.ToArray() };
    }
}
