using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>Reports a cheat could send: each is refused with a code the game reads as a failure, and changes nothing.</summary>
public class ForgeryTests
{
    /// <summary>
    /// Must differ from RunningServer.Prefix, the one the server is configured with: the same
    /// values hashed with it give another signature, which the server answers with 403.
    /// </summary>
    private const string OtherPrefix = "zz99z_";

    private const string BadSignature = "bad signature", Negative = "negative figures";

    public static TheoryData<string, double, int, int, int, string, int, string> Battles => new()
    {
        // what is forged, battle time, kills, coins, experience, how it is signed, the result code and the reason expected
        { "signed with another prefix", 60, 3, 50, 80, "other", 403, BadSignature },
        { "kills altered after signing", 60, 3, 50, 80, "altered", 403, BadSignature },
        { "no signature", 60, 3, 50, 80, "none", 403, BadSignature },
        { "negative kills", 60, -3, 50, 80, "good", 422, Negative },
        { "negative coins", 60, 3, -50, 80, "good", 422, Negative },
        { "negative experience", 60, 3, 50, -80, "good", 422, Negative },
        { "negative time", -60, 3, 50, 80, "good", 422, "battle time is not a real non-negative number" },
        { "kills beyond the battle's length", 20, 40, 50, 80, "good", 422, "more kills than a battle of that length can give" },
        { "coins beyond the battle's length", 60, 3, 99999, 80, "good", 422, "more coins than a battle of that length can give" },
        { "experience beyond the battle's length", 60, 3, 50, 999999, "good", 422, "more experience than a battle of that length can give" },
        { "a day-long battle", 86400, 3, 50, 80, "good", 422, "battle longer than any battle lasts" },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public async Task ForgedAndImplausibleBattlesAreRefusedAndLeaveNoTrace(string forged, double time, int kills, int coins, int exp, string signing, int code, string reason)
    {
        using var store = TestStore.Create("sqlite");
        // The clock rule is lifted, so each refusal here comes from the rule named, not from the clock.
        await using var server = await Start(store, settings: new() { ["Quorvel:TrustClientClock"] = "true" });
        int id = await server.Login("cheat");
        var body = BattleBody(id, time, kills, 4, coins, exp, signing == "other" ? OtherPrefix : Prefix, await server.Ticket(id));
        if (signing == "altered") body = body.Replace("\"gameKills\":" + kills, "\"gameKills\":" + (kills + 5), StringComparison.Ordinal);
        if (signing == "none") body = body.Replace(",\"sign\":\"" + Md5(Prefix + id + "_" + coins + "_" + kills) + "\"", "", StringComparison.Ordinal);

        var (status, answer) = await server.Post($"/game/v1/{id}/battle/report?{Cp}", body);

        Assert.Equal(200, status);
        // Refused by the rule the row is about, not by another one that happens to catch it too.
        using var doc = System.Text.Json.JsonDocument.Parse(answer);
        var (c, m, d) = (doc.RootElement.GetProperty("c").GetInt32(), doc.RootElement.GetProperty("m").GetString(), doc.RootElement.GetProperty("d").GetBoolean());
        Assert.True((c, m, d) == (code, reason, false), $"{forged}: answered {answer}, not code {code} for '{reason}'");
        Assert.Equal(("", 0), await server.Board(id, 1, 3));
    }

    /// <summary>
    /// Columns are coins, experience, level, whether the other prefix signs, and the expected code.
    /// The first row has acceptable values and fails on its signature; the others are signed
    /// correctly and have one value out of range.
    /// </summary>
    public static TheoryData<int, int, int, bool, int> Profiles => new()
    {
        { 100, 5, 3, true, 403 },
        { -100, 5, 3, false, 422 },
        { 100, -5, 3, false, 422 },
        { 100, 5, 5000, false, 422 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public async Task ForgedAndImplausibleProfilesAreRefused(int coins, int exp, int level, bool otherPrefix, int code)
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int id = await server.Login("cheat");
        var (status, answer) = await server.Post($"/game/v1/{id}/asset/report?{Cp}",
            ProfileBody(id, coins, exp, level, "Mallory", otherPrefix ? OtherPrefix : Prefix));
        // Keeps the answer up to its first comma, such as {"c":422, so the wording of the message
        // is left open.
        Assert.Equal((200, "{\"c\":" + code + ","), (status, answer[..(answer.IndexOf(',') + 1)]));
        Assert.Equal(("", 0), await server.Board(id, 4, 3));
    }

    [Fact]
    public async Task ABattleIsTakenOnceAgainstItsTicketAndOnlyAfterItsTimeHasPassed()
    {
        using var store = TestStore.Create("sqlite");
        await using (var strict = await Start(store))
        {
            int id = await strict.Login("speedy");
            // No ticket, a made-up one, or one of another player: refused.
            Assert.StartsWith("{\"c\":409,", (await strict.Post($"/game/v1/{id}/battle/report?{Cp}", BattleBody(id, 5, 1, 3, 50, 80))).body);
            Assert.StartsWith("{\"c\":409,", (await strict.Report(id, "made-up", 5, 1)).body);
            int other = await strict.Login("other");
            var othersTicket = await strict.Ticket(other);
            strict.clock.Advance(60);
            Assert.StartsWith("{\"c\":409,", (await strict.Report(id, othersTicket, 5, 1)).body);

            // A 5 s battle reported at once (the old rule let 30 of 30 through), then after its time: taken once.
            var ticket = await strict.Ticket(id);
            Assert.Equal((200, "{\"c\":409,\"m\":\"more battle time than has passed since the ticket\",\"d\":false}"), await strict.Report(id, ticket, 45, 2));
            strict.clock.Advance(2.5);
            Assert.StartsWith("{\"c\":409,", (await strict.Report(id, ticket, 5, 1)).body);
            strict.clock.Advance(1);
            Assert.StartsWith("{\"c\":200,", (await strict.Report(id, ticket, 5, 1)).body);
            // The same signed body again, and again: one ticket, one report.
            for (int i = 0; i < 2; i++)
                Assert.Equal((200, "{\"c\":409,\"m\":\"battle ticket unknown or already used\",\"d\":false}"), await strict.Report(id, ticket, 5, 1));
            // A new ticket replaces one not yet reported: tickets cannot be gathered and spent together.
            var early = await strict.Ticket(id);
            var late = await strict.Ticket(id);
            strict.clock.Advance(50);
            Assert.StartsWith("{\"c\":409,", (await strict.Report(id, early, 45, 2)).body);
            Assert.StartsWith("{\"c\":200,", (await strict.Report(id, late, 45, 2)).body);
            Assert.Matches("^Player [0-9]{4}=3$", (await strict.Board(id, 1, 3)).rows);
        }
        await using var trusting = await Start(store, settings: new() { ["Quorvel:TrustClientClock"] = "true" });
        int fast = await trusting.Login("headless");
        var t1 = await trusting.Ticket(fast);
        Assert.StartsWith("{\"c\":200,", (await trusting.Report(fast, t1, 600, 10)).body);
        // Only the clock is trusted: a ticket is still needed once, and the other rules still hold.
        Assert.StartsWith("{\"c\":409,", (await trusting.Report(fast, t1, 600, 10)).body);
        Assert.StartsWith("{\"c\":422,", (await trusting.Report(fast, await trusting.Ticket(fast), 10, 500)).body);
    }

    [Fact]
    public async Task AFloodFromOneDeviceIsCutOffWhileOthersGoOn()
    {
        using var store = TestStore.Create("sqlite");
        // One request back every 10 s: the flood below cannot earn more than one in the time it takes.
        await using var server = await Start(store, settings: new() { ["Quorvel:RateLimitBurst"] = "8", ["Quorvel:RateLimitPerMinute"] = "6" });
        int flooder = await server.Login("flooder");
        var statuses = new List<int>();
        for (int i = 0; i < 20; i++) statuses.Add((await server.Get($"/game/v1/{flooder}/rank?rankType=1&timeType=1&{Cp}")).status);

        Assert.All(statuses.Take(7), s => Assert.Equal(200, s)); // the login took one
        // Of the burst of 8 the login leaves 7, so 13 of the 20 requests would be refused if
        // nothing came back. Asking for 11 leaves room for two that do.
        Assert.True(statuses.Count(s => s == 429) >= 11, string.Join(",", statuses));
        var (status, answer) = await server.Get($"/game/v1/{flooder}/rank?rankType=1&timeType=1&{Cp}");
        Assert.Equal((429, "{\"c\":429,\"m\":\"too many requests\",\"d\":false}"), (status, answer));
        // The second device calls from the same address and still gets in, so the allowance is not
        // shared by address.
        int calm = await server.Login("calm");
        Assert.Equal(200, (await server.Get($"/game/v1/{calm}/rank?rankType=1&timeType=1&{Cp}")).status);
    }
}
