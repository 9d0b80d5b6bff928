/*
 * Checks how a typed player name is cleaned and when it is accepted, calling PlayerName directly
 * without a running game. Clean turns raw text into a name that can be stored, and Accept falls
 * back to the previous name when the result is too short.
 */
using Quorvel.UI;

namespace Quorvel.Game.Tests.Menus;

public class PlayerNameTests
{
    /// <summary>
    /// Tabs and line breaks become spaces, while other control and invisible characters vanish
    /// without leaving a gap. Null gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("  Pip  ", "Pip")]
    [InlineData("Captain   Pip", "Captain Pip")]
    [InlineData("<color=red>Pip</color>", "Pip")]
    [InlineData("<size=90>Big</size>Boss", "BigBoss")]
    [InlineData("Pi<p", "Pip")]
    [InlineData("a>b<c", "abc")]
    [InlineData("Tab\tand\nline", "Tab and line")]
    [InlineData("Bell\u0007Null\u0000", "BellNull")]
    [InlineData("Zero\u200Bwidth\u202Eflip", "Zerowidthflip")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("剑客小明剑客小明剑客小明剑客小明剑客", "剑客小明剑客小明剑客小明剑客小明")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void TypedNamesAreTrimmedCutToSixteenAndCleanOfMarkupAndControls(string? typed, string stored)
        => Assert.Equal(stored, PlayerName.Clean(typed));

    [Fact]
    public void ACharacterOutsideTheBasicPlaneCountsAsOneAndIsNeverSplit()
    {
        // Each of these characters takes two UTF-16 units, so sixteen of them make a string of
        // length 32.
        var name = string.Concat(Enumerable.Repeat("😀", 20));
        var clean = PlayerName.Clean(name);
        Assert.Equal(16, PlayerName.Length(clean));
        Assert.Equal(32, clean.Length);
        Assert.False(char.IsHighSurrogate(clean[^1]));
    }

    /// <summary>
    /// The sixteenth character is the space after "letters"; it is trimmed after the cut, which
    /// leaves fifteen.
    /// </summary>
    [Fact]
    public void CuttingAtSixteenLeavesNoTrailingSpace()
        => Assert.Equal("fifteen letters", PlayerName.Clean("fifteen letters and more"));

    /// <summary>
    /// The length is measured after cleaning: " Al " has four characters typed but two left, so the
    /// previous name stays.
    /// </summary>
    [Theory]
    [InlineData("Bo", "Player_123456", "Player_123456")]
    [InlineData("   ", "Pip", "Pip")]
    [InlineData("<b></b>", "Pip", "Pip")]
    [InlineData("Bob", "Pip", "Bob")]
    [InlineData(" Al ", "Pip", "Pip")]
    [InlineData("Mia", "", "Mia")]
    public void ANameShorterThanThreeKeepsThePreviousOne(string typed, string previous, string kept)
        => Assert.Equal(kept, PlayerName.Accept(typed, previous));
}
