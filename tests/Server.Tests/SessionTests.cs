/*
 * Runs real servers over HTTP to check who a request is taken to come from and how many logins and
 * requests one address may make, then drives the session cache directly. A login leaves the
 * player's token in server.tokens, and the helper calls made for that id afterwards send it, so a
 * test changes identity by copying or replacing tokens. Time comes from the test clock, which is
 * moved by hand to renew or expire sessions. Settings are lowered per test so that a handful of
 * requests reaches a limit.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>An id alone proves nothing: every request after the login needs that player's own live session.</summary>
public class SessionTests
{
    /// <summary>
    /// One refusal has two bodies: the report routes put false in d and the other routes null, so
    /// each route is held to its own exact text.
    /// </summary>
    private const string UnknownPlayer = "{\"c\":404,\"m\":\"unknown player\",\"d\":null}";
    private const string UnknownPlayerReport = "{\"c\":404,\"m\":\"unknown player\",\"d\":false}";

    /// <summary>
    /// Labels the test below branches on. A label with no branch of its own sends no Authorization
    /// header, so a new one added only here would repeat the case "none".
    /// </summary>
    public static TheoryData<string> Credentials => new() { "none", "another player's", "made up", "not a bearer", "expired" };

    /// <summary>
    /// The victim first gets a score, a name and a level. Then each route is called with the bad
    /// credential, and the boards at the end must still show what was there before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Credentials))]
    public async Task ARequestWithoutThePlayersOwnSessionIsAnsweredAsAnUnknownPlayerAndChangesNothing(string credential)
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:SessionHours"] = "1" });
        int victim = await server.Login("victim");
        int thief = await server.Login("thief");
        server.clock.Advance(120);
        // These 4 kills and the name Victim are the state to protect; the refused requests below
        // try to report 9 kills and the name HACKED.
        Assert.Equal(200, (await server.Battle(victim, 60, 4)).status);
        Assert.Equal(200, (await server.Profile(victim, 10, 10, 1, "Victim")).status);
        var token = credential switch
        {
            "another player's" => server.tokens[thief],
            "made up" => Convert.ToBase64String(new byte[32]),
            _ => "",
        };
        // The token here is the victim's own, so only its age can get it refused. The clock moves
        // one second more than the one-hour life after the latest request, so even a session
        // renewed by that request has run out.
        if (credential == "expired")
        {
            token = server.tokens[victim];
            server.clock.Advance(3601);
        }
        // The victim's own token under the wrong scheme: whatever refuses it must be looking at
        // the scheme, not at the token.
        var header = credential == "not a bearer" ? "Basic " + server.tokens[victim] : null;

        // Sends through the plain HTTP client, because the server helper's own calls would attach
        // the stored token. A ready-made header wins over the token, and an empty token sends no
        // header. The whole body comes back so that it can be compared exactly.
        async Task<(int, string)> As(string method, string path, string json = "")
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (method == "POST") request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            if (header is not null) request.Headers.TryAddWithoutValidation("Authorization", header);
            else if (token.Length > 0) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var answer = await server.http.SendAsync(request);
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        // The answers are those of an id no one has: byte for byte.
        Assert.Equal((404, UnknownPlayerReport), await As("POST", $"/game/v1/{victim}/asset/report?{Cp}", ProfileBody(victim, 9, 9, 1, "HACKED")));
        // The ticket was not issued by any battle start here, yet the answer must be the one for
        // an unknown player: the missing session decides, not the ticket.
        Assert.Equal((404, UnknownPlayerReport), await As("POST", $"/game/v1/{victim}/battle/report?{Cp}", BattleBody(victim, 60, 9, 3, 50, 80, ticket: "x")));
        Assert.Equal((404, UnknownPlayerReport), await As("POST", $"/game/v1/{victim}/daily/task/report?{Cp}", """{"taskList":[],"treasureInfo":{"treasureId":1,"recordId":1,"ifGet":true}}"""));
        Assert.Equal((404, UnknownPlayer), await As("POST", $"/game/v1/{victim}/battle/start?{Cp}", "{}"));
        Assert.Equal((404, UnknownPlayer), await As("GET", $"/game/v1/{victim}/daily/task?lang=en&{Cp}"));
        Assert.Equal((404, UnknownPlayer), await As("GET", $"/game/v1/{victim}/rank?rankType=1&timeType=3&{Cp}"));
        // No login here returned this id. Its answer equals the victim's above, so the answers do
        // not tell which ids exist.
        Assert.Equal((404, UnknownPlayer), await As("GET", $"/game/v1/1999999999/rank?rankType=1&timeType=3&{Cp}"));

        // The board reads below use the victim's stored token, which has run out in this case
        // alone. Logging in with the same device must give the same id and puts a live token in
        // its place.
        if (credential == "expired")
        {
            // A new login is a new session.
            Assert.Equal(victim, await server.Login("victim"));
        }
        Assert.Equal(("Victim=4", 1), await server.Board(victim, 1, 3));
        Assert.Equal(("Victim=1", 1), await server.Board(victim, 4, 3));
    }

    [Fact]
    public async Task ASessionInUseIsRenewedAndOneLeftUnusedExpires()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:SessionHours"] = "10" });
        int busy = await server.Login("busy");
        int idle = await server.Login("idle");
        // Used every 4 hours, the busy session outlives its first 10; the idle one does not.
        for (int i = 0; i < 4; i++)
        {
            // The clock reads 4, 8, 12 and 16 hours after the logins. The reads at 12 and 16 lie
            // past the first expiry at 10, so they pass only if earlier use moved it.
            server.clock.Advance(4 * 3600);
            Assert.Equal(200, (await server.Get($"/game/v1/{busy}/rank?rankType=1&timeType=1&{Cp}")).status);
        }
        // This token's first use comes at 16 hours, 6 after it ran out. The status is 404 because
        // an expired session is answered like an unknown player.
        Assert.Equal(404, (await server.Get($"/game/v1/{idle}/rank?rankType=1&timeType=1&{Cp}")).status);
    }

    [Theory]
    [MemberData(nameof(WireTests.Stores), MemberType = typeof(WireTests))]
    public async Task ASessionRenewedOnOneServerIsLiveOnTheOthers(string kind)
    {
        using var store = TestStore.Create(kind);
        var clock = new TestClock();
        var settings = new Dictionary<string, string?> { ["Quorvel:SessionHours"] = "10" };
        await using var a = await Start(store, clock, settings);
        await using var b = await Start(store, clock, settings);
        int id = await a.Login("roamer");
        // Only the test's client side is copied; the second server has to find the session in the
        // shared store.
        b.tokens[id] = a.tokens[id];
        var rank = $"/game/v1/{id}/rank?rankType=1&timeType=1&{Cp}";
        // Shows the first server the session while it still expires at 10 hours. At 12 hours that
        // knowledge is out of date, and the server must take the renewal made at 6 hours from the
        // store.
        Assert.Equal(200, (await a.Get(rank)).status);
        clock.Advance(6 * 3600);
        Assert.Equal(200, (await b.Get(rank)).status); // renewed here, past half its life
        clock.Advance(6 * 3600);
        Assert.Equal(200, (await a.Get(rank)).status); // past the first expiry: the first server learns of the renewal
    }

    [Fact]
    public async Task TokensAreKeptOnlyAsDigestsAndUnnamedPlayersAreNotNamedAfterTheirId()
    {
        using var store = TestStore.Create("sqlite");
        // The block ends before the database files are read, so the server has been disposed and
        // is no longer writing to them.
        await using (var server = await Start(store))
        {
            for (int i = 0; i < 20; i++)
            {
                int id = await server.Login("anon " + i);
                var d = await server.Rank(id, 4, 3);
                var name = d.GetProperty("userRank").GetProperty("username").GetString()!;
                Assert.Matches("^Player [0-9]{4}$", name);
                // An id ending in 0345, for example, must not give "Player 0345", since the name
                // is shown to others on the boards.
                Assert.DoesNotContain((id % 10000).ToString("0000", System.Globalization.CultureInfo.InvariantCulture), name, StringComparison.Ordinal);
            }
            // Tokens are kept by player id, so 20 entries mean that 20 devices became 20 different
            // players.
            Assert.Equal(20, server.tokens.Count);
        }
        var file = File.ReadAllBytes(Path.Combine(store.dataDir, "quorvel.db"));
        var wal = Path.Combine(store.dataDir, "quorvel.db-wal");
        // Latin-1 turns each byte into one character, so plain text can be searched for inside a
        // binary file. The write-ahead log is joined on because recent writes may not have reached
        // the main file yet.
        var all = System.Text.Encoding.Latin1.GetString(file) + (File.Exists(wal) ? System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(wal)) : "");
        // A table name that must be there proves the search can find text; without it the next
        // check would also pass on an empty read.
        Assert.Contains("sessions", all, StringComparison.Ordinal);
        // The device name of the fourth login, which must not be stored as it was sent.
        Assert.DoesNotContain("anon 3", all, StringComparison.Ordinal);
    }

    /// <summary>
    /// The level is capped silently: a profile claiming too much is still answered with 200, so
    /// only the level board shows what was kept.
    /// </summary>
    [Fact]
    public async Task ANewPlayersLevelIsWhatItsBattlesEarnedNotWhatItClaims()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int id = await server.Login("climber");
        // Level 200 with no experience: kept at level 1, not at the top of the board.
        Assert.StartsWith("{\"c\":200,", (await server.Profile(id, 0, 0, 200, "Climber")).body);
        Assert.Equal(("Climber=1", 1), await server.Board(id, 4, 3));
        // A battle's 400 experience, doubled by a video, is 800: level 7 on the game's curve, and no more.
        Assert.Equal(200, (await server.Battle(id, 60, 3, exp: 400)).status);
        Assert.StartsWith("{\"c\":200,", (await server.Profile(id, 0, 800, 9, "Climber")).body);
        Assert.Equal(("Climber=7", 1), await server.Board(id, 4, 3));
        // A claim below the earned level is taken as it stands, so the board goes down from 7 to
        // 5; earned experience is a ceiling, not the value itself.
        Assert.StartsWith("{\"c\":200,", (await server.Profile(id, 0, 800, 5, "Climber")).body);
        Assert.Equal(("Climber=5", 1), await server.Board(id, 4, 3));
    }

    /// <summary>
    /// The level is worked out in two places, by the game's configuration and by the server's
    /// curve. If one changed alone, the server would cap players at levels other than those their
    /// game shows.
    /// </summary>
    [Fact]
    public void TheServersLevelCurveIsTheGamesOwn()
    {
        using var game = new Quorvel.Game.Tests.GameTestHost();
        var config = game.LoadConfig();
        var curve = Quorvel.Server.Rules.LevelCurve.Load(AppContext.BaseDirectory);
        // Neighbouring values such as 99 and 100 catch a difference of one at a step, and
        // int.MaxValue checks that both treat the largest input alike.
        foreach (int exp in new[] { 0, 99, 100, 205, 206, 800, 5_000, 123_456, 2_000_000, int.MaxValue })
            Assert.Equal(config.GetUserLevelByExp(exp, 200), curve.LevelFor(exp, 200));
    }

    [Fact]
    public async Task OneAddressMakesOnlySoManyNewPlayersAnHourWhileKnownPlayersStillLogIn()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:NewPlayersPerAddressPerHour"] = "3" });
        var ids = new List<int>();
        for (int i = 0; i < 3; i++) ids.Add(await server.Login("fresh " + i));
        var (status, body) = await server.Post(LoginPath("fresh 3"), LoginBody("fresh 3"));
        Assert.Equal((429, "{\"c\":429,\"m\":\"too many new players from this address\",\"d\":null}"), (status, body));
        // The refused one was not made, and the known ones are not new players.
        Assert.Equal(ids[0], await server.Login("fresh 0"));
        // A refusal stays a refusal on a second try, and the known player's login in between has
        // not freed a place.
        Assert.Equal(429, (await server.Post(LoginPath("fresh 3"), LoginBody("fresh 3"))).status);
    }

    [Fact]
    public async Task OneAddressHasOneAllowanceWhicheverPlayersItNames()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new()
        {
            ["Quorvel:AddressRateLimitBurst"] = "12",
            ["Quorvel:AddressRateLimitPerMinute"] = "1",
        });
        var ids = new List<int>();
        for (int i = 0; i < 4; i++) ids.Add(await server.Login("many " + i));
        var statuses = new List<int>();
        // Taking the four players in turn shows that the count belongs to the address: a new id in
        // the path brings no new allowance.
        for (int i = 0; i < 16; i++) statuses.Add((await server.Get($"/game/v1/{ids[i % 4]}/rank?rankType=1&timeType=1&{Cp}")).status);
        // 4 logins took their part of the 12; one token a minute may come back meanwhile.
        Assert.All(statuses.Take(8), s => Assert.Equal(200, s));
        // The 12 less 4 logins leave 8 reads, so 8 of the 16 should be refused. One token coming
        // back makes that 7, hence "at least".
        Assert.True(statuses.Count(s => s == 429) >= 7, string.Join(",", statuses));
        // Health checks are not game requests.
        Assert.Equal(200, (await server.Get("/healthz")).status);
    }

    [Theory]
    [MemberData(nameof(WireTests.Stores), MemberType = typeof(WireTests))]
    public async Task ParallelFirstLoginsOfOneDeviceAllGetOneId(string kind)
    {
        using var store = TestStore.Create(kind);
        var logs = new CapturedLogs();
        // The burst is raised to 200 because 100 logins of one device would otherwise meet the
        // rate limit rather than the race under test. The captured log supplies the server's
        // errors if an answer is not 200.
        await using var server = await Start(store, settings: new() { ["Quorvel:RateLimitBurst"] = "200" }, configure: b => b.Logging.AddProvider(logs));
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => server.Post(LoginPath("brand new"), LoginBody("brand new"))));
        Assert.True(answers.All(a => a.status == 200), string.Join("\n", logs.entries.Where(e => e.level >= LogLevel.Error).Select(e => e.text)));
        var ids = answers.Select(a => JsonDocument.Parse(a.body).RootElement.GetProperty("d").GetProperty("userId").GetInt32()).Distinct().ToArray();
        Assert.Single(ids);
        // Only the request that made the player may say so; the others have to answer with the id
        // it made.
        Assert.Single(answers, a => a.body.Contains("\"ifNew\":true", StringComparison.Ordinal));
    }
}

/// <summary>The sessions kept in memory are bounded; when full, those least used lately make room, not all of them at once.</summary>
public class SessionCacheTests
{
    /// <summary>
    /// A store in memory that counts lookups per token digest, which shows whether a check was
    /// answered from the cache. Its dictionaries take no lock, so calls must come one after
    /// another, as they do below.
    /// </summary>
    private sealed class CountingStore : Storage.ISessionStore
    {
        public readonly Dictionary<string, Storage.SessionRecord> sessions = new();
        public readonly Dictionary<string, int> finds = new();

        public Task CreateSessionAsync(string tokenHash, int playerId, long expires, long now, CancellationToken ct)
        {
            sessions[tokenHash] = new(playerId, expires);
            return Task.CompletedTask;
        }

        public Task<Storage.SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct)
        {
            // Counted before the lookup, so a digest that is not found, for which the result is
            // null, counts too.
            finds[tokenHash] = finds.GetValueOrDefault(tokenHash) + 1;
            return Task.FromResult(sessions.GetValueOrDefault(tokenHash));
        }

        /// <summary>
        /// Renewals are dropped and tickets are unknown: the test below never moves its clock and
        /// spends no ticket.
        /// </summary>
        public Task RenewSessionAsync(string tokenHash, long expires, CancellationToken ct) => Task.CompletedTask;
        public Task IssueTicketAsync(int playerId, string ticketHash, long issued, CancellationToken ct) => Task.CompletedTask;
        public Task<Storage.TicketSpend> SpendTicketAsync(int playerId, string ticketHash, long from, long to, CancellationToken ct)
            => Task.FromResult(Storage.TicketSpend.Unknown);
    }

    [Fact]
    public async Task APlayerPlayingNowKeepsTheirCachedSessionWhileManyOthersComeAndGo()
    {
        var store = new CountingStore();
        var sessions = new Auth.Sessions(store, new ServerOptions(), new TestClock(), maxCached: 64);
        var ct = TestContext.Current.CancellationToken;
        string playing = await sessions.StartAsync(1, ct);
        // Each round uses the playing session and then adds one passing session. The playing one
        // is therefore always among the latest used when room is made, while 2000 others go
        // through 64 places.
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(await sessions.CheckAsync(playing, 1, ct));
            string passing = await sessions.StartAsync(100 + i, ct);
            Assert.True(await sessions.CheckAsync(passing, 100 + i, ct));
        }
        // Asked of the store once, at its first check; the passing players, thirty times the bound, never pushed it out.
        Assert.Equal(1, store.finds[Auth.Sessions.Digest(playing)]);
        // A cached token still belongs to its own player: player 1's token does not pass for
        // player 2.
        Assert.False(await sessions.CheckAsync(playing, 2, ct));
    }
}
