using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>Content the game cannot run without is missing or broken: the run ends with one clear line and exit code 1.</summary>
public sealed class FatalContentException : Exception
{
    public FatalContentException(string message) : base(message) { }
}

/// <summary>
/// The files without which there is no game: the first scene, the shaders and the UI font. Checked before the
/// host starts, so a broken install ends at once with a reason instead of an empty scene running forever
/// or the native library crashing on a bad font.
/// </summary>
public static class EssentialContent
{
    public static readonly string[] Shaders = { "Shaders/lit.vs", "Shaders/lit.fs" };

    /// <summary>The first problem found, or null when the game can start with <paramref name="firstScene"/>.</summary>
    public static string? Problem(string firstScene)
    {
        var root = ContentPaths.root;
        if (!Directory.Exists(root)) return $"the content folder is missing (looked for {root})";
        var scene = ContentPaths.Resolve("Scenes/" + firstScene, ".json");
        if (scene is null) return $"the scene '{firstScene}' is missing from {Path.Combine(root, "Scenes")}";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(scene), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) return $"the scene {scene} is not a scene";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"the scene {scene} cannot be read: {e.Message}";
        }
        foreach (var shader in Shaders)
        {
            var file = Path.Combine(root, shader);
            try
            {
                if (!File.Exists(file)) return $"the shader {file} is missing";
                if (File.ReadAllText(file).Trim().Length == 0) return $"the shader {file} is empty";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the shader {file} cannot be read: {e.Message}";
            }
        }
        var font = ContentPaths.Resolve(UI.Font.DefaultPath, ".ttf", ".otf");
        if (font is null) return $"the font {Path.Combine(root, UI.Font.DefaultPath)}.ttf is missing";
        if (!FontFile.Check(font, out var why)) return $"the font {font} is broken: {why}";
        return null;
    }

    /// <summary>Throws <see cref="FatalContentException"/> when <see cref="Problem"/> finds one.</summary>
    public static void Require(string firstScene)
    {
        var problem = Problem(firstScene);
        if (problem is not null) throw new FatalContentException(problem);
    }
}
