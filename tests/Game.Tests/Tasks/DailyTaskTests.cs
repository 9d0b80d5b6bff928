/*
 * Checks which daily task list the game ends up with: the stored one, the one from the local
 * configuration, or the one a server sends. The first two tests boot to the menu and vary the
 * stored day or the clock. The others go through RefreshFrom, which logs a player in against a
 * local test server, calls DailyTasks.Refresh and waits for its callback. Each test then reads the
 * result from ConfigManager's taskAboutInfo and from the preferences, which are shared singletons,
 * so the class runs in the "game" collection.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Game.Tests.Web;
using Quorvel.Profile;
using WebAbout;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Tasks.TaskWorld;

namespace Quorvel.Game.Tests.Tasks;

[Collection("game")]
public class DailyTaskTests
{
    private static string PrefsWith(string day, TaskDataBase db)
    {
        // The list is turned into JSON and then serialized again as a string, because the
        // preference value is text that itself holds JSON. Without the second step its quotes
        // would end the outer string early.
        var tasks = System.Text.Json.JsonSerializer.Serialize(JsonCodec.ToJson(db));
        return "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {\"TASK_DAY\": \"" + day + "\", \"TASKINFOLIST\": " + tasks + "}}";
    }

    /// <summary>
    /// Carries progress, a taken reward and an opened chest, so a list that was kept can't be
    /// mistaken for a renewed one, where all of these are cleared.
    /// </summary>
    private static TaskDataBase Played() => new()
    {
        taskList = { Task(1, 0, 20, done: 5, taken: true), Task(2, 1, 20, done: 3) },
        treasureList = { Chest(1, coins: 10, opened: true) },
    };

    /// <summary>
    /// The number goes straight into AddDays, so past days are negative: -1 is yesterday. Only
    /// today's key keeps the list; one day old and thirty days old are treated alike.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(-30, false)]
    public void TodaysTasksAreKeptANewDayBringsNewOnes(int daysAgo, bool kept)
    {
        using var h = BootToMenu(prefsJson: PrefsWith(DailyTasks.DayKey(GameCalendar.Today.AddDays(daysAgo)), Played()));
        var mem = ConfigManager.Instance.taskAboutInfo;
        Assert.Equal(DailyTasks.Today, Prefs.GetString(DailyTasks.TASK_DAY));
        if (kept)
        {
            Assert.Equal(new[] { 1, 2 }, mem.taskList.Select(t => t.taskId));
            Assert.True(mem.treasureList.Single().ifGet);
        }
        else
        {
            var local = ConfigManager.LoadTaskInfoListConfigure()!;
            Assert.Equal(local.TaskInfoList.Select(t => t.taskId), mem.taskList.Select(t => t.taskId));
            Assert.All(mem.taskList, t => Assert.Equal((0f, false), (t.currentNum, t.isReward)));
            Assert.All(mem.treasureList, c => Assert.False(c.ifGet));
            // The new list must reach the stored preferences too, not just memory.
            Assert.Equal(mem.taskList.Count, Stored(h).taskList.Count);
        }
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AGameLeftRunningPastMidnightGetsTheNewDaysTasksOnce()
    {
        var now = new DateTime(2026, 3, 9, 23, 59, 58, DateTimeKind.Local);
        using var h = BootToMenu();
        // The lambda reads the local variable on each call, so the game's clock stands still while
        // frames are stepped and moves only when the test assigns to it. Adding four seconds to
        // 23:59:58 lands two seconds into the next day.
        GameCalendar.clock = () => now;
        TaskWorld.SetTasks(Played().taskList, Played().treasureList);
        h.Step(120);
        Assert.Equal("2026-03-09", Prefs.GetString(DailyTasks.TASK_DAY));
        Assert.True(ConfigManager.Instance.taskAboutInfo.taskList.Single(t => t.taskId == 1).isReward);

        now = now.AddSeconds(4);
        h.Step(90);
        Assert.Equal("2026-03-10", Prefs.GetString(DailyTasks.TASK_DAY));
        var fresh = PrefsText(h);
        Assert.Contains("2026-03-10", fresh); // on disk too
        var mem = ConfigManager.Instance.taskAboutInfo;
        Assert.All(mem.taskList, t => Assert.Equal((0f, false), (t.currentNum, t.isReward)));
        // Taken after the renewal and compared as text after 300 more frames, so any later change
        // to a task or chest shows up.
        var stored = Prefs.GetString(StoredPrefs.TASKINFO);
        h.Step(300);
        Assert.Equal(stored, Prefs.GetString(StoredPrefs.TASKINFO)); // once: the chests are not drawn again
        Assert.Empty(h.errors);
    }

    /// <summary>
    /// A task within the accepted limits. Each hostile case is made by replacing exact text in it,
    /// so a change in spelling or spacing here would make Replace find nothing and leave that case
    /// valid.
    /// </summary>
    private const string Good = """{"taskId":11,"taskType":0,"taskName":"Defeat","coinNum":50,"active":20,"targetNum":10,"currentNum":0,"isReward":false}""";
    private const string GoodChest = """{"treasureId":1,"recordId":4,"ifGet":false,"rewardType":0,"rewardNum":100,"rewardId":0}""";

    /// <summary>
    /// Apart from the reward type and id pair, each row spoils one thing: an amount that is huge or
    /// negative, an unknown type, a chest number outside the set, or, in the last row, the same
    /// taskId twice.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { Good.Replace("\"coinNum\":50", "\"coinNum\":2147483647"), GoodChest },
        { Good.Replace("\"coinNum\":50", "\"coinNum\":-1000000"), GoodChest },
        { Good.Replace("\"targetNum\":10", "\"targetNum\":-1"), GoodChest },
        { Good.Replace("\"active\":20", "\"active\":100000"), GoodChest },
        { Good.Replace("\"taskType\":0", "\"taskType\":42"), GoodChest },
        { Good, GoodChest.Replace("\"rewardType\":0", "\"rewardType\":7") },
        { Good, GoodChest.Replace("\"rewardType\":0", "\"rewardType\":1").Replace("\"rewardId\":0", "\"rewardId\":5") },
        { Good, GoodChest.Replace("\"rewardNum\":100", "\"rewardNum\":2147483647") },
        { Good, GoodChest.Replace("\"treasureId\":1", "\"treasureId\":9") },
        { Good + "," + Good, GoodChest },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileServersTaskListIsRefusedForTheLocalOne(string task, string chest)
    {
        using var served = RefreshFrom(task, chest);
        var ctx = served.ctx;
        Assert.Single(ctx.LogLines(), l => l.Contains("daily tasks from the server refused", StringComparison.Ordinal));
        var mem = ConfigManager.Instance.taskAboutInfo;
        // One bad entry refuses the whole answer: a faulty chest also costs the server's valid
        // task. The local list then counts as today's, since the day is stamped as well.
        Assert.Equal(ConfigManager.LoadTaskInfoListConfigure()!.TaskInfoList.Select(t => t.taskId), mem.taskList.Select(t => t.taskId));
        Assert.Equal(DailyTasks.Today, Prefs.GetString(DailyTasks.TASK_DAY));
    }

    [Fact]
    public void AServersTaskNamesAreCleanedAndCut()
    {
        var name = "<color=red>" + new string('x', 10_000) + "</color>\u0007\u001b[2J";
        var task = Good.Replace("\"Defeat\"", System.Text.Json.JsonSerializer.Serialize(name));
        using var served = RefreshFrom(task, GoodChest);
        var ctx = served.ctx;
        var t = Assert.Single(ConfigManager.Instance.taskAboutInfo.taskList);
        // Markup is removed before the cut. If the cut came first, the opening tag would use up
        // part of the length and fewer than NameMaxLength letters would remain.
        Assert.Equal(new string('x', TaskListCheck.NameMaxLength), t.taskName);
        Assert.Equal(11, t.taskId);
        // Taken once a day: the same day does not ask again.
        Assert.True(DailyTasks.IsCurrent());
        // The fake transport is given no request to expect, so Verify checks that this second
        // Refresh sent none.
        var fake = new StrictFakeTransport();
        WebManager.transport = fake;
        DailyTasks.Refresh();
        ctx.game.Step(3);
        fake.Verify();
    }

    /// <summary>A logged-in game that asked a server answering this task list and chest table, and has its answer.</summary>
    private static Served RefreshFrom(string task, string chest)
    {
        var body = "{\"c\":200,\"m\":\"\",\"d\":{\"taskList\":[" + task + "],\"treasureList\":[" + chest + "]}}";
        var (server, url) = ServerAnswers.Start(ServerAnswer.Good, body);
        var ctx = new WebTestContext(url, timeoutSeconds: 2f);
        ctx.game.LoadConfig();
        Prefs.SetString(StoredPrefs.USER_ID_INFO, """{"userId":7,"ifNew":false,"country":""}""");
        // The user id is set in memory as well as in the preferences, and before Refresh, so that
        // the game counts as logged in when it asks.
        UserDataManager.Instance.m_loginBackData.userId = 7;
        int done = 0;
        DailyTasks.Refresh(() => done++);
        ctx.Pump(() => done > 0);
        return new Served(server, ctx);
    }

    private sealed class Served(IDisposable? server, WebTestContext ctx) : IDisposable
    {
        public WebTestContext ctx { get; } = ctx;

        public void Dispose()
        {
            // The game is closed before the server it talks to, so no request is left facing a
            // server that has gone.
            ctx.Dispose();
            server?.Dispose();
        }
    }
}
