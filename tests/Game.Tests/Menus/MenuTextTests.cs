/*
 * Scans the C# sources under src/Game/UI for MenuUi.Lang calls and checks that the English and
 * Chinese tables both hold the keys found. It reads the sources from disk, so the src folder must
 * lie beside the content root.
 */
using System.Text.RegularExpressions;
using Quorvel.Config;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The menus look their texts up through their own helper: every key they name is in both languages.</summary>
[Collection("game")]
public sealed partial class MenuTextTests : IDisposable
{
    private readonly GameTestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only a plain string literal as first argument matches; a key that is computed or contains a
    /// backslash is not checked.
    /// </summary>
    [GeneratedRegex("""MenuUi\.Lang\(\s*"([^"\\]+)"\s*[,)]""")]
    private static partial Regex Lookup();

    [Fact]
    public void EveryKeyTheMenusNameIsInBothLanguages()
    {
        var ui = Path.Combine(Directory.GetParent(ContentPaths.root)!.FullName, "src", "Game", "UI");
        var keys = Directory.EnumerateFiles(ui, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => Lookup().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Proves the scan found something; an empty key list would pass the loop below.
        Assert.Contains("keyTimesUnit", keys);
        foreach (var lang in new[] { LanguageManager.KEY_EN, LanguageManager.KEY_CN })
        {
            var table = LanguageManager.Parse(ContentLoader.LoadText(LanguageManager.LANGUAGE_FOLDER + lang)!.text);
            var missing = keys.Where(k => !table.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"{lang} lacks {string.Join(", ", missing)}");
        }
    }
}
