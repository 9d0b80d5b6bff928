/*
 * Reads the options, finds the repository, then runs the generators one after another and reports
 * through the exit code. Out holds the shared state: target folder, dry-run flag, preview folder,
 * the list of written resources and the problem count. It must be set up before the generators
 * run, and Cfg.Load fills its tables before them too. Output passes through Out's methods, which
 * turn the JSON into text and decide whether a file is touched.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentGen;

// Usage:
//   dotnet run --project tools/ContentGen                 write every map and template into the repo's content/
//   dotnet run --project tools/ContentGen -- --preview D  also write look-around copies of the maps (with cameras) into D/Scenes
//   dotnet run --project tools/ContentGen -- --check      build everything and run the map checks, write nothing

string? preview = null;
bool checkOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following argument, so a trailing --preview falls to the default case
        // and exits with 2. The ++i consumes the folder so that it is not read as an option.
        case "--preview" when i + 1 < args.Length: preview = Path.GetFullPath(args[++i]); break;
        case "--check": checkOnly = true; break;
        case "-h" or "--help":
            Console.WriteLine("usage: ContentGen [--check] [--preview <folder>]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

var repo = Out.FindRepo();
if (repo is null)
{
    Console.Error.WriteLine("no Quorvel.slnx found above the current folder");
    return 2;
}
Out.content = Path.Combine(repo, "content");
Out.dryRun = checkOnly;
Out.preview = preview;
Cfg.Load(Out.content);

Effects.WriteAll();
Fighters.WriteAll();
Weapons.WriteAll();
Battle.WriteAll();
Maps.WriteAll();
Viewer.WriteAll();

Console.WriteLine($"{Out.written.Count} files {(checkOnly ? "built (not written)" : "written")}; {Out.problems} problem(s)");
// 0 means no problems and 1 means problems were reported; 2 is kept for a bad option or a missing
// repository.
return Out.problems == 0 ? 0 : 1;

namespace ContentGen
{
    /// <summary>Where files go, and what was written.</summary>
    public static class Out
    {
        public static string content = "";
        public static string? preview;
        public static bool dryRun;
        /// <summary>
        /// Holds resource names, including those built in a dry run or left unchanged on disk.
        /// Preview copies are not listed.
        /// </summary>
        public static readonly List<string> written = new();
        public static int problems;

        /// <summary>
        /// Climbs from the current folder, so the tool can start in any subfolder; the nearest
        /// match wins, and null means the root was passed.
        /// </summary>
        public static string? FindRepo()
        {
            for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Quorvel.slnx"))) return d.FullName;
            return null;
        }

        /// <summary>Writes a template: <paramref name="resource"/> is its content path without ".json".</summary>
        public static void Template(string resource, Node root) => Write(content, resource, root.ToJson());

        public static void Scene(string name, JsonObject scene) => Write(content, "Scenes/" + name, scene);

        public static void PreviewScene(string name, JsonObject scene)
        {
            // A dry run wins over a preview folder, so giving both options writes nothing.
            if (preview is null || dryRun) return;
            var path = Path.Combine(preview, "Scenes", name + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, J.Write(scene));
        }

        private static void Write(string root, string resource, JsonNode json)
        {
            var path = Path.Combine(root, resource + ".json");
            written.Add(resource);
            // The JSON tree has already been built by the caller, so a dry run still exercises
            // that work and skips only the text and the disk.
            if (dryRun) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var text = J.Write(json);
            // An unchanged file is not rewritten, which keeps its modification time.
            if (File.Exists(path) && File.ReadAllText(path) == text) return;
            File.WriteAllText(path, text);
        }

        /// <summary>
        /// Only counts and prints; the run goes on and ends with exit code 1.
        /// </summary>
        public static void Problem(string text)
        {
            problems++;
            Console.Error.WriteLine("problem: " + text);
        }
    }

    /// <summary>The configuration tables' names for heroes and weapons: which record a template carries.</summary>
    public static class Cfg
    {
        public sealed record Entry(string prefab, string resource, int id, float modelScale);

        /// <summary>
        /// Keyed by prefab name, case-sensitive.
        /// </summary>
        public static readonly Dictionary<string, Entry> weapons = new(StringComparer.Ordinal);
        public static readonly Dictionary<string, Entry> heroes = new(StringComparer.Ordinal);

        public static void Load(string content)
        {
            Read(Path.Combine(content, "Config", "Weapon"), "id", weapons);
            Read(Path.Combine(content, "Config", "Hero"), "m_CharacterId", heroes);
        }

        private static void Read(string folder, string idKey, Dictionary<string, Entry> into)
        {
            // A missing folder leaves the table empty and does not count as a problem.
            if (!Directory.Exists(folder)) { Console.Error.WriteLine($"note: no {folder}; templates carry no configuration record"); return; }
            // Sorted because the file system promises no order: when two files name the same
            // prefab, the later one replaces the earlier, the same way on each run.
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    var r = doc.RootElement;
                    // Records without a prefab name have no key to be found by and are skipped.
                    if (!r.TryGetProperty("m_StrPrefabs", out var p) || p.GetString() is not { Length: > 0 } prefab) continue;
                    int id = r.TryGetProperty(idKey, out var idv) && idv.ValueKind == JsonValueKind.Number ? idv.GetInt32() : 0;
                    float scale = r.TryGetProperty("m_ModelScale", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 1f;
                    // Taken relative to the parent of folder, so a file X.json in Config/Weapon
                    // gives "Config/Weapon/X" once the five characters of ".json" are cut.
                    var res = "Config/" + Path.GetRelativePath(Path.GetDirectoryName(folder)!, file).Replace('\\', '/');
                    res = res[..^5];
                    into[prefab] = new Entry(prefab, res, id, scale);
                }
                catch (JsonException e)
                {
                    // Malformed JSON costs only that file; the loop carries on with the next.
                    Console.Error.WriteLine($"note: {file}: {e.Message}");
                }
            }
        }
    }
}
