/*
 * Starts a server over a test store in each test, sends it requests as the game would, and
 * compares the answers with literal JSON text. Login comes first, because the id it returns goes
 * into the later calls; battle, profile and task reports then feed the store, and the task list
 * and boards are read back from it. Time moves when a test advances the server's clock. The
 * theories run once per store kind, so both databases must give the same answers.
 */
using System.Text.Json;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>Each endpoint's answer, byte for byte, for the bodies the game sends.</summary>
public class WireTests
{
    /// <summary>
    /// Each string becomes the kind argument of a theory and goes to TestStore.Create, so a kind
    /// added here runs through the three theories.
    /// </summary>
    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task LoginHandsOutOneIdPerDeviceAndTheAnswerIsTheRecordTheGameReads(string kind)
    {
        // Declared before the server so that it is disposed after it: using declarations unwind in
        // reverse order, and the server must not outlive its store.
        using var store = TestStore.Create(kind);
        await using var server = await Start(store);
        // The game's own wire test: this device id, escaped in the path, signs as 2abc5d12….
        const string device = "device id/ä?#&+%x-0123456789abcd";
        // The device id percent-encoded as UTF-8: ä becomes %C3%A4, and the literal %x is sent as
        // %25x, so decoding it twice would spoil it. The slash must stay %2F or the path would
        // gain a segment.
        var path = "/game/v1/user/device%20id%2F%C3%A4%3F%23%26%2B%25x-0123456789abcd/login?" + Cp;
        const string body = "{\"sign\":\"2abc5d12a57b9c079ac0178ea2d1c8e0\",\"appVersion\":\"1.2.3\",\"lang\":\"en\",\"platform\":0}";

        var (status, first) = await server.Post(path, body);
        Assert.Equal(200, status);
        var d = JsonDocument.Parse(first).RootElement.GetProperty("d");
        int id = d.GetProperty("userId").GetInt32();
        var token = d.GetProperty("token").GetString()!;
        Assert.True(id >= 1_000_000, "ids never collide with the offline default id 1");
        // Comparing the whole text also pins property order and the absence of spaces; just the id
        // and token, which vary, are spliced in.
        Assert.Equal("{\"c\":200,\"m\":\"ok\",\"d\":{\"userId\":" + id + ",\"ifNew\":true,\"country\":\"\",\"token\":\"" + token + "\"}}", first);
        // 256 random bits, URL-safe; every login a new one.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        // The same request again must find the same user: the id stays, ifNew turns false and the
        // token changes.
        var again = (await server.Post(path, body)).body;
        var second = JsonDocument.Parse(again).RootElement.GetProperty("d").GetProperty("token").GetString()!;
        Assert.NotEqual(token, second);
        Assert.Equal("{\"c\":200,\"m\":\"ok\",\"d\":{\"userId\":" + id + ",\"ifNew\":false,\"country\":\"\",\"token\":\"" + second + "\"}}", again);
        // The plain id must lead to the same user as the escaped path above, which shows that the
        // server decoded the path correctly.
        Assert.Equal(id, await server.Login(device));
        Assert.NotEqual(id, await server.Login("another device"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ReportsTasksAndLeaderboardsAnswerInTheGamesRecords(string kind)
    {
        using var store = TestStore.Create(kind);
        await using var server = await Start(store);
        int me = await server.Login("me");
        int rival = await server.Login("rival");
        server.clock.Advance(120);

        const string accepted = "{\"c\":200,\"m\":\"ok\",\"d\":true}";
        Assert.Equal((200, accepted), await server.Battle(me, 61.5, 3));
        Assert.Equal((200, accepted), await server.Battle(rival, 30, 5, exp: 400));
        // The levels those battles' experience reaches (doubled by a video): 2 for 80, 7 for 400.
        Assert.Equal((200, accepted), await server.Profile(me, 120, 30, 2, "Ann"));
        Assert.Equal((200, accepted), await server.Profile(rival, 10, 5, 7, "Bob"));
        Assert.Equal((200, accepted), await server.Post($"/game/v1/{me}/daily/task/report?{Cp}",
            """{"taskList":[{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":4,"isReward":false}],"treasureInfo":{"treasureId":0,"recordId":0,"ifGet":false}}"""));

        var (status, tasks) = await server.Get($"/game/v1/{me}/daily/task?lang=en&{Cp}");
        Assert.Equal(200, status);
        // A prefix check, as more tasks follow. currentNum 4 is the reported progress, while the
        // name and the target of 10 were not in the report.
        Assert.StartsWith(
            """{"c":200,"m":"ok","d":{"taskList":[{"taskId":1,"taskType":0,"taskName":"Defeat 10 enemies","coinNum":50,"active":20,"targetNum":10,"currentNum":4,"isReward":false},""",
            tasks);
        Assert.Contains("""{"treasureId":1,"recordId":1,"ifGet":false,"rewardType":0,"rewardNum":30,"rewardId":0}""", tasks);
        Assert.Contains("\"taskName\":\"击败10名敌人\"", (await server.Get($"/game/v1/{me}/daily/task?lang=zh&{Cp}")).body);

        var (_, board) = await server.Get($"/game/v1/{me}/rank?rankType=1&timeType=1&{Cp}");
        Assert.Equal(
            "{\"c\":200,\"m\":\"ok\",\"d\":{\"rankList\":[{\"index\":1,\"username\":\"Bob\",\"imageIcon\":\"\",\"curWeaponName\":\"1003\",\"online\":1,\"value\":5},"
            + "{\"index\":2,\"username\":\"Ann\",\"imageIcon\":\"\",\"curWeaponName\":\"1003\",\"online\":1,\"value\":3}],"
            + "\"userRank\":{\"index\":2,\"username\":\"Ann\",\"imageIcon\":\"\",\"curWeaponName\":\"1003\",\"online\":1,\"value\":3}}}",
            board);
        // This board ranks by the levels sent in the profiles, 7 and 2; the last number is the
        // asker's own place.
        Assert.Equal(("Bob=7, Ann=2", 2), await server.Board(me, 4, 3));

        // A second battle: total, average and best part ways.
        server.clock.Advance(100);
        Assert.Equal((200, accepted), await server.Battle(me, 40, 8));
        // Ann's battles count 3 and 8: total 11, average 11 / 2 = 5.5, best 8. Bob's single 5 is
        // the same in the three boards, so Ann leads each one.
        Assert.Equal(("Ann=11, Bob=5", 1), await server.Board(me, 1, 2));
        Assert.Equal(("Ann=5.5, Bob=5", 1), await server.Board(me, 2, 3));
        Assert.Equal(("Ann=8, Bob=5", 1), await server.Board(me, 3, 1));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task HealthAnswersWhenTheStoreIsReachable(string kind)
    {
        using var store = TestStore.Create(kind);
        await using var server = await Start(store);
        var (status, body) = await server.Get("/healthz");
        Assert.Equal(200, status);
        // The endpoint reports its own name for the store: the kind "postgres" comes back as
        // "postgresql".
        Assert.Equal("{\"status\":\"ok\",\"store\":\"" + (kind == "sqlite" ? "sqlite" : "postgresql") + "\"}", body);
    }

    [Fact]
    public async Task APlayerWithoutBattlesIsNotRankedAndStillNamed()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int me = await server.Login("quiet");
        var d = await server.Rank(me, 1, 1);
        Assert.Empty(d.GetProperty("rankList").EnumerateArray());
        // Places on the board start at 1, so index 0 stands for a player who has none; the
        // userRank record is still present.
        Assert.Equal(0, d.GetProperty("userRank").GetProperty("index").GetInt32());
    }
}
