/*
 * Checks where the day's tasks come from: a good answer replaces them in memory and in Prefs,
 * while a failed one leaves both alone and runs the local set-up callback. The main test seeds a
 * login, stored tasks and a weapon entry, then runs one request against each kind of server
 * answer. The other two use a fake transport to look at what is sent, or not sent, without a
 * server.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using WebAbout;

namespace Quorvel.Game.Tests.Web;

[Collection("game")]
public class TaskListTests
{
    /// <summary>
    /// Task 11 here and task 5 in the stored list can't be mistaken for each other. The progress of
    /// 2.5 shows that fractions survive both parsing and storing.
    /// </summary>
    private const string GoodTasks = """
        {"c":200,"m":"","d":{"taskList":[{"taskId":11,"taskType":0,"taskName":"Defeat","coinNum":50,"active":20,"targetNum":10,"currentNum":2.5,"isReward":false}],
        "treasureList":[{"treasureId":1,"recordId":4,"ifGet":false,"rewardType":1,"rewardNum":0,"rewardId":1007}]}}
        """;
    private const string StoredTasks = """{"taskList":[{"taskId":5,"taskType":4,"taskName":"Throw","coinNum":10,"active":5,"targetNum":30,"currentNum":3,"isReward":false}],"treasureList":[]}""";

    public static TheoryData<ServerAnswer> Kinds => new()
    {
        ServerAnswer.Good, ServerAnswer.RefusedCode, ServerAnswer.Garbage, ServerAnswer.Status500, ServerAnswer.Hang, ServerAnswer.ConnectionRefused,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheServersTasksReplaceTheDaysTasksOtherwiseTheLocalSetUpRuns(ServerAnswer kind)
    {
        var (server, url) = ServerAnswers.Start(kind, GoodTasks);
        using var _ = server;
        // Only the hanging server needs a short wait; an answer that comes must not lose a race with it on a busy machine.
        using var ctx = new WebTestContext(url, timeoutSeconds: kind == ServerAnswer.Hang ? 0.3f : 10f);
        ctx.game.LoadConfig(); // the chest's weapon must be one the game knows
        // The stored login and the live record both name user 7, so the player counts as logged
        // in. After a first run without a login, RequestDailyTasks returns false and asks no
        // server.
        Prefs.SetString(StoredPrefs.USER_ID_INFO, """{"userId":7,"ifNew":false,"country":""}""");
        Prefs.SetString(StoredPrefs.TASKINFO, StoredTasks);
        Prefs.SetString(StoredPrefs.ORIGIN_WEAPON_USE, "10011003");
        UserDataManager.Instance.m_loginBackData.userId = 7;
        int updates = 0, localSetUps = 0, done = 0;
        // The subscription comes before the request so that no change event is missed.
        EventBus.Instance.Subscribe<TasksChangedEvent>(_ => updates++);

        Assert.True(ctx.web.RequestDailyTasks(() => localSetUps++, () => done++));
        ctx.Pump(() => done > 0);
        ctx.game.Step(3);

        bool good = kind == ServerAnswer.Good;
        // A good answer gives (1, 0, 1) and a failed one (1, 1, 1): the change event and the done
        // callback come once either way, and only the local set-up depends on the result.
        Assert.Equal((1, good ? 0 : 1, 1), (updates, localSetUps, done));
        var mem = ConfigManager.instance.taskAboutInfo;
        if (good)
        {
            var task = Assert.Single(mem.taskList);
            Assert.Equal((11, "Defeat", 2.5f), (task.taskId, task.taskName, task.currentNum));
            Assert.Equal(1007, Assert.Single(mem.treasureList).rewardId);
            // Reading the tasks back from Prefs shows that they were saved too, and would be there
            // after a restart.
            var stored = JsonCodec.FromJson<TaskDataBase>(Prefs.GetString(StoredPrefs.TASKINFO));
            Assert.Equal(11, Assert.Single(stored.taskList).taskId);
            Assert.Equal(4, Assert.Single(stored.treasureList).recordId);
            // Taking over the server's tasks also clears this entry; the failure branch expects
            // its value untouched.
            Assert.False(Prefs.HasKey(StoredPrefs.ORIGIN_WEAPON_USE));
        }
        else
        {
            // Nothing from a failed answer touches the day's tasks; the local set-up decides.
            Assert.Empty(mem.taskList);
            Assert.Equal(StoredTasks, Prefs.GetString(StoredPrefs.TASKINFO));
            Assert.Equal("10011003", Prefs.GetString(StoredPrefs.ORIGIN_WEAPON_USE));
            Assert.True(ctx.Logged("using the stored or local tasks"));
        }
    }

    [Fact]
    public void ATaskRequestWithoutCallbackSendsNothing()
    {
        // The address must be a valid http one, or the client would act as offline. Nothing
        // connects to it, because the fake stands in for the transport.
        using var ctx = new WebTestContext("http://127.0.0.1:9");
        var fake = new StrictFakeTransport();
        WebManager.transport = fake;
        Assert.False(ctx.web.RequestTaskListInfo(null));
        ctx.game.Step(2);
        fake.Verify();
    }

    [Fact]
    public void BeforeAnyLoginTheTaskRequestUsesPlayerOne()
    {
        using var ctx = new WebTestContext("http://127.0.0.1:9");
        // A 404 without a body is enough, as the test is about the path that was asked for.
        var fake = new StrictFakeTransport().Expect(WebEndpoint.GetTaskInfo, "GET", WebTransportResult.Answer(404, null));
        WebManager.transport = fake;
        WebTransfer? seen = null;
        ctx.web.RequestTaskListInfo(t => seen = t);
        ctx.Pump(() => seen is not null);
        // The 1 after v1 is the user id of the default record, in use until a login replaces it.
        Assert.Equal("/game/v1/1/daily/task?lang=en&cp=io.games.quorvel.battle", Assert.Single(fake.sent).url.PathAndQuery);
        Assert.True(seen!.isHttpError);
        fake.Verify();
    }
}
