/*
 * Writes small replay files into a temporary folder, lists that folder through ReplayLibrary and
 * checks the order, status and dates that come back. Battle makes a valid replay, Put stores bytes
 * under a chosen name, and SameVersion is the check handed to the library to judge whether a
 * replay can be played. Some files are spoilt on purpose, so listing and deleting are tried on
 * broken ones too. xUnit makes a new instance for each test, so no test sees another's files.
 */
using Quorvel.Engine;
using Quorvel.Replays;

namespace Quorvel.Game.Tests.Replays;

/// <summary>
/// What the Replays page lists: every file of the folder newest first, a replay of another version or a file that is
/// no replay listed as such (never thrown), and a deleted one gone from the folder and the list.
/// </summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));

    public ReplayLibraryTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException stays in the temp directory
        // rather than failing a test that passed.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The 120 frames at 1/60 s make up the 2 s given by the clock and by seconds.
    /// </summary>
    private static Replay Battle(DateTime when, string version = "1.0.0", int mode = 1, int kills = 2)
    {
        var frames = Enumerable.Repeat(new ReplayFrame { delta = 1f / 60f, timeScale = 1f }, 120).ToArray();
        return new Replay
        {
            gameVersion = version,
            random = new GameRandom(1).SaveState(),
            cosmetic = new GameRandom(2).SaveState(),
            mode = mode,
            map = "Lowpoly01",
            hero = 9025,
            weapon = 1001,
            clock = new ClockSnapshot(2.0, 2.0, 2.0, 0.0, 120, 1f / 60f, 1f / 60f, 1f, 0.02f, 1f / 3f),
            recordedUtc = when,
            placing = 3,
            kills = kills,
            seconds = 2f,
            frames = frames,
            frameCount = frames.Length,
        };
    }

    private string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Null means the replay can be played; a text is the reason it cannot, and makes the entry
    /// OtherVersion.
    /// </summary>
    private static string? SameVersion(Replay r) => r.gameVersion == "1.0.0" ? null : "another version";

    private List<ReplayLibrary.Entry> Read() => ReplayLibrary.Read(_folder, SameVersion);

    [Fact]
    public void EveryFileIsListedNewestFirstAndOnesThatCannotBePlayedSaySo()
    {
        var day = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        Put("replay-20270102-120000-000.qvr", ReplayCodec.Write(Battle(day)));
        // A file someone sent, under a name of their own: its recorded date places it.
        Put("from-a-friend.qvr", ReplayCodec.Write(Battle(day.AddHours(3), kills: 9)));
        Put("replay-20270102-130000-000.qvr", ReplayCodec.Write(Battle(day.AddHours(1), version: "0.9.0")));
        var newer = ReplayCodec.Write(Battle(day.AddHours(2)));
        newer[4] = 7; // a later format of the file
        Put("replay-20270102-140000-000.qvr", newer);
        // Not a replay at all: dated by its name.
        Put("replay-20270102-113000-000.qvr", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var cut = ReplayCodec.Write(Battle(day.AddMinutes(10)));
        Put("replay-20270102-121000-000.qvr", cut[..(cut.Length / 2)]);
        // Six of the seven files must be listed; this one has another extension.
        Put("notes.txt", "not listed"u8.ToArray());

        var list = Read();

        // By time the order is 15:00, 14:00, 13:00, 12:10, 12:00 and 11:30. The friend's file
        // comes first although its name holds no date.
        Assert.Equal(
            new[] { "from-a-friend.qvr", "replay-20270102-140000-000.qvr", "replay-20270102-130000-000.qvr", "replay-20270102-121000-000.qvr", "replay-20270102-120000-000.qvr", "replay-20270102-113000-000.qvr" },
            list.Select(e => e.fileName));
        Assert.Equal(
            new[] { ReplayLibrary.Status.Playable, ReplayLibrary.Status.OtherVersion, ReplayLibrary.Status.OtherVersion, ReplayLibrary.Status.Broken, ReplayLibrary.Status.Playable, ReplayLibrary.Status.Broken },
            list.Select(e => e.status));
        Assert.Equal(9, list[0].replay!.kills);
        // A later file format cannot be read, so its entry has no replay. An older game version
        // still reads and is merely not playable, so its replay is kept.
        Assert.Null(list[1].replay);
        Assert.NotNull(list[2].replay);
        Assert.All(list.Where(e => !e.playable), e => Assert.False(string.IsNullOrEmpty(e.why)));
        Assert.Equal(new DateTime(2027, 1, 2, 11, 30, 0, DateTimeKind.Utc), list[^1].whenUtc);
    }

    [Fact]
    public void AMissingOrEmptyFolderListsNothing()
    {
        Assert.Empty(Read());
        // A folder that does not exist gives an empty list, not an exception.
        Assert.Empty(ReplayLibrary.Read(Path.Combine(_folder, "none"), SameVersion));
    }

    [Fact]
    public void ADeletedReplayLeavesTheFolderAndTheList()
    {
        var day = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        Put("replay-20270102-120000-000.qvr", ReplayCodec.Write(Battle(day)));
        Put("replay-20270102-130000-000.qvr", ReplayCodec.Write(Battle(day.AddHours(1))));
        Put("replay-20270102-110000-000.qvr", new byte[] { 9, 9, 9 });
        var list = Read();

        // Newest first, the list holds 13:00, 12:00 and 11:00, so these two are a good replay and
        // the three broken bytes. Deleting must work for both and leave 12:00.
        Assert.True(ReplayLibrary.Delete(list[0]));
        Assert.True(ReplayLibrary.Delete(list[2]));

        Assert.False(File.Exists(list[0].path));
        Assert.Equal(new[] { "replay-20270102-120000-000.qvr" }, Read().Select(e => e.fileName));
    }

    [Theory]
    [InlineData("replay-20270102-180127-345.qvr", "2027-01-02T18:01:27.345")]
    [InlineData("replay-20270102-180127-345-1.qvr", "2027-01-02T18:01:27.345")]
    [InlineData("replay-2027.qvr", null)]
    [InlineData("crash-20270102-180127.qvr", null)]
    [InlineData("replay-20271302-180127-345.qvr", null)]
    public void AFileNameThisGameGaveTellsWhen(string name, string? when)
    {
        // A name of another shape gives null, and so does a month of 13, while an added -1 is
        // passed over. The null carries through ?. to match the rows that expect no time.
        var got = ReplayLibrary.NamedTime(name);
        Assert.Equal(when, got?.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        if (got is { } t) Assert.Equal(DateTimeKind.Utc, t.Kind);
    }
}
