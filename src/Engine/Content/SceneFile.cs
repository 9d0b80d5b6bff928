using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>A scene file: {"environment": {...}, "objects": [node, ...]}.</summary>
internal sealed class SceneFile
{
    public List<JsonElement> objects = new();
    public SceneEnvironment environment = new();
    /// <summary>The file was missing or did not parse.</summary>
    public bool broken;

    public static SceneFile Read(string name)
    {
        var result = new SceneFile();
        var path = ContentPaths.Resolve("Scenes/" + name, ".json");
        if (path is null)
        {
            Log.ContentError("Scenes/" + name + ".json", "scene not found in the content folder; loading an empty scene");
            result.broken = true;
            return result;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(RegularFile.ReadAllText(path), Resources.jsonOptions); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.ContentError(path, e.Message + "; loading an empty scene");
            result.broken = true;
            return result;
        }
        var root = doc.RootElement;
        var ctx = new ContentContext(path);
        if (root.ValueKind == JsonValueKind.Array) { foreach (var o in root.EnumerateArray()) result.objects.Add(o); return result; }
        if (root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            foreach (var o in objs.EnumerateArray()) result.objects.Add(o);
        if (root.TryGetProperty("environment", out var env) && env.ValueKind == JsonValueKind.Object)
            foreach (var p in env.EnumerateObject()) ContentValues.SetMember(result.environment, p.Name, p.Value, ctx);
        return result;
    }
}
