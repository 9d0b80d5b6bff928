/*
 * Posts daily task reports to a running server and reads the task list back to see what was taken.
 * Each test logs in and fetches the day's tasks first, because progress is measured from that
 * moment, and moves the server's clock by hand. A report is answered as ok even when claims in it
 * are passed over, so the checks rest on the list fetched afterwards.
 */
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

public class TaskReportTests
{
    [Fact]
    public async Task ProgressOnlyGrowsToTheTargetAndRewardsAndChestsNeedToBeEarned()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int id = await server.Login("tasker");
        Assert.Equal(200, (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).status);
        // Ten minutes of server time leave room for the counts below. Reported at once, a count
        // would be held under its target, as the other test shows with 7.5 of 10.
        server.clock.Advance(600);
        // An empty tasks string gives an empty list, which is how a chest is claimed without
        // touching a task.
        string Report(string tasks, string chest) => "{\"taskList\":[" + tasks + "],\"treasureInfo\":" + chest + "}";
        const string noChest = "{\"treasureId\":0,\"recordId\":0,\"ifGet\":false}";
        async Task Send(string body) => Assert.Equal((200, "{\"c\":200,\"m\":\"ok\",\"d\":true}"), await server.Post($"/game/v1/{id}/daily/task/report?{Cp}", body));

        // A claimed reward before the target, a chest without the activity, an unknown task, a negative count: none taken.
        await Send(Report("""{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":3,"isReward":true},{"taskId":99,"taskType":0,"active":1,"coinNum":1,"currentNum":1,"isReward":true},{"taskId":2,"taskType":1,"active":15,"coinNum":40,"currentNum":-5,"isReward":false}""",
            "{\"treasureId\":1,\"recordId\":1,\"ifGet\":true}"));
        // Records repeat and arrive in any order: the highest count stands, capped at the target.
        await Send(Report("""{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":50,"isReward":false},{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":2,"isReward":false}""", noChest));
        var tasks = (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body;
        Assert.Contains("\"taskId\":1,\"taskType\":0,\"taskName\":\"Defeat 10 enemies\",\"coinNum\":50,\"active\":20,\"targetNum\":10,\"currentNum\":10,\"isReward\":false", tasks);
        // Task 2 has the 2000 target; its reported count of -5 left the progress at 0.
        Assert.Contains("\"targetNum\":2000,\"currentNum\":0,", tasks);
        Assert.DoesNotContain("\"ifGet\":true", tasks);

        // The first chest needs a fifth of all activity points: one 20-point task is not enough, a second one is.
        await Send(Report("""{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":10,"isReward":true}""", noChest));
        await Send(Report("", "{\"treasureId\":1,\"recordId\":1,\"ifGet\":true}"));
        // The claim was answered ok, yet the chest stays closed while only task 1's reward is
        // earned.
        Assert.DoesNotContain("\"ifGet\":true", (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body);
        // Task 4's target is 2, so this count completes it and its reward can be claimed in the
        // same report.
        await Send(Report("""{"taskId":4,"taskType":3,"active":10,"coinNum":30,"currentNum":2,"isReward":true}""", noChest));
        await Send(Report("", "{\"treasureId\":1,\"recordId\":1,\"ifGet\":true}"));
        tasks = (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body;
        Assert.Contains("\"currentNum\":10,\"isReward\":true", tasks);
        Assert.Contains("{\"treasureId\":1,\"recordId\":1,\"ifGet\":true,", tasks);
        Assert.Contains("{\"treasureId\":2,\"recordId\":1,\"ifGet\":false,", tasks);

        // A new day starts with fresh tasks.
        server.clock.Advance(86400);
        Assert.Contains("\"targetNum\":10,\"currentNum\":0,\"isReward\":false", (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body);
    }

    [Fact]
    public async Task ProgressGrowsNoFasterThanPlayCanBringItSinceTheDaysTasksWereHandedOut()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int id = await server.Login("rusher");
        Assert.Equal(200, (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).status);
        // Every task at its target and rewarded, in one report, right away.
        var all = "{\"taskList\":[" + string.Join(",", new[] { (1, 10), (2, 2000), (3, 1500), (4, 2), (5, 200), (6, 1), (7, 15) }
            .Select(t => "{\"taskId\":" + t.Item1 + ",\"taskType\":0,\"active\":20,\"coinNum\":50,\"currentNum\":" + t.Item2 + ",\"isReward\":true}"))
            + "],\"treasureInfo\":{\"treasureId\":0,\"recordId\":0,\"ifGet\":false}}";
        Assert.Equal(200, (await server.Post($"/game/v1/{id}/daily/task/report?{Cp}", all)).status);
        var tasks = (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body;
        // No clock time has passed, so counts stop at an opening allowance: 150 of 1500, 0.25 of
        // 1, 7.5 of 10. Fractions are kept, and a count below its target earns no reward even when
        // the report claims one.
        Assert.Contains("\"taskName\":\"Walk 1500 metres\",\"coinNum\":40,\"active\":15,\"targetNum\":1500,\"currentNum\":150,\"isReward\":false", tasks);
        Assert.Contains("\"taskName\":\"Win a battle royale\",\"coinNum\":60,\"active\":20,\"targetNum\":1,\"currentNum\":0.25,\"isReward\":false", tasks);
        Assert.Contains("\"targetNum\":10,\"currentNum\":7.5,\"isReward\":false", tasks);
        // After real play time the same report is taken whole.
        server.clock.Advance(300);
        Assert.Equal(200, (await server.Post($"/game/v1/{id}/daily/task/report?{Cp}", all)).status);
        tasks = (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body;
        // Chests say ifGet instead of isReward, so seven matches are the seven tasks.
        Assert.Equal(7, System.Text.RegularExpressions.Regex.Matches(tasks, "\"isReward\":true").Count);
    }
}
