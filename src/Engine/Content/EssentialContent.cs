using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>Content the game cannot run without is missing or broken: the run ends with one clear line and exit code 1.</summary>
public sealed class FatalContentException : Exception
{
    public FatalContentException(string message) : base(message) { }
}

/// <summary>
/// The files without which there is no game: the scenes it plays through, the shaders and the UI font. Checked before the
/// host starts, so a broken install ends at once with a reason instead of an empty scene running forever
/// or the native library crashing on a bad font.
/// </summary>
public static class EssentialContent
{
    public static readonly string[] Shaders = { "Shaders/lit.vs", "Shaders/lit_instanced.vs", "Shaders/lit.fs" };

    /// <summary>
    /// The first problem found, or null when the game can start. <paramref name="scenes"/> are the scenes it cannot
    /// play without: the first one, and those the flow goes through (a broken battle map is an empty battle forever).
    /// </summary>
    public static string? Problem(params string[] scenes)
    {
        var root = ContentPaths.root;
        if (!Directory.Exists(root))
        {
            var env = Environment.GetEnvironmentVariable("QUORVEL_CONTENT");
            return $"the content folder is missing (looked for {root}{(string.IsNullOrEmpty(env) ? "" : $"; QUORVEL_CONTENT={env} is not a folder")})";
        }
        foreach (var name in scenes)
        {
            var problem = SceneProblem(root, name);
            if (problem is not null) return problem;
        }
        foreach (var shader in Shaders)
        {
            var file = Path.Combine(root, shader);
            try
            {
                if (!File.Exists(file)) return $"the shader {file} is missing";
                if (RegularFile.ReadAllText(file).Trim().Length == 0) return $"the shader {file} is empty";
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

    private static string? SceneProblem(string root, string name)
    {
        var scene = ContentPaths.Resolve("Scenes/" + name, ".json");
        if (scene is null) return $"the scene '{name}' is missing from {Path.Combine(root, "Scenes")}";
        // The parse is kept: loading the scene later reads the same document.
        var doc = SceneFile.Document(scene, out var error);
        if (doc is null) return $"the scene {scene} cannot be read: {error}";
        if (doc.RootElement.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)) return $"the scene {scene} is not a scene";
        return null;
    }

    /// <summary>Throws <see cref="FatalContentException"/> when <see cref="Problem"/> finds one.</summary>
    public static void Require(params string[] scenes)
    {
        var problem = Problem(scenes);
        if (problem is not null) throw new FatalContentException(problem);
    }

    /// <summary>
    /// The first problem with the tables a game cannot play without, or null. Each entry is a folder of records
    /// (every file in it must read, and there must be one) or a record file ("Config/Battle/SkillInfoConfig").
    /// </summary>
    public static string? TableProblem(IEnumerable<string> tables)
    {
        foreach (var table in tables)
        {
            var folder = ContentPaths.ResolveFolder(table);
            if (folder is not null)
            {
                var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
                if (files.Length == 0) return $"the table folder {folder} is empty";
                foreach (var f in files)
                    if (RecordProblem(f) is { } why) return why;
                continue;
            }
            var file = ContentPaths.Resolve(table, ".json");
            if (file is null) return $"the table {Path.Combine(ContentPaths.root, table)} is missing";
            if (RecordProblem(file) is { } problem) return problem;
        }
        return null;
    }

    private static string? RecordProblem(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"the table {file} is not a record";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return $"the table {file} cannot be read: {e.Message}";
        }
        return null;
    }
}
