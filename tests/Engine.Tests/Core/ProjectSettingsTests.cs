/*
 * Tests how ProjectSettings reads the project file and how the engine uses the result. One test
 * looks at the settings loaded from the shipped file through LayerMask, Physics, navigation and
 * the button table. Others pass small JSON texts to Read, which writes them to a temporary folder
 * and returns the parsed data for inspection. The last one scans the engine's source for the
 * shipped layer names, so a project's layers stay out of engine code.
 */
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Core;

/// <summary>The project's layers, layer rules, navigation layers and button bindings come from content/project.json, not from engine code.</summary>
[Collection("engine")]
public sealed class ProjectSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));

    public ProjectSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed for an I/O reason should not turn a passed test into a
        // failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Goes through a real file so that Load's own reading and error handling are tested, not just
    /// the parsing.
    /// </summary>
    private ProjectSettings.Data Read(string json)
    {
        var f = Path.Combine(_dir, ProjectSettings.FileName);
        File.WriteAllText(f, json);
        return ProjectSettings.Load(f);
    }

    /// <summary>
    /// These values mirror the shipped project file, so changing a layer number, a layer rule or a
    /// Shoot binding there means changing them here as well.
    /// </summary>
    [Fact]
    public void TheShippedFileNamesTheLayersTheFeetRuleTheBakeLayersAndTheThrowInputs()
    {
        Assert.Equal(10, LayerMask.NameToLayer("Ground"));
        Assert.Equal(16, LayerMask.NameToLayer("Feet"));
        int feet = LayerMask.NameToLayer("Feet");
        // False means that the two layers do collide: feet touch the ground but pass through
        // players and layer 0.
        Assert.False(Quorvel.Engine.Physics.Physics.GetIgnoreLayerCollision(feet, LayerMask.NameToLayer("Ground")));
        Assert.True(Quorvel.Engine.Physics.Physics.GetIgnoreLayerCollision(feet, LayerMask.NameToLayer("Players")));
        Assert.True(Quorvel.Engine.Physics.Physics.GetIgnoreLayerCollision(feet, 0));
        // A fresh object with nothing assigned, so its masks can only be defaults, and those must
        // match the project's layers.
        var nav = new Navigation.NavMeshBuildSettings();
        Assert.Equal(LayerMask.GetMask("Ground"), nav.walkableLayers);
        Assert.Equal(LayerMask.GetMask("Blocks"), nav.obstacleLayers);
        var shoot = ProjectSettings.current.buttons[VirtualInput.Shoot];
        Assert.Equal(new[] { KeyCode.Space, KeyCode.J }, shoot.keys);
        Assert.Equal(new[] { GamepadButton.South }, shoot.gamepad);
        Assert.Equal(new[] { 0 }, shoot.mouse);
    }

    /// <summary>
    /// Covers an empty file, broken syntax and valid JSON with the wrong root. Load has to return
    /// empty collections for all three instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ABrokenFileLeavesOnlyTheBuiltInLayers(string json)
    {
        var d = Read(json);
        Assert.Empty(d.layers);
        Assert.Empty(d.buttons);
        Assert.Empty(d.walkable);
    }

    /// <summary>
    /// One bad entry must not discard its neighbours, so each section mixes usable and unusable
    /// ones.
    /// </summary>
    [Fact]
    public void BadEntriesAreLeftOutAndTheRestRead()
    {
        var d = Read("""
            {"layers": {"3": "Low", "x": "Bad", "9": "Walls", "12": ""},
             "buttons": {"jump": {"keys": ["Space", "NoSuchKey"], "gamepad": ["East"], "mouse": [1, 7]}},
             "navigation": {"walkable": ["Floor"], "obstacles": "Walls"}}
            """);
        // Only 9 is kept: index 3 is refused despite its usable name, "x" is not a number, and 12
        // has an empty name.
        Assert.Equal(new Dictionary<int, string> { [9] = "Walls" }, d.layers);
        Assert.Equal(new[] { KeyCode.Space }, d.buttons["jump"].keys);
        Assert.Equal(new[] { GamepadButton.East }, d.buttons["jump"].gamepad);
        // Button 7 is dropped while 1 stays, just as the unknown key name is dropped from the
        // keys.
        Assert.Equal(new[] { 1 }, d.buttons["jump"].mouse);
        Assert.Equal(new[] { "Floor" }, d.walkable);
        // The obstacles were given as a single string instead of a list, which counts as no entry
        // at all.
        Assert.Empty(d.obstacles);
    }

    /// <summary>The engine's code names no layer of the game; they live in the project file.</summary>
    [Fact]
    public void EngineCodeNamesNoGameLayer()
    {
        // The source tree is found beside the content folder, so this test needs a full checkout
        // and not only the built output.
        var src = Path.Combine(Directory.GetParent(ContentPaths.root)!.FullName, "src", "Engine");
        // With the quotes included, a layer called Ground matches the string "Ground" but not an
        // identifier containing that word.
        var names = ProjectSettings.current.layers.Values.Select(n => $"\"{n}\"").ToArray();
        // Without any names the scan would find nothing and pass without having checked a thing.
        Assert.NotEmpty(names);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Files under obj are build products, not code that anyone edits.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (var (line, i) in File.ReadLines(file).Select((l, i) => (l, i)))
            {
                var code = line.TrimStart();
                // Only lines that start as comments are skipped; a quoted layer name in a comment
                // after code is still reported.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (var n in names)
                    if (code.Contains(n, StringComparison.Ordinal)) found.Add($"{Path.GetFileName(file)}:{i + 1} {n}");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
