using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// The project's own setup, read once from content/project.json: the named layers, the layers that touch only
/// some others, which layers the navigation bake walks on and avoids, and the keys, gamepad buttons and mouse
/// buttons that also hold a named virtual button. The engine itself knows none of these names. A missing or
/// broken file is logged and leaves the built-in layers only. Like the other project settings it outlives
/// engine resets.
/// </summary>
public static class ProjectSettings
{
    public const string FileName = "project.json";

    /// <summary>The inputs that hold one named button.</summary>
    public sealed class ButtonInputs
    {
        public KeyCode[] keys = Array.Empty<KeyCode>();
        public GamepadButton[] gamepad = Array.Empty<GamepadButton>();
        public int[] mouse = Array.Empty<int>();
    }

    public sealed class Data
    {
        /// <summary>Layer number → name, for the layers above the built-in ones.</summary>
        public readonly Dictionary<int, string> layers = new();
        /// <summary>Layer name → the only layers it touches.</summary>
        public readonly Dictionary<string, string[]> touchesOnly = new(StringComparer.Ordinal);
        public string[] walkable = Array.Empty<string>();
        public string[] obstacles = Array.Empty<string>();
        public readonly Dictionary<string, ButtonInputs> buttons = new(StringComparer.Ordinal);
    }

    private static Data? s_current;

    public static Data current => s_current ??= Load(Path.Combine(ContentPaths.root, FileName));

    /// <summary>Reads a project file; whatever is missing or wrong in it is logged and left out.</summary>
    public static Data Load(string file)
    {
        var d = new Data();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(RegularFile.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"project settings {file}: {e.Message}; only the built-in layers exist");
            return d;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warn($"project settings {file}: not an object"); return d; }
            if (root.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Object)
                foreach (var p in layers.EnumerateObject())
                {
                    if (int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 8 and < 32
                        && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } name)
                        d.layers[n] = name;
                    else Log.Warn($"project settings {file}: layer '{p.Name}' is not a number 8..31 with a name");
                }
            if (root.TryGetProperty("touchesOnly", out var touches) && touches.ValueKind == JsonValueKind.Object)
                foreach (var p in touches.EnumerateObject()) d.touchesOnly[p.Name] = Strings(p.Value);
            if (root.TryGetProperty("navigation", out var nav) && nav.ValueKind == JsonValueKind.Object)
            {
                if (nav.TryGetProperty("walkable", out var w)) d.walkable = Strings(w);
                if (nav.TryGetProperty("obstacles", out var o)) d.obstacles = Strings(o);
            }
            if (root.TryGetProperty("buttons", out var buttons) && buttons.ValueKind == JsonValueKind.Object)
                foreach (var p in buttons.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) continue;
                    var b = new ButtonInputs();
                    if (p.Value.TryGetProperty("keys", out var k)) b.keys = Enums<KeyCode>(k, file);
                    if (p.Value.TryGetProperty("gamepad", out var g)) b.gamepad = Enums<GamepadButton>(g, file);
                    if (p.Value.TryGetProperty("mouse", out var m) && m.ValueKind == JsonValueKind.Array)
                        b.mouse = m.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int i) && i is >= 0 and < 3).Select(x => x.GetInt32()).ToArray();
                    d.buttons[p.Name] = b;
                }
        }
        return d;
    }

    private static string[] Strings(JsonElement e)
        => e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray()
            : Array.Empty<string>();

    private static T[] Enums<T>(JsonElement e, string file) where T : struct, Enum
    {
        var list = new List<T>();
        foreach (var s in Strings(e))
        {
            if (Enum.TryParse<T>(s, ignoreCase: false, out var v)) list.Add(v);
            else Log.Warn($"project settings {file}: '{s}' is not a {typeof(T).Name}");
        }
        return list.ToArray();
    }
}
