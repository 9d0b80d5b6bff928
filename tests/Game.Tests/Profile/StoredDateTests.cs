/*
 * Pins the text form of stored dates: formatting and then parsing gives back the same ticks and
 * kind, and text that cannot be read gives DateTime.MinValue.
 */
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Profile;

public sealed class StoredDateTests
{
    [Fact]
    public void DatesRoundTripExactly()
    {
        // The extra 4567 ticks make the fraction .1234567, so a format that kept only milliseconds
        // would fail here.
        var local = new DateTime(2026, 3, 9, 23, 59, 58, 123, DateTimeKind.Local).AddTicks(4567);
        var utc = new DateTime(2026, 3, 9, 23, 59, 58, DateTimeKind.Utc);
        foreach (var d in new[] { local, utc })
        {
            var back = StoredPrefs.ParseDateTime(StoredPrefs.FormatDateTime(d));
            Assert.Equal(d, back);
            // DateTime equality compares ticks and ignores the kind, so the kind needs its own
            // check.
            Assert.Equal(d.Kind, back.Kind);
        }
        Assert.Equal("2026-03-09T23:59:58.0000000Z", StoredPrefs.FormatDateTime(utc));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("yesterday")]
    [InlineData("31/31/2026 25:61")]
    [InlineData(null)]
    public void AnUnreadableDateCountsAsTheEarliest(string? text)
        => Assert.Equal(DateTime.MinValue, StoredPrefs.ParseDateTime(text));

    [Fact]
    public void AnOlderPlainDateTextStillReads()
        => Assert.Equal(new DateTime(2025, 12, 31, 23, 59, 0), StoredPrefs.ParseDateTime("12/31/2025 23:59:00"));
}
