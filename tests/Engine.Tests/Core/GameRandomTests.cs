/*
 * Runs SubtractiveRandom side by side with System.Random through a mix of calls, then moves a
 * GameRandom's saved state into another generator and compares what both draw.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Core;

/// <summary>The game's generator draws what System.Random draws for the same seed, and its saved state continues the draws exactly.</summary>
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    [InlineData(7)]
    [InlineData(123456789)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void EveryDrawIsTheOneSystemRandomMakesForTheSeed(int seed)
    {
        var mine = new SubtractiveRandom(seed);
        var theirs = new Random(seed);
        // The kind of call and its bounds come from a third generator, so choosing them takes no
        // draws from the two being compared.
        var pick = new Random(seed ^ 0x55);
        for (int i = 0; i < 20_000; i++)
        {
            switch (pick.Next(4))
            {
                case 0: Assert.Equal(theirs.NextDouble(), mine.NextDouble()); break;
                case 1: { int n = pick.Next(1, 1000); Assert.Equal(theirs.Next(n), mine.Next(n)); break; }
                // At least 1 is added to a, so the range is never empty.
                case 2: { int a = pick.Next(-500, 500), b = a + pick.Next(1, 100_000); Assert.Equal(theirs.Next(a, b), mine.Next(a, b)); break; }
                // This range is wider than int.MaxValue, which a single int cannot hold as a
                // width.
                default: Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), mine.Next(int.MinValue, int.MaxValue)); break;
            }
        }
    }

    [Fact]
    public void ASavedStateContinuesTheDrawsWhereTheyWereAndABadOneIsRefused()
    {
        var a = new GameRandom(42);
        for (int i = 0; i < 777; i++) a.Range(0, 100);
        var state = a.SaveState();
        // ToArray makes the draws now; a lazy query would draw new numbers on each pass.
        var expected = Enumerable.Range(0, 500).Select(_ => a.Range(0, 1_000_000)).ToArray();
        // Another seed, so a match can come only from the restored state.
        var b = new GameRandom(1);
        Assert.True(b.RestoreState(state));
        Assert.Equal(expected, Enumerable.Range(0, 500).Select(_ => b.Range(0, 1_000_000)).ToArray());
        Assert.False(b.RestoreState(new int[3]));
        var bad = (int[])state.Clone();
        // The length stays right here, so the refusal must come from this one value.
        bad[56] = 99;
        Assert.False(b.RestoreState(bad));
    }
}
