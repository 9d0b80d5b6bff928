/*
 * Checks that a reported battle reaches the boards only after a worker has re-run its replay in a
 * game process and found the reported result. TestReplays builds the replay bytes and FakeGame
 * supplies a scripted game that picks its answer by the map name inside them. A test starts a
 * server with FakeGame's settings, then Play takes a ticket, advances the clock and posts the
 * report, and Settled polls the store until a worker has decided. FakeGame's two logs show how
 * often a replay was run and how many serving processes were started. Battles are numbered from 1
 * in the order they are reported to a fresh store, and the tests rely on that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server.Storage;
using Quorvel.Server.Verify;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>
/// Replay files as the game writes them (the documented format), with the fields the server reads and the end
/// state hash; the body is stored unpacked-in-deflate so a stand-in game can tell its cases apart by the map name.
/// </summary>
public static class TestReplays
{
    /// <summary>
    /// The fake game reports this same version. A replay carrying another one is left pending
    /// instead of being re-run.
    /// </summary>
    public const string Version = "1.0.0";

    /// <summary>
    /// Writes the fields in the order the server reads them, so a field added, dropped or resized
    /// here shifts all that follow. Fields no test varies are left zero. Kills and end hash are
    /// what the recording claims and may differ on purpose from the report or the re-run; a null
    /// content means the fake game's own hash.
    /// </summary>
    public static byte[] Make(string map, int kills, float seconds, ulong endHash, int seed = 7, string version = Version, ulong? content = null)
    {
        var body = new MemoryStream();
        // The length prefix counts UTF-8 bytes, not characters.
        void Text(string s) { var b = Encoding.UTF8.GetBytes(s); VarInt((uint)b.Length); body.Write(b); }
        // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes
        // 0xAC 0x02, and a value under 128 is a single byte.
        void VarInt(uint v) { while (v >= 0x80) { body.WriteByte((byte)(v | 0x80)); v >>= 7; } body.WriteByte((byte)v); }
        // The span is cleared before fill runs, so a fill that writes only the first few bytes, or
        // none, leaves zeros behind them.
        void Bytes(int n, Action<Span<byte>> fill) { Span<byte> s = stackalloc byte[n]; s.Clear(); fill(s); body.Write(s); }
        Text(version);
        Bytes(8, s => BinaryPrimitives.WriteUInt64LittleEndian(s, content ?? FakeGame.ContentHash));
        // The two random states; the seed stands in for the first number, so replays of other battles differ.
        Bytes(2 * 58 * 4, s => BinaryPrimitives.WriteInt32LittleEndian(s, seed));
        body.WriteByte(1); // battle royale
        // Zig-zag coding doubles a number that is not negative, so 12 is written as 24.
        VarInt(24); // 12 bots, zig-zag
        Bytes(4 * 3, _ => { }); // hero, weapon, level
        VarInt(0); // battles played
        Bytes(1 + 4 * 8 + 4 + 5 * 4, _ => { }); // flags, clock
        Text(map);
        Bytes(8 + 1, _ => { });
        VarInt(1);
        VarInt((uint)kills);
        Bytes(4, s => BinaryPrimitives.WriteSingleLittleEndian(s, seconds));
        VarInt(0); // no frames, choices or checks: the stand-in game does not play them
        VarInt(0);
        VarInt(0);
        // Compared with the state hash the re-run ends on; a difference rejects the battle even if
        // the kills and time agree.
        Bytes(8, s => BinaryPrimitives.WriteUInt64LittleEndian(s, endHash));
        return Pack(body.ToArray());
    }

    /// <summary>
    /// Puts a 24-byte header before the deflated body: the magic at 0, format version 1 at 4, the
    /// packed length at 8, the unpacked length at 12 and the check sum at 16. Passing claimedLength
    /// makes the header lie about the unpacked size while the rest stays consistent.
    /// </summary>
    public static byte[] Pack(byte[] body, uint? claimedLength = null)
    {
        var packed = new MemoryStream();
        // The stream must be disposed before ToArray, since deflate writes its last block only
        // then; leaveOpen keeps the memory stream usable afterwards. Without compression the map
        // name stays readable to the script's grep.
        using (var d = new DeflateStream(packed, CompressionLevel.NoCompression, leaveOpen: true)) d.Write(body);
        var p = packed.ToArray();
        var file = new byte[24 + p.Length];
        "QVRP"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)p.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), claimedLength ?? (uint)body.Length);
        // The sum covers the packed bytes alone. Whoever edits them afterwards must compute it
        // again to get past the check sum test, while header edits leave it valid.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), ReplayHead.Fnv1a(p));
        p.CopyTo(file, 24);
        return file;
    }
}

/// <summary>
/// A stand-in for the game build in a child process: a shell script that answers --version and re-runs a replay
/// by its map name — "ok" ends as recorded (3 kills, level 4, 50 coins, 90 s), "bare" too but says only kills
/// and its own time (as builds without the battle's figures do), "departs" departs, "refuse" is
/// refused (exit 2), "hang" never ends, "crash" dies, "garbage" writes a report that is not one. Every re-run
/// appends the replay's digest to runs.log. It keeps warm (<c>--replay-serve</c>, the same cases answered as
/// frames, "huge" announcing an answer over the cap) unless made without, as builds before that mode were; every
/// serving process it starts appends a line to serves.log.
/// </summary>
public sealed class FakeGame : IDisposable
{
    /// <summary>
    /// The script prints this as the final state of a matching re-run, so a replay is verified only
    /// if it was recorded with the same value.
    /// </summary>
    public const ulong EndHash = 0x5adcbee66ca954a9;
    /// <summary>
    /// Computed once per test process from a folder with the same two files that each instance
    /// gets, so one hash serves both the replays and the script's greeting.
    /// </summary>
    public static readonly ulong ContentHash = GameProcessSimulation.ContentHash(MakeContent(Path.Combine(Path.GetTempPath(), "quorvel-fake-content-" + Environment.ProcessId)));

    /// <summary>
    /// A fresh name per instance keeps the logs of tests running side by side apart, which their
    /// exact line counts depend on.
    /// </summary>
    public string dir { get; } = Path.Combine(Path.GetTempPath(), "quorvel-fake-game-" + Guid.NewGuid().ToString("N"));
    public string path => Path.Combine(dir, "bin", "quorvel");
    public string runsLog => Path.Combine(dir, "runs.log");
    /// <summary>
    /// Created by the first serving process, so the file does not exist at all for a build that
    /// cannot keep warm.
    /// </summary>
    public string servesLog => Path.Combine(dir, "serves.log");

    /// <summary>
    /// Returns the folder it was given so that the call can sit inside the ContentHash initializer.
    /// </summary>
    private static string MakeContent(string at)
    {
        Directory.CreateDirectory(Path.Combine(at, "config"));
        File.WriteAllText(Path.Combine(at, "config", "game.json"), "{\"bots\":12}");
        // The game's own settings mark a content folder as the one a build plays from.
        File.WriteAllText(Path.Combine(at, "settings.json"), "{}");
        return at;
    }

    /// <summary>
    /// With warm set to false the script answers --replay-serve with exit code 2 before it logs
    /// anything, which makes the server fall back to one process per replay.
    /// </summary>
    public FakeGame(bool warm = true)
    {
        Directory.CreateDirectory(Path.Combine(dir, "bin"));
        MakeContent(Path.Combine(dir, "content"));
        // Four dollar signs are needed because the JSON ends in three closing braces, which must
        // stay literal. In serving mode each message is a 4-byte little-endian length and its
        // text: 300 characters give the bytes 44, 1, 0, 0. The inner printf only spells out octal
        // escapes and the outer one turns them into bytes, as command substitution would drop zero
        // bytes. A missing or zero length ends the loop. Carriage returns are removed because one
        // after the shebang would keep the script from starting.
        File.WriteAllText(path, $$$$"""
            #!/bin/bash
            if [ "$1" = "--version" ]; then echo "Quorvel Battle {{{{TestReplays.Version}}}}"; exit 0; fi
            ok='{"kills":3,"battlesFinished":1,"gameSeconds":90.2,"replay":{"matches":true,"stateHash":"{{{{EndHash:x16}}}}","departsBySeconds":null,"battle":{"time":90,"kills":3,"level":4,"coins":50}}}'
            if [ "$2" = "--replay-serve" ]; then
              if [ "{{{{(warm ? "yes" : "no")}}}}" = no ]; then echo "Quorvel: unknown option '--replay-serve'" >&2; exit 2; fi
              echo "$$" >> "{{{{servesLog}}}}"
              send() { local n=${#1}; printf "$(printf '\\%03o\\%03o\\%03o\\%03o' $((n & 255)) $((n >> 8 & 255)) $((n >> 16 & 255)) $((n >> 24 & 255)))%s" "$1"; }
              send '{"serve":1,"version":"{{{{TestReplays.Version}}}}","content":"{{{{ContentHash:x16}}}}"}'
              f=$(mktemp)
              while true; do
                len=$(head -c 4 | od -An -tu4 | tr -d ' ')
                if [ -z "$len" ] || [ "$len" = 0 ]; then rm -f "$f"; exit 0; fi
                head -c "$len" > "$f"
                md5sum < "$f" >> "{{{{runsLog}}}}"
                if grep -q departs "$f"; then send '{"kills":1,"battlesFinished":1,"gameSeconds":20,"replay":{"matches":false,"stateHash":"0000000000000001","departsBySeconds":20}}'
                elif grep -q refuse "$f"; then send '{"refused":"the frames column ends early"}'
                elif grep -q hang "$f"; then sleep 600
                elif grep -q crash "$f"; then echo "Unhandled exception" >&2; exit 134
                elif grep -q bare "$f"; then send '{"kills":3,"battlesFinished":1,"gameSeconds":90.2,"replay":{"matches":true,"stateHash":"{{{{EndHash:x16}}}}","departsBySeconds":null}}'
                elif grep -q garbage "$f"; then send '{"kills":"many"'
                elif grep -q huge "$f"; then printf '\377\377\377\177'
                else send "$ok"; fi
              done
            fi
            while [ $# -gt 0 ]; do case "$1" in --replay) f="$2"; shift;; --report) r="$2"; shift;; esac; shift; done
            md5sum < "$f" >> "{{{{runsLog}}}}"
            if grep -q departs "$f"; then echo '{"kills":1,"battlesFinished":1,"gameSeconds":20,"replay":{"matches":false,"stateHash":"0000000000000001","departsBySeconds":20}}' > "$r"; exit 0; fi
            if grep -q refuse "$f"; then echo "Quorvel: $f: the frames column ends early" >&2; exit 2; fi
            if grep -q hang "$f"; then sleep 600; fi
            if grep -q crash "$f"; then echo "Unhandled exception" >&2; exit 134; fi
            if grep -q bare "$f"; then echo '{"kills":3,"battlesFinished":1,"gameSeconds":90.2,"replay":{"matches":true,"stateHash":"{{{{EndHash:x16}}}}","departsBySeconds":null}}' > "$r"; exit 0; fi
            if grep -q garbage "$f"; then echo '{"kills":"many"' > "$r"; exit 0; fi
            echo "$ok" > "$r"
            """.Replace("\r", ""));
        // A written file is not executable by default on Unix, and the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test can change entries without affecting another
    /// server. Numbers are written in the invariant culture; otherwise half a second could become
    /// "0,5" on some machines.
    /// </summary>
    public Dictionary<string, string?> Settings(double seconds = 20, int attempts = 2, int workers = 2) => new()
    {
        ["Quorvel:VerifyGame"] = path,
        ["Quorvel:VerifySeconds"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Quorvel:VerifyAttempts"] = attempts.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Quorvel:VerifyWorkers"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// One line per try rather than per battle: a replay tried twice adds the same digest twice.
    /// Before the first run there is no log, which reads as empty.
    /// </summary>
    public string[] Runs() => File.Exists(runsLog) ? File.ReadAllLines(runsLog) : [];

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a process still uses it, must not
        // fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Battles reported with their replay count on the boards only once a verifier re-ran them to the reported end.</summary>
public class VerifyTests
{
    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    /// <summary>
    /// Cuts the closing brace off the battle body, appends the replay field and closes it again. A
    /// raw string wins over replay bytes and is sent unencoded; with neither, the field is left out
    /// altogether.
    /// </summary>
    private static string Report(int id, string ticket, byte[]? replay, double time = 90, int kills = 3, int level = 4, int coins = 50, string? raw = null)
        => BattleBody(id, time, kills, level, coins, 80, ticket: ticket)[..^1]
           + (raw is not null ? ",\"replay\":\"" + raw + "\"" : replay is null ? "" : ",\"replay\":\"" + Convert.ToBase64String(replay) + "\"") + "}";

    /// <summary>
    /// The order matters: the ticket is taken first and the clock then moves by the claimed time,
    /// so that much time lies between ticket and report on the server's clock.
    /// </summary>
    private static async Task<(int status, string body)> Play(RunningServer server, int id, byte[]? replay, double time = 90, int kills = 3, int level = 4, int coins = 50, string? raw = null)
    {
        var ticket = await server.Ticket(id);
        server.clock.Advance(time);
        return await server.Post($"/game/v1/{id}/battle/report?{Cp}", Report(id, ticket, replay, time, kills, level, coins, raw));
    }

    /// <summary>Waits until the verifier has settled battle <paramref name="battleId"/> (the store's own state; no fixed sleep).</summary>
    private static async Task<PendingState> Settled(RunningServer server, long battleId)
    {
        var store = server.app.Services.GetRequiredService<IVerifyStore>();
        // Real time, not the server's clock: the workers wait on real child processes, while the
        // test clock moves only when told to.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var state = await store.ReadPendingAsync(battleId, CancellationToken.None);
            // A battle not found in the store is waited for like a pending one, until the deadline
            // fails the test.
            if (state is { state: not VerifyState.Pending }) return state;
            Assert.True(DateTime.UtcNow < deadline, $"battle {battleId} still {state?.state} after 60 s: {state?.reason}");
            await Task.Delay(20);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task AnHonestBattleIsPendingThenVerifiedAndOnTheBoardOnce(string kind)
    {
        using var store = TestStore.Create(kind);
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings());
        int id = await server.Login("honest-dev");
        var (status, body) = await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash));
        Assert.Equal(200, status);
        // The report is answered without waiting for the re-run, so the result has to be awaited
        // separately.
        Assert.Contains("\"m\":\"pending\"", body);

        var state = await Settled(server, 1);
        Assert.Equal(VerifyState.Verified, state.state);
        var (rows, own) = await server.Board(id, 1, 3);
        Assert.Equal(1, own);
        Assert.EndsWith("=3", rows);
        // The pending count shown to the player has to fall back to 0 once the battle is settled.
        Assert.Equal(0, (await server.Rank(id, 1, 3)).GetProperty("userRank").GetProperty("pending").GetInt32());
        // Two workers share the queue by default, yet the battle was run only once.
        Assert.Single(game.Runs());
    }

    /// <summary>
    /// The script knows no "ok-end" or "9" case, so both rows get its normal answer of 3 kills. The
    /// row with 9 kills claims them in replay and report alike, since a disagreement between those
    /// two is refused on arrival and would never reach a worker. With "bare" the time is held
    /// against the run's own 90.2 s, with "ok" against the battle's 90 s.
    /// </summary>
    public static TheoryData<string, string, int, int, int, double, string> Tampered => new()
    {
        // map, what the replay records (kills), then the report's kills, level, coins and time, and the first mismatch
        { "ok", "3", 3, 4, 500, 90, "coins: reported 500, re-run 50" },
        { "ok", "3", 3, 40, 50, 90, "level: reported 40, re-run 4" },
        { "ok", "3", 3, 4, 50, 150, "time: reported 150 s, re-run 90 s" },
        // A build that says no battle figures but its own time: a battle longer than the re-run is refused.
        { "bare", "3", 3, 4, 50, 150, "time: reported 150 s, the re-run lasted 90.2 s" },
        { "ok", "9", 9, 4, 50, 90, "kills: reported 9, re-run 3" },
        // A replay whose inputs were cut or frames dropped, or one recorded with another seed, plays another battle.
        { "departs", "3", 3, 4, 50, 90, "the re-run departs from the recording by 20 s" },
        { "ok-end", "3", 3, 4, 50, 90, "end state hash: recorded 00000000000000ff, re-run 5adcbee66ca954a9" },
        { "refuse", "3", 3, 4, 50, 90, "the game refused the replay: the frames column ends early" },
        { "crash", "3", 3, 4, 50, 90, "could not be re-run in 2 tries: the re-run ended with exit code 134: Unhandled exception" },
        { "garbage", "3", 3, 4, 50, 90, "could not be re-run in 2 tries: the re-run's report is not readable" },
        { "huge", "3", 3, 4, 50, 90, "could not be re-run in 2 tries: the re-run answered 2147483647 bytes, over 65536" },
    };

    /// <summary>
    /// Runs each row through a real queue and expects the exact reason text. Failures of the
    /// process, such as a crash or an unreadable answer, use up both tries first, while a mismatch
    /// or a refusal is final.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public async Task ATamperedOrBrokenBattleIsRejectedWithItsFirstMismatchAndNeverCounts(string map, string recordedKills, int kills, int level, int coins, double time, string reason)
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings());
        int id = await server.Login("tamper-dev");
        // Recording 0xff while the script ends on EndHash leaves the end state as the only thing
        // wrong.
        ulong end = map == "ok-end" ? 0xff : FakeGame.EndHash;
        // The recording says 90 s in each row, even where the report claims 150, so that false
        // time is found by the re-run and not on arrival.
        var (status, _) = await Play(server, id, TestReplays.Make(map, int.Parse(recordedKills, System.Globalization.CultureInfo.InvariantCulture), 90, end), time, kills, level, coins);
        Assert.Equal(200, status);

        var state = await Settled(server, 1);
        Assert.Equal(VerifyState.Rejected, state.state);
        Assert.Equal(reason, state.reason);
        var (rows, own) = await server.Board(id, 1, 3);
        // Neither a row nor a place of the player's own may appear for a rejected battle.
        Assert.Equal(("", 0), (rows, own));
        // The worker goes on: an honest battle after it is verified.
        await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash));
        Assert.Equal(VerifyState.Verified, (await Settled(server, 2)).state);
    }

    /// <summary>
    /// Counts serving processes through serves.log and runs through runs.log. Each battle is
    /// settled before the next is played, which fixes where the crash falls in the sequence.
    /// </summary>
    [Fact]
    public async Task AWorkerKeepsItsGameProcessAcrossBattlesAndStartsAFreshOneOnlyAfterOneIsEnded()
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings(attempts: 2));
        // The start asked the build once whether it keeps warm.
        Assert.Single(File.ReadAllLines(game.servesLog));
        int id = await server.Login("warm-dev");
        var maps = new[] { "ok", "ok", "crash", "ok", "ok" };
        for (int i = 0; i < maps.Length; i++)
        {
            // Different seeds give the two "ok" battles before the crash and the two after it
            // distinct replays.
            await Play(server, id, TestReplays.Make(maps[i], 3, 90, FakeGame.EndHash, seed: 50 + i));
            Assert.Equal(maps[i] == "crash" ? VerifyState.Rejected : VerifyState.Verified, (await Settled(server, i + 1)).state);
        }
        // One process re-ran the first two and died on the crash, a second died on its second try, a third re-ran the rest.
        Assert.Equal(1 + 3, File.ReadAllLines(game.servesLog).Length);
        // Five battles and one extra try for the crash make six runs.
        Assert.Equal(maps.Length + 1, game.Runs().Length);
        // The four verified battles' kills, and the rejected one's none.
        Assert.EndsWith("=12", (await server.Board(id, 1, 3)).rows);
    }

    /// <summary>
    /// Covers the mode in which the replay and report are passed as file paths and a refusal comes
    /// back as exit code 2 with its reason on the error stream.
    /// </summary>
    [Fact]
    public async Task ABuildThatCannotKeepWarmReRunsAProcessAReplay()
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame(warm: false);
        await using var server = await Start(store, settings: game.Settings());
        int id = await server.Login("cold-dev");
        await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash));
        await Play(server, id, TestReplays.Make("refuse", 3, 90, FakeGame.EndHash));
        Assert.Equal(VerifyState.Verified, (await Settled(server, 1)).state);
        // The script's line starts with its name and the replay's path; only the part after them
        // is kept, so the reason reads the same as from a warm process.
        Assert.Equal("the game refused the replay: the frames column ends early", (await Settled(server, 2)).reason);
        Assert.False(File.Exists(game.servesLog));
        // Two runs for two battles: a refused replay is not tried again.
        Assert.Equal(2, game.Runs().Length);
    }

    /// <summary>
    /// The script would sleep for 600 s, far beyond Settled's 60 s, so the test passes only if the
    /// process is ended at the 1 s limit on both tries.
    /// </summary>
    [Fact]
    public async Task AReplayThatNeverEndsIsEndedAtItsTimeLimitAndRejectedAfterItsTries()
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings(seconds: 1, attempts: 2));
        int id = await server.Login("hang-dev");
        await Play(server, id, TestReplays.Make("hang", 3, 90, FakeGame.EndHash));
        var state = await Settled(server, 1);
        Assert.Equal("could not be re-run in 2 tries: the re-run took longer than 1 s", state.reason);
        // The digest is logged before the sleep starts, so tries that were cut short are counted
        // too.
        Assert.Equal(2, game.Runs().Length);
    }

    /// <summary>
    /// Each row breaks one thing and names the check that must catch it, which also pins the order
    /// of the checks: 40 KiB of zeros is too large before it is found not to be a replay. The row
    /// starting with 5 holds the text "1.0.0" and then one byte where the 8-byte content hash
    /// should be, so it ends early.
    /// </summary>
    public static TheoryData<string, string> Hostile()
    {
        var good = TestReplays.Make("ok", 3, 90, FakeGame.EndHash);
        // Works on a copy, as the other rows need the good file unchanged.
        byte[] Changed(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        var notDeflate = TestReplays.Pack([1, 2, 3]);
        // The first packed byte holds the block type in bits 1 and 2; 0xFF sets both, a type
        // deflate reserves as an error.
        notDeflate[24] = 0xFF;
        // Without a new check sum this row would stop at the check sum test and never reach the
        // unpacking.
        BinaryPrimitives.WriteUInt64LittleEndian(notDeflate.AsSpan(16), ReplayHead.Fnv1a(notDeflate.AsSpan(24)));
        return new()
        {
            { "", "no replay: this server ranks verified battles only" },
            { "not*base64", "replay is not base64" },
            { Convert.ToBase64String(new byte[40 * 1024]), "replay too large" },
            { Convert.ToBase64String(Changed(b => b[0] = (byte)'X')), "replay is not a replay file" },
            { Convert.ToBase64String(Changed(b => b[4] = 9)), "replay format version is not 1" },
            { Convert.ToBase64String(good[..^1]), "replay body length does not match the file" },
            { Convert.ToBase64String(Changed(b => b[^3] ^= 1)), "replay check sum does not match" },
            { Convert.ToBase64String(TestReplays.Pack([1, 2, 3], claimedLength: 64 * 1024 * 1024)), "replay unpacked length out of range" },
            { Convert.ToBase64String(notDeflate), "replay body is not deflate data" },
            { Convert.ToBase64String(TestReplays.Pack([5, 49, 46, 48, 46, 48, 1])), "replay body is malformed (ends early)" },
            { Convert.ToBase64String(TestReplays.Make("../x", 3, 90, 0)), "replay body is malformed (map)" },
            { Convert.ToBase64String(TestReplays.Make("ok", 7, 90, 0)), "the replay records 7 kills, the report 3" },
        };
    }

    /// <summary>
    /// Sends a bad replay and then a good one on the same ticket. Were the ticket spent before the
    /// replay is checked, a damaged upload would cost the player the battle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task AReplayThatIsNotOneIsRefusedBeforeItsTicketIsSpent(string raw, string reason)
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings());
        int id = await server.Login("hostile-dev");
        var ticket = await server.Ticket(id);
        server.clock.Advance(90);
        // The empty row is turned into null, so the replay field is missing from the report rather
        // than present and blank.
        var (status, body) = await server.Post($"/game/v1/{id}/battle/report?{Cp}", Report(id, ticket, null, raw: raw.Length == 0 ? null : raw));
        Assert.Equal(200, status);
        // The refusal is carried in the body's own code; the HTTP status stays 200.
        Assert.Contains("\"c\":422", body);
        Assert.Contains(reason, body);
        // The ticket is still good for the battle's real report.
        var (_, again) = await server.Post($"/game/v1/{id}/battle/report?{Cp}", Report(id, ticket, TestReplays.Make("ok", 3, 90, FakeGame.EndHash)));
        Assert.Contains("\"m\":\"pending\"", again);
        // At most one run is allowed: the good replay may or may not have been started by now, but
        // the refused one must not add a second.
        Assert.Empty(game.Runs().Skip(1));
    }

    /// <summary>
    /// A replay from another version cannot be judged by this build, so it is neither verified nor
    /// rejected.
    /// </summary>
    [Fact]
    public async Task AnotherVersionsReplayStaysPendingWithItsReasonAndOffTheBoard()
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await Start(store, settings: game.Settings());
        int id = await server.Login("old-dev");
        await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash, version: "0.9.0"));
        // A battle of this version after it is verified: the worker has looked at the queue and passed the other by.
        await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash));
        Assert.Equal(VerifyState.Verified, (await Settled(server, 2)).state);
        // Read directly, because Settled would wait out its deadline on a battle that stays
        // pending.
        var old = await server.app.Services.GetRequiredService<IVerifyStore>().ReadPendingAsync(1, CancellationToken.None);
        Assert.Equal(VerifyState.Pending, old!.state);
        Assert.StartsWith("made by Quorvel Battle 0.9.0+", old.reason);
        Assert.Contains("this server's verifiers re-run 1.0.0+", old.reason);
        Assert.Equal(1, (await server.Rank(id, 1, 3)).GetProperty("userRank").GetProperty("pending").GetInt32());
        // The single run is battle 2's; the other version's replay was not handed to the game.
        Assert.Single(game.Runs());
    }

    /// <summary>
    /// Two servers compete for one queue, which shows that a battle taken by one worker is not
    /// taken by another, even across servers. Both use the same fake game, so runs.log collects the
    /// runs of all eight workers.
    /// </summary>
    [Fact]
    public async Task TwoServersWithFourWorkersEachOnOnePostgresVerifyEveryBattleExactlyOnce()
    {
        const int Battles = 40;
        using var store = TestStore.Create("postgres");
        using var game = new FakeGame();
        // The first server takes the reports and verifies nothing; then two verifiers start on the full queue.
        var reporter = game.Settings();
        reporter["Quorvel:VerifyWorkers"] = "0";
        // Forty new players log in from one address within the hour, which needs a raised limit.
        reporter["Quorvel:NewPlayersPerAddressPerHour"] = "1000";
        var ids = new List<int>();
        // The block disposes the reporting server before the verifiers start, so they find all
        // forty battles waiting.
        await using (var front = await Start(store, settings: reporter))
        {
            for (int i = 0; i < Battles; i++)
            {
                int id = await front.Login("many-" + i);
                ids.Add(id);
                var (status, _) = await Play(front, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash, seed: 1000 + i));
                Assert.Equal(200, status);
            }
        }
        await using var a = await Start(store, settings: game.Settings(workers: 4));
        await using var b = await Start(store, settings: game.Settings(workers: 4));
        // Asking server a is enough, since both servers work on the same store.
        for (int i = 1; i <= Battles; i++) Assert.Equal(VerifyState.Verified, (await Settled(a, i)).state);
        // Each battle was re-run once and counted once: forty rows of three kills, one battle each.
        var runs = game.Runs();
        Assert.Equal(Battles, runs.Length);
        // Seeds 1000 to 1039 make the digests differ, so forty distinct lines rule out one battle
        // run twice while another was missed.
        Assert.Equal(Battles, runs.Distinct().Count());
        // The player was created on the first server; logging in here with the same name must find
        // that player again before the board is read.
        Assert.Equal(ids[0], await a.Login("many-0"));
        var (rows, _) = await a.Board(ids[0], 1, 3);
        Assert.Equal(Battles, rows.Split(", ").Length);
        Assert.All(rows.Split(", "), r => Assert.EndsWith("=3", r));
    }

    /// <summary>
    /// Splits the roles over one database: the first server takes reports with no workers, the
    /// second only verifies. The battle can be settled only if the second picks it up from the
    /// shared store.
    /// </summary>
    [Fact]
    public async Task AVerifyOnlyProcessBesideAGameServerVerifiesItsBattlesAndServesNoGameRequests()
    {
        using var store = TestStore.Create("postgres");
        using var game = new FakeGame();
        var front = game.Settings();
        front["Quorvel:VerifyWorkers"] = "0";
        await using var server = await Start(store, settings: front);
        await using var verifier = await Start(store, settings: game.Settings(), args: [ServerApp.VerifyOnlyFlag]);
        int id = await server.Login("split-dev");
        await Play(server, id, TestReplays.Make("ok", 3, 90, FakeGame.EndHash));
        Assert.Equal(VerifyState.Verified, (await Settled(server, 1)).state);
        Assert.Equal(1, (await server.Board(id, 1, 3)).own);
        // The login route is not found in this process, while its readiness check still answers.
        Assert.Equal(404, (await verifier.Post(LoginPath("split-dev"), LoginBody("split-dev"))).status);
        Assert.Equal(200, (await verifier.Get("/readyz")).status);
    }

    /// <summary>
    /// A process told only to verify has nothing to do without a game, so it must stop at the start
    /// instead of idling.
    /// </summary>
    [Fact]
    public async Task VerifyOnlyWithoutAGameBuildStopsTheStart()
    {
        using var store = TestStore.Create("sqlite");
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Start(store, args: [ServerApp.VerifyOnlyFlag]));
        Assert.StartsWith("--verify-only needs Quorvel:VerifyGame", e.Message);
    }

    /// <summary>
    /// Each row changes a single setting and expects the message to begin with that setting's name.
    /// Three of the rows set no game build, so these values are checked even when nothing would be
    /// verified.
    /// </summary>
    [Theory]
    [InlineData("Quorvel:VerifyGame", "/no/such/game", "Quorvel:VerifyGame names no file")]
    [InlineData("Quorvel:VerifyAttempts", "0", "Quorvel:VerifyAttempts must be 1 to 100")]
    [InlineData("Quorvel:VerifySeconds", "0.5", "Quorvel:VerifySeconds must be a number of at least 1")]
    [InlineData("Quorvel:RequireVerifiedBattles", "maybe", "Quorvel:RequireVerifiedBattles must be true or false")]
    public async Task ABrokenVerifySettingStopsTheStartNamingIt(string key, string value, string line)
    {
        using var store = TestStore.Create("sqlite");
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Start(store, settings: new() { [key] = value }));
        Assert.StartsWith(line, e.Message);
    }
}
