/*
 * Pins the format that LanguageManager.Parse reads: one entry per line, split at the first bar
 * into key and text. Parse is called on plain strings, so no game host is needed.
 */
using Quorvel.Config;

namespace Quorvel.Game.Tests.Localisation;

public sealed class LanguageParserTests
{
    /// <summary>
    /// Sorts by ordinal key so that the result does not depend on dictionary order: "c|d\na|b"
    /// becomes "a=b;c=d", and an empty table becomes an empty string.
    /// </summary>
    private static string Dump(string text)
        => string.Join(";", LanguageManager.Parse(text).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));

    [Theory]
    [InlineData("a|b", "a=b")]
    [InlineData("x", "")]
    [InlineData("a|b\nx\nc|d", "a=b;c=d")]
    [InlineData("a|b\na|z", "a=b")]                 // the first occurrence wins
    [InlineData("a|b\r\nc|d\r\n", "a=b;c=d")]       // CRLF files: no stray carriage return
    [InlineData("a|b|c", "a=b|c")]                  // a bar inside the text stays text
    [InlineData("a|", "a=")]
    [InlineData("|orphan", "=orphan")]
    [InlineData("a| padded text ", "a= padded text ")]
    [InlineData("a|x\r\r", "a=x\r")]                // only the line end's carriage return goes
    [InlineData("\n\n\na|b\n\n", "a=b")]
    public void LinesAreKeyBarText(string text, string expected) => Assert.Equal(expected, Dump(text));

    /// <summary>
    /// The input holds a backslash and the letter n as two characters; a real line break would end
    /// the entry.
    /// </summary>
    [Fact]
    public void BackslashNIsALineBreak()
        => Assert.Equal("one\ntwo", LanguageManager.Parse("k|one\\ntwo")["k"]);

    /// <summary>
    /// Both spellings are in use as separate keys, so a table that ignored case would lose one of
    /// them.
    /// </summary>
    [Fact]
    public void KeysAreCaseSensitive()
    {
        var t = LanguageManager.Parse("lockLevel|unlock level\nLockLevel|level too low");
        Assert.Equal(2, t.Count);
        Assert.Equal("level too low", t["LockLevel"]);
    }

    [Fact]
    public void ChineseTextSurvivesIntact()
        => Assert.Equal("第{0}天", LanguageManager.Parse("keyDay|第{0}天\r\n")["keyDay"]);
}
