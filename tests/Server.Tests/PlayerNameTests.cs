/*
 * Checks how PlayerNames.Clean turns raw input into a name of at most 16 visible characters, or
 * null when nothing is left. The table covers what is dropped, spaced or cut; the second test
 * covers combining marks, where characters seen and chars stored differ.
 */
using Quorvel.Server.Rules;

namespace Quorvel.Server.Tests;

public class PlayerNameTests
{
    /// <summary>
    /// Only the angle brackets go from the third name; "color=redBoss/color" is then cut after 16,
    /// giving "color=redBoss/co". The full stop after "Jr" is likewise the 17th character.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann \t Lee \n", "Ann Lee")]
    [InlineData("<color=red>Boss</color>", "color=redBoss/co")]
    [InlineData("<size=90>X", "size=90X")]
    [InlineData("Ev\u202Eil\u200B", "Evil")]
    [InlineData("A\u0000B\u0007C", "A B C")]
    [InlineData("O'Neil-Smith, Jr.", "O'Neil-Smith, Jr")]
    [InlineData("一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六")]
    [InlineData("Tiếng Việt", "Tiếng Việt")]
    [InlineData("नमस्ते", "नमस्ते")]
    // Letters, digits, spaces and common punctuation only: no pictures, no invisible characters.
    [InlineData("Smile😀😀😀", "Smile")]
    [InlineData("Tag\U000E0041\U000E0042\U000E007F", "Tag")]
    [InlineData("Priv\U000F0001\U00100001ate", "Private")]
    [InlineData("Ze\uFE0Fro\u2060width\u00AD", "Zerowidth")]
    [InlineData("\u0301\u0301Lead", "Lead")]
    [InlineData("\u200B\u200B", null)]
    [InlineData("😀", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void NamesAreOneShortLineOfPlainText(string? raw, string? clean)
        => Assert.Equal(clean, PlayerNames.Clean(raw, 16));

    [Fact]
    public void MarksAreFewPerLetterAndTheCapCountsWhatAReaderSees()
    {
        // "Zalgo": each letter under 200 marks. Kept: 16 letters with 3 marks each at most.
        var zalgo = string.Concat(Enumerable.Repeat("Z" + new string('\u0336', 200), 20));
        var clean = PlayerNames.Clean(zalgo, 16)!;
        Assert.Equal(16, new System.Globalization.StringInfo(clean).LengthInTextElements);
        // With 3 marks kept per letter this is 16 * 4 = 64 chars.
        Assert.Equal(16 * (1 + PlayerNames.MaxMarksPerElement), clean.Length);
        // A letter and its accent count once, however they were sent.
        var accented = PlayerNames.Clean(string.Concat(Enumerable.Repeat("e\u0301", 15)) + "xyz", 16)!;
        Assert.Equal(16, new System.Globalization.StringInfo(accented).LengthInTextElements);
        // 15 accented letters and the x make 16 elements in 31 chars. Ordinal comparison tells a
        // separate accent from a composed letter.
        Assert.EndsWith("e\u0301x", accented, StringComparison.Ordinal);
    }
}
