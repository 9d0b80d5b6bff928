/*
 * Loads templates and records from a throwaway content folder and checks what is built, what is
 * refused and what is logged. The constructor points the static ContentPaths.root at a new folder,
 * Write fills it with JSON for one test, and Dispose puts the old root back. The loader's cache is
 * cleared after each switch, since an asset cached under one root could otherwise be returned
 * under the other.
 */
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class ContentTests : IDisposable
{
    private readonly string _root;
    private readonly string _oldRoot;

    public ContentTests()
    {
        _oldRoot = ContentPaths.root;
        // The project's layers are read once from the shipped content; read them before the content moves here.
        _ = ProjectSettings.current;
        _root = Path.Combine(Path.GetTempPath(), "quorvel-tests", "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "Config", "Things"));
        File.WriteAllText(Path.Combine(_root, "settings.json"), "{}");
        ContentPaths.root = _root;
        ContentLoader.ClearCache();
        // Lets names such as "Holder" and "ThingRecord" in the JSON be resolved to the classes
        // declared here.
        TypeRegistry.AddAssembly(typeof(ContentTests).Assembly);
    }

    public void Dispose()
    {
        ContentPaths.root = _oldRoot;
        ContentLoader.ClearCache();
    }

    private void Write(string rel, string text) => File.WriteAllText(Path.Combine(_root, rel), text);

    [Fact]
    public void BrokenPartsOfATemplateAreLoggedWithThePathAndTheRestIsBuilt()
    {
        using var t = new TestHost();
        // Three faults are planted: an unknown component type, a key that Holder does not have,
        // and a path to a child that does not exist. Each may cost only itself, so count, the
        // renderer and the child must still arrive.
        Write("Prefabs/Thing.json", """
        {"name": "Thing", "components": [
            {"type": "NoSuchComponent"},
            {"type": "Holder", "count": 4, "nonsense": 1, "other": "Missing/Child"},
            {"type": "MeshRenderer", "mesh": "cube", "color": "#ff0000"}
        ], "children": [{"name": "Kid", "layer": "Players"}]}
        """);
        var lines = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        Log.lineLogged += OnLine;
        try
        {
            var template = ContentLoader.Load<GameObject>("Prefabs/Thing");
            Assert.NotNull(template);
            var go = EngineObject.Instantiate(template!);
            var h = go.GetComponent<Holder>()!;
            Assert.Equal(4, h.count);
            Assert.Null(h.other);
            Assert.NotNull(go.GetComponent<MeshRenderer>());
            // The layer's name is turned into its number through the project's layers, which is
            // why the constructor reads the settings before it moves the root.
            Assert.Equal(Physics.LayerMask.NameToLayer("Players"), go.transform.Find("Kid")!.gameObject.layer);
            Assert.Contains(lines, l => l.Contains("Prefabs/Thing") && l.Contains("NoSuchComponent"));
            Assert.Contains(lines, l => l.Contains("nonsense"));
            Assert.Contains(lines, l => l.Contains("Missing/Child"));
        }
        finally { Log.lineLogged -= OnLine; }
    }

    [Fact]
    public void JsonThatDoesNotParseGivesNoAssetAndAnErrorLine()
    {
        using var t = new TestHost();
        // The text stops after a key, so parsing fails. The loader must turn that into null and an
        // error line, not an exception.
        Write("Prefabs/Bad.json", "{ \"name\": ");
        int before = Log.errorCount;
        Assert.Null(ContentLoader.Load<GameObject>("Prefabs/Bad"));
        Assert.True(Log.errorCount > before);
    }

    [Fact]
    public void AFolderLoadsInAStableOrderByFileNameAndTypeTellsRecordsApart()
    {
        using var t = new TestHost();
        Write("Config/Things/b.json", """{"$type": "ThingRecord", "value": 2}""");
        Write("Config/Things/a.json", """{"$type": "ThingRecord", "value": 1}""");
        Write("Config/Things/c.json", """{"$type": "OtherRecord", "value": 3}""");
        // Written last but expected first: by character code the capital B sorts before a, giving
        // B2, a, b and so the values 0, 1, 2. The file c.json is left out because its $type is
        // another record.
        Write("Config/Things/B2.json", """{"$type": "ThingRecord", "value": 0}""");
        var all = ContentLoader.LoadAll<ThingRecord>("Config/Things");
        Assert.Equal(new[] { 0, 1, 2 }, all.Select(r => r.value));
        Assert.Single(ContentLoader.LoadAll<OtherRecord>("Config/Things"));
    }

    [Fact]
    public void ReferencesResolveByRelativePathAndResourcePathsCannotEscapeTheContentFolder()
    {
        using var t = new TestHost();
        Write("Prefabs/Ref.json", """
        {"name": "Ref", "components": [{"type": "Holder", "other": "Sub/Leaf"}],
         "children": [{"name": "Sub", "active": false, "children": [{"name": "Leaf"}]}]}
        """);
        var go = EngineObject.Instantiate(ContentLoader.Load<GameObject>("Prefabs/Ref")!);
        // The path must be followed through the inactive Sub, and the reference must point at the
        // child of this instance, not at the one in the template.
        Assert.Same(go.transform.Find("Sub/Leaf")!.gameObject, go.GetComponent<Holder>()!.other);
        Assert.Null(ContentLoader.Load<TextAsset>("../settings"));
        Assert.Null(ContentPaths.Resolve("/etc/passwd"));
    }

    /// <summary>
    /// The JSON keys match these public fields by name; a text value for a GameObject field is read
    /// as a path relative to the object.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int count;
        public GameObject? other;
    }
}

/// <summary>
/// Both records have the same field, so only $type can tell their files apart.
/// </summary>
public sealed class ThingRecord : DataAsset { public int value; }
public sealed class OtherRecord : DataAsset { public int value; }
