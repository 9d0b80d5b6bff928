/*
 * Checks that PlayerNames.Clean gives one line without angle brackets or invisible characters, at
 * most 16 characters long, or null when nothing is left.
 */
using Quorvel.Server.Rules;

namespace Quorvel.Server.Tests;

public class PlayerNameTests
{
    /// <summary>
    /// An emoji counts as one character: "Smile" and 11 of them make 16.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann \t Lee \n", "Ann Lee")]
    [InlineData("<color=red>Boss</color>", "color=redBoss/co")]
    [InlineData("<size=90>X", "size=90X")]
    [InlineData("Ev\u202Eil\u200B", "Evil")]
    [InlineData("A\u0000B\u0007C", "A B C")]
    [InlineData("一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六")]
    [InlineData("Smile😀😀😀😀😀😀😀😀😀😀😀😀", "Smile😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("\u200B\u200B", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void NamesAreOneShortLineOfPlainText(string? raw, string? clean)
        => Assert.Equal(clean, PlayerNames.Clean(raw, 16));
}
