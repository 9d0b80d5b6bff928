/*
 * Gathers the text keys the game uses from four sources and checks them against the parsed
 * language files, then checks those files themselves. The source scan, the JSON scan, the config
 * tables and the label fields each yield pairs of a key and where it was found, so a failure can
 * say who needs the missing key. EveryUsedKeyIsInEveryLanguage joins these with a fixed list and
 * compares them with Table, which reads a file through the game's own loader and parser. The other
 * tests compare the two tables with each other, look for untranslated text and check the raw
 * bytes.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Config;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Localisation;

/// <summary>Every key the code, the content and the tables use is in every language file, with the same placeholders.</summary>
[Collection("game")]
public sealed partial class LanguageKeyCoverageTests : IDisposable
{
    /// <summary>
    /// The coverage and encoding tests loop over this list, so a new language is covered there once
    /// it is added; the tests that compare English with Chinese name the two directly.
    /// </summary>
    private static readonly string[] Languages = { LanguageManager.KEY_EN, LanguageManager.KEY_CN };

    // Keys the code builds from numbers or names rather than writing them out.
    private static readonly string[] FixedKeys =
    {
        "qualityCommon", "qualityRare", "qualityLegendary", "keyDay", "keyDailyReward", "keyCollect", "keyOK", "keyNextReward",
        "lockLevel", "LockLevel", "NotCoin", "NotOpen", "taskCompleteTip",
        "taskType0", "taskType1", "taskType2", "taskType3", "taskType4", "taskType5", "taskType6",
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own host and
    /// disposes it at the end.
    /// </summary>
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Dictionary<string, string> Table(string language)
    {
        var asset = ContentLoader.LoadText(LanguageManager.LANGUAGE_FOLDER + language);
        Assert.NotNull(asset);
        return LanguageManager.Parse(asset!.text);
    }

    /// <summary>
    /// The source folder is looked up beside the content root, so moving either one breaks the
    /// scans.
    /// </summary>
    private static string RepoRoot => Directory.GetParent(ContentPaths.root)!.FullName;

    /// <summary>
    /// Matches just a whole literal followed by a comma or closing bracket. A key passed as a
    /// variable or joined with + is not seen, which is why such keys belong in FixedKeys.
    /// </summary>
    [GeneratedRegex("""\b(?:GetTextByKey|FormatByKey)\s*\(\s*"([^"\\]+)"\s*[,)]""")]
    private static partial Regex CodeLookup();

    /// <summary>
    /// Group 1 holds the number alone, so {0}, {0:D2} and {0,5} all count as placeholder 0.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>Literal keys passed to the lookups anywhere in the game's code.</summary>
    private static IEnumerable<(string key, string where)> CodeKeys()
    {
        var src = Path.Combine(RepoRoot, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides make this match whole folder names: a path through
            // "cabin" is still scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in CodeLookup().Matches(File.ReadAllText(file)))
                yield return (m.Groups[1].Value, Path.GetRelativePath(RepoRoot, file));
        }
    }

    /// <summary>Keys of labels in templates and scenes: a LanguageSetListener's "key", and any "langKey" or "…LocalizeKey" value.</summary>
    private static IEnumerable<(string key, string where)> ContentKeys()
    {
        foreach (var file in Directory.EnumerateFiles(ContentPaths.root, "*.json", SearchOption.AllDirectories))
        {
            // Declared outside the try because C# does not allow yield return inside a try that
            // has a catch.
            JsonDocument doc;
            try { doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException) { continue; } // broken files are reported by the content tests
            // KeysIn is lazy and reads from the document as it goes, so it has to be walked to its
            // end before the document is disposed.
            using (doc)
                foreach (var key in KeysIn(doc.RootElement))
                    yield return (key, Path.GetRelativePath(ContentPaths.root, file));
        }
    }

    /// <summary>
    /// Walks the tree depth first through arrays and objects. Strings, numbers and other plain
    /// values yield nothing, which ends the recursion.
    /// </summary>
    private static IEnumerable<string> KeysIn(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) foreach (var k in KeysIn(item)) yield return k;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // "key" is too common a property name to trust by itself, so it counts just when the same
        // object's type is LanguageSetListener.
        bool isListener = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(LanguageSetListener);
        foreach (var p in e.EnumerateObject())
        {
            bool named = (isListener && p.Name == "key") || p.Name == "langKey" || p.Name.EndsWith("LocalizeKey", StringComparison.Ordinal);
            if (named && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } k) yield return k;
            // Goes into matched properties too; their value is a string, which yields nothing
            // more, so no key comes out twice this way.
            foreach (var inner in KeysIn(p.Value)) yield return inner;
        }
    }

    /// <summary>Keys the loaded tables name: skills, weapon features, hero lines, non-coin daily cards, item names.</summary>
    private IEnumerable<(string key, string where)> TableKeys()
    {
        var cfg = _host.LoadConfig();
        foreach (var s in cfg.skillInfoConfig!.skillInfos) yield return (s.txtLocalizeKey!, $"skill {s.skillId}");
        foreach (var w in cfg.weaponInfos)
        {
            yield return (w.weaponName!, $"weapon {w.id}");
            foreach (var f in w.feautures) yield return (f.desc!, $"weapon {w.id} feature");
        }
        foreach (var h in cfg.heroInfos)
        {
            yield return (h.m_CharacterName!, $"hero {h.m_CharacterId}");
            foreach (var d in h.m_Describe) yield return (d.desc!, $"hero {h.m_CharacterId} line");
        }
        // For a coin card Name is not taken as a text key, so those cards are left out.
        foreach (var c in cfg.dailyRewardCfg!.dailyRewardDataArray)
            if (c.rewardType != RewardType.Money) yield return (c.Name!, "daily card");
    }

    /// <summary>
    /// The public field names of LanguageInfo are themselves keys, so adding a field there calls
    /// for an entry in every language.
    /// </summary>
    private static IEnumerable<(string key, string where)> LabelKeys()
        => typeof(LanguageInfo).GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => (f.Name, "label"));

    [Fact]
    public void EveryUsedKeyIsInEveryLanguage()
    {
        // ToList runs the lazy scans once; otherwise the source and content files would be read
        // again for each language.
        var used = FixedKeys.Select(k => (k, "code"))
            .Concat(LabelKeys()).Concat(CodeKeys()).Concat(ContentKeys()).Concat(TableKeys())
            .ToList();
        foreach (var language in Languages)
        {
            var table = Table(language);
            // Distinct works on the finished message, so a key missing in two files is listed for
            // both, but once per file.
            var missing = used.Where(u => !table.ContainsKey(u.Item1)).Select(u => $"{u.Item1} ({u.Item2})").Distinct().ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void TheCodeScanFindsLiteralLookups()
    {
        // The third call passes a variable and must not match, so three calls give two keys.
        var sample = "var a = mgr.GetTextByKey(\"keyOK\"); var b = LanguageManager._instance.FormatByKey( \"keyDay\", n); GetTextByKey(name);";
        Assert.Equal(new[] { "keyOK", "keyDay" }, CodeLookup().Matches(sample).Select(m => m.Groups[1].Value));
        // Makes sure there is source to scan, since a scan over no files would let the coverage
        // test pass without checking any code.
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories));
    }

    [Fact]
    public void BothLanguagesHoldTheSameKeysWithTheSamePlaceholders()
    {
        var en = Table(LanguageManager.KEY_EN);
        var cn = Table(LanguageManager.KEY_CN);
        // Checked in both directions, which also makes the cn[key] lookups below certain to
        // succeed.
        Assert.Empty(en.Keys.Except(cn.Keys));
        Assert.Empty(cn.Keys.Except(en.Keys));
        foreach (var (key, text) in en)
        {
            // Sorting lets a translation reorder its placeholders: "{1} {0}" matches "{0} {1}".
            // Repeats still count, so "{0} {0}" does not match "{0}".
            var a = Placeholder().Matches(text).Select(m => m.Groups[1].Value).OrderBy(x => x);
            var b = Placeholder().Matches(cn[key]).Select(m => m.Groups[1].Value).OrderBy(x => x);
            Assert.True(a.SequenceEqual(b), $"'{key}' has different placeholders");
            Assert.False(string.IsNullOrWhiteSpace(text), $"English '{key}' is empty");
            Assert.False(string.IsNullOrWhiteSpace(cn[key]), $"Chinese '{key}' is empty");
        }
    }

    [Fact]
    public void ChineseTextsAreWrittenInChinese()
    {
        var cn = Table(LanguageManager.KEY_CN);
        // Allowed in Latin letters: the language toggle's own name and the bare number formats.
        var latin = cn.Where(kv => !kv.Value.Any(c => c >= 0x4E00 && c <= 0x9FFF) && kv.Key != "txtEnglish" && kv.Value.Any(char.IsAsciiLetter)).Select(kv => kv.Key).ToList();
        Assert.True(latin.Count == 0, "untranslated: " + string.Join(", ", latin));
    }

    [Fact]
    public void TheFilesAreUtf8WithoutCarriageReturns()
    {
        foreach (var language in Languages)
        {
            var file = ContentPaths.Resolve(LanguageManager.LANGUAGE_FOLDER + language, "");
            Assert.NotNull(file);
            var bytes = File.ReadAllBytes(file!);
            // In UTF-8 the bytes of a multi-byte character are all 0x80 or above, so a 0x0D byte
            // can only be a real carriage return.
            Assert.DoesNotContain((byte)'\r', bytes);
            // The second argument turns on throwing; the default decoder would quietly put in
            // replacement characters.
            var strict = new System.Text.UTF8Encoding(false, true);
            strict.GetString(bytes); // throws on invalid UTF-8
        }
    }
}
