/*
 * Drives the rank panel through the real menu, with HTTP requests going to a loopback server
 * inside the test process. A Rig starts the server, boots the game against its address and waits
 * for the menu; a test then opens the panel, clicks toggles and pumps frames until the expected
 * rows, popup or log line appear. Answers arrive from another thread in wall time, so waiting on a
 * condition replaces a fixed number of frames wherever an answer is involved. Each board names its
 * first row after the ranking and period asked for, which ties the rows on screen to one request.
 */
using System.Diagnostics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using WebAbout;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Web.LoopbackServer;
using LoopbackServer = Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Rank;

/// <summary>The rank panel opened from the real menu, against a loopback server that answers each choice with its own board.</summary>
[Collection("game")]
public class RankPanelTests
{
    /// <summary>
    /// The userId 7 comes back later in the path of the rank requests, which one test checks.
    /// </summary>
    private const string Login = """{"c":200,"m":"ok","d":{"userId":7,"ifNew":false,"country":""}}""";

    /// <summary>A board whose first row is named after the choice ("r2t3"), so a test sees which answer is shown.</summary>
    public static string Board(string target, int ownIndex = 4)
    {
        var q = System.Web.HttpUtility.ParseQueryString(target[(target.IndexOf('?') + 1)..]);
        var tag = "r" + q["rankType"] + "t" + q["timeType"];
        // The rows are sent in the order 2, 1, 3 so that sorting shows. The values 12.4 and 12.6
        // round to 12 and 13, one weapon name is not a number, and the third name holds tags, a
        // text-direction character and too many letters.
        return "{\"c\":200,\"m\":\"\",\"d\":{\"rankList\":["
            + "{\"index\":2,\"username\":\"second\",\"imageIcon\":\"\",\"curWeaponName\":\"1003\",\"online\":1,\"value\":12.4},"
            + "{\"index\":1,\"username\":\"" + tag + "\",\"imageIcon\":\"\",\"curWeaponName\":\"not a number\",\"online\":1,\"value\":12.6},"
            + "{\"index\":3,\"username\":\"<color=red>Ev\\u202Eil</color> with a name far too long\",\"imageIcon\":\"\",\"curWeaponName\":\"1042\",\"online\":1,\"value\":3}],"
            + "\"userRank\":{\"index\":" + ownIndex + ",\"username\":\"server name\",\"imageIcon\":\"\",\"curWeaponName\":\"1001\",\"online\":1,\"value\":2}}}";
    }

    /// <summary>
    /// Without a handler of its own a test gets the default board for the request. Anything other
    /// than login and rank is answered with status 500, so these tests do not depend on other calls
    /// succeeding.
    /// </summary>
    private static Reply Answer(Received r, Func<Received, Reply>? rank)
    {
        if (r.target.Contains("/login", StringComparison.Ordinal)) return Reply.Json(Login);
        if (r.target.Contains("/rank?", StringComparison.Ordinal)) return rank?.Invoke(r) ?? Reply.Json(Board(r.target));
        return Reply.Status(500);
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Saved by the field initialiser, before the constructor boots the game with another
        /// address; Dispose writes it back, since the setting is static.
        /// </summary>
        private readonly string _url = GameSettings.serverBaseUrl;
        public LoopbackServer? server { get; }
        public GameTestHost host { get; }

        public Rig(Func<Received, Reply>? rank = null, bool offline = false)
        {
            // Subscribed before the boot so that no line is missed. The event is static, so
            // Dispose has to unsubscribe or the rig would go on collecting lines from later tests.
            Log.lineLogged += OnLine;
            if (!offline) server = new LoopbackServer(r => Answer(r, rank));
            var url = offline ? RefusingBaseUrl() : server!.baseUrl;
            var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // The prefs file must be in the folder before the host and the boot read it.
            File.WriteAllText(Path.Combine(dir, Prefs.FileName), Played);
            host = new GameTestHost(3, dir);
            GameBoot.Boot(host.host, new BootOptions { settings = new Dictionary<string, string> { ["serverBaseUrl"] = url } });
            // The login goes over the wire, so the menu is waited for in wall time.
            Pump(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == FSM.StateType.GAME_STATE_MAIN);
            host.Step(5);
        }

        /// <summary>
        /// Needs the menu on screen. It returns once the panel exists, usually before the answer is
        /// in, so callers pump until the rows they expect are there.
        /// </summary>
        public UIRankPanel Open()
        {
            Main.btnRank!.Press();
            host.Step(2);
            return UIManager.GetPanel<UIRankPanel>(UIManager.strRankPanel)!;
        }

        private readonly List<string> _lines = new();

        private void OnLine(LogLevel level, string line)
        {
            // The lock keeps the list whole when a line is logged on one thread while a test
            // counts on another.
            lock (_lines) _lines.Add(line);
        }

        /// <summary>How many log lines so far hold <paramref name="fragment"/>.</summary>
        public int Logged(string fragment)
        {
            lock (_lines) return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
        }

        /// <summary>
        /// Counts what the server received, not what the panel meant to send; offline there is no
        /// server and the count is 0.
        /// </summary>
        public int RankRequests => server?.received.Count(r => r.target.Contains("/rank?", StringComparison.Ordinal)) ?? 0;

        /// <summary>Steps frames until <paramref name="done"/>; the answers come from another thread, so wall time bounds it.</summary>
        public void Pump(Func<bool> done)
        {
            // The condition is tested before each step, so one that already holds runs no frame.
            // After 8 seconds the test fails with the logged errors and the requests received,
            // which shows whether the request or the display went wrong.
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(sw.Elapsed.TotalSeconds < 8, "timed out waiting for the leaderboard: " + string.Join("\n", host.errors) + "\n" + string.Join("\n", server?.received.Select(r => r.target) ?? Array.Empty<string>()));
                host.Step(1);
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            Log.lineLogged -= OnLine;
            // The game stops before the server does, so it is not left running against a closed
            // server.
            host.Dispose();
            server?.Dispose();
            GameSettings.serverBaseUrl = _url;
        }
    }

    /// <summary>
    /// One string per row as index|name|value, in list order, so a single comparison covers
    /// sorting, name cleaning and rounding.
    /// </summary>
    private static string[] Rows(UIRankPanel p) => p.rankItemList
        .Select(r => r.GetComponent<PlayerRankItem>()!)
        .Select(i => i.txtRankIndex!.text + "|" + i.txtPlayerName!.text + "|" + i.txtValue!.text)
        .ToArray();

    /// <summary>
    /// Goes through the pointer handler, which ignores a toggle that is not interactable; setting
    /// isOn directly would skip that rule.
    /// </summary>
    private static void Click(Toggle? t) => t!.OnPointerClick(null!);

    [Fact]
    public void TheRankButtonOpensTheBoardSortedWithCleanNamesAndTheOwnRow()
    {
        using var rig = new Rig();
        var p = rig.Open();
        Assert.False(Main.gameObject.activeSelf);
        rig.Pump(() => p.rankItemList.Count == 3);

        // The third name loses its angle brackets and the direction character, and is cut to 16
        // characters and an ellipsis.
        Assert.Equal(new[] { "1|r1t1|13", "2|second|12", "3|color=redEvil/co…|3" }, Rows(p));
        Assert.All(p.rankItemList, r => Assert.Same(p.rankParentGo, r.transform.parent));
        Assert.All(p.rankItemList, r => Assert.Equal("PlayerRankItem", r.PoolName));
        // With rich text off, markup that got through the cleaning would show as plain letters
        // instead of styling the row.
        Assert.False(p.rankItemList[0].GetComponent<PlayerRankItem>()!.txtPlayerName!.supportRichText);
        var own = p.myItem!;
        Assert.True(own.gameObject.activeSelf);
        // Rank 4 and value 2 come from the answer, but the name is the local profile's, not the
        // "server name" that was sent.
        Assert.Equal(("4", User.username, "2"), (own.txtRankIndex!.text, own.txtPlayerName!.text, own.txtValue!.text));
        Assert.Same(ConfigManager.Instance.GetWeaponIconById(UserDataManager.Instance.GetWeaponUse()), own.imgHead!.sprite);
        Assert.False(p.loading!.activeSelf);
        Assert.False(p.NoneWifi!.activeSelf);
        Assert.Contains("r1t1", StoredPrefs.GetString(StoredPrefs.RANKINFO), StringComparison.Ordinal);
        Assert.Contains("/game/v1/7/rank?rankType=1&timeType=1&", rig.server!.received.Last().target, StringComparison.Ordinal);

        // Back to the menu.
        p.btnBack!.Press();
        rig.host.Step(2);
        Assert.True(Main.gameObject.activeSelf);
        Assert.False(p.gameObject.activeSelf);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void TogglesChooseRankingAndPeriodAndTheCurrentChoiceSendsNothing()
    {
        using var rig = new Rig();
        var p = rig.Open();
        rig.Pump(() => p.rankItemList.Count == 3);
        // The panel opens on total kills for today, ranking 1 and period 1; the toggles of the
        // current choice cannot be clicked.
        Assert.False(p.totalKillTgle!.interactable);
        Assert.False(p.todayTgle!.interactable);

        Click(p.weekTgle);
        rig.Pump(() => Rows(p).FirstOrDefault() == "1|r1t2|13");
        // Changing the ranking keeps the period: the week chosen before stays, so the answer is
        // r2t2 and not r2t1.
        Click(p.averageKillTgle);
        rig.Pump(() => Rows(p).FirstOrDefault() == "1|r2t2|13");
        Assert.Equal((2, 2), (p.rankType, p.timeType));
        Assert.Equal(new[] { true, false, true, true }, p.leftToggleObjects.Select(t => t!.interactable));
        Assert.Equal(new[] { false, true, false, false }, p.leftToggleObjects.Select(t => t!.isOn));
        Assert.Equal(new[] { true, false, true }, p.topToggleObjects.Select(t => t!.interactable));

        // Taken before the two attempts that must send nothing; ten frames then give a wrongly
        // sent request time to show up.
        int sent = rig.RankRequests;
        Click(p.averageKillTgle); // not interactable: nothing happens
        p.averageKillTgle!.isOn = true; // already on: no change is raised
        rig.host.Step(10);
        Assert.Equal(sent, rig.RankRequests);

        // Reopening asks again for the same choice.
        p.btnBack!.Press();
        rig.host.Step(2);
        Main.btnRank!.Press();
        rig.Pump(() => rig.RankRequests == sent + 1 && p.rankItemList.Count == 3);
        Assert.Contains("rankType=2&timeType=2&", rig.server!.received.Last().target, StringComparison.Ordinal);
    }

    [Fact]
    public void FastTogglingShowsOnlyTheLastChoiceWhateverOrderTheAnswersComeIn()
    {
        // The first two choices are answered late; the last one at once.
        using var rig = new Rig(r => r.target.Contains("rankType=3", StringComparison.Ordinal) ? Reply.Json(Board(r.target)) : new Reply(200, Board(r.target), delayMs: 400));
        var p = rig.Open();
        Click(p.playerLevelTgle);
        Click(p.HighScoreTgle);
        rig.Pump(() => rig.RankRequests == 3 && Rows(p).FirstOrDefault() == "1|r3t1|13");
        // The two late answers arrive after the shown one and are dropped.
        rig.Pump(() => rig.Logged("dropped") == 2);
        rig.host.Step(5);
        // Checked only after both drops are logged; any earlier, the right row could be showing
        // simply because the late answers had not come in yet.
        Assert.Equal("1|r3t1|13", Rows(p)[0]);
        Assert.Equal(3, p.rankItemList.Count);
    }

    [Fact]
    public void AnEmptyBoardSaysSoAndTheNextFullOneTakesTheNoteAway()
    {
        // An answer that succeeds but has no rows, which must look different from a failed request
        // or a missing network.
        const string empty = """{"c":200,"m":"","d":{"rankList":[],"userRank":{"index":0,"value":0}}}""";
        using var rig = new Rig(r => r.target.Contains("timeType=2", StringComparison.Ordinal) ? Reply.Json(empty) : Reply.Json(Board(r.target)));
        var p = rig.Open();
        rig.Pump(() => p.rankItemList.Count == 3);
        Assert.False(p.noEntries!.activeSelf);

        Click(p.weekTgle);
        rig.Pump(() => p.noEntries.activeSelf);
        Assert.Empty(p.rankItemList);
        Assert.Equal("No one is on this board yet. Play a battle!", p.noEntries.GetComponentInChildren<Text>()!.text);

        Click(p.historyTgle);
        rig.Pump(() => p.rankItemList.Count == 3);
        Assert.False(p.noEntries.activeSelf);
    }

    [Fact]
    public void WithoutANetworkThePanelShowsTheOfflineMarkAndNoRows()
    {
        using var rig = new Rig(offline: true);
        var p = rig.Open();
        rig.Pump(() => p.NoneWifi!.activeSelf);
        Assert.Empty(p.rankItemList);
        Assert.False(p.myItem!.gameObject.activeSelf);
        Assert.False(p.loading!.activeSelf);
        // With no answer there is nothing to keep, so the stored rank info stays empty.
        Assert.Equal("", StoredPrefs.GetString(StoredPrefs.RANKINFO));
    }

    [Fact]
    public void AnUnrankedPlayerHasNoOwnRowAndAServerErrorKeepsTheListShown()
    {
        // The failure is in the body's c field, so the panel has to look at that code as well as
        // at the HTTP result. In the other answers an own index of 0 stands for a player without a
        // rank.
        using var rig = new Rig(r => r.target.Contains("timeType=3", StringComparison.Ordinal)
            ? Reply.Json("""{"c":500,"m":"busy","d":null}""")
            : Reply.Json(Board(r.target, ownIndex: 0)));
        var p = rig.Open();
        rig.Pump(() => p.rankItemList.Count == 3);
        Assert.False(p.myItem!.gameObject.activeSelf);

        Click(p.historyTgle);
        // The popup is held through a reference that may have lost its target, so the wait needs
        // the reference, a target that can still be had and a target that tests true.
        rig.Pump(() => UIManager.go is not null && UIManager.go.TryGetTarget(out var g) && g);
        UIManager.go!.TryGetTarget(out var popup);
        Assert.Contains("Not Found!", popup!.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.Equal("1|r1t1|13", Rows(p)[0]);
    }

    [Fact]
    public void AnAnswerThatArrivesAfterThePanelClosedIsNeitherShownNorStored()
    {
        // The delay leaves time to close the panel while its request is still under way.
        using var rig = new Rig(r => new Reply(200, Board(r.target), delayMs: 300));
        var p = rig.Open();
        p.btnBack!.Press();
        rig.host.Step(1);
        // Waits for the log line of the answer's handler. Without it, the empty list below could
        // just mean that the answer had not arrived.
        rig.Pump(() => rig.Logged("OnGetRankInfoBack 1") == 1);
        rig.host.Step(10);
        Assert.Empty(p.rankItemList);
        Assert.Equal("", StoredPrefs.GetString(StoredPrefs.RANKINFO));
    }

    /// <summary>Where the first row sits against the list's window and the column header above it, in screen pixels.</summary>
    private static (float rowTop, float viewTop, float headerBottom) FirstRow(UIRankPanel p)
    {
        var row = (RectTransform)p.rankItemList[0].transform;
        var view = (RectTransform)p.transform.Find("TaskBg")!;
        var header = (RectTransform)p.transform.Find("Header")!;
        // Screen y grows upwards here: yMax is the top edge of the row and the window, yMin the
        // bottom edge of the header.
        return (Quorvel.Game.Tests.UI.ScreenLayout.ScreenBox(row, row.rect).yMax, Quorvel.Game.Tests.UI.ScreenLayout.ScreenBox(view, view.rect).yMax,
            Quorvel.Game.Tests.UI.ScreenLayout.ScreenBox(header, header.rect).yMin);
    }

    [Fact]
    public void ASingleRowStaysWhollyInTheListAfterReopeningSwitchingAndScrolling()
    {
        const string one = "{\"c\":200,\"m\":\"\",\"d\":{\"rankList\":[{\"index\":1,\"username\":\"only\",\"imageIcon\":\"\",\"curWeaponName\":\"1001\",\"online\":1,\"value\":5}],"
            + "\"userRank\":{\"index\":1,\"username\":\"only\",\"imageIcon\":\"\",\"curWeaponName\":\"1001\",\"online\":1,\"value\":5}}}";
        using var rig = new Rig(_ => Reply.Json(one));
        void Check(UIRankPanel p, string when)
        {
            rig.Pump(() => p.rankItemList.Count == 1);
            // Gives layout and scrolling 30 frames to settle, so the position measured is the
            // resting one and not one from the middle of a move.
            rig.host.Step(30);
            var (rowTop, viewTop, headerBottom) = FirstRow(p);
            var g = (RectTransform)p.rankParentGo!;
            var info = $" content at {g.anchoredPosition}, {g.rect.height} high";
            // The row may stand at most half a pixel above the window's top and 20 below it: for a
            // window top of 800, anything from 780 to 800.5 passes.
            Assert.True(rowTop <= viewTop + 0.5f, $"{when}: the row's top ({rowTop}) is above the list's window ({viewTop}), under the header ({headerBottom})" + info);
            Assert.True(rowTop >= viewTop - 20f, $"{when}: the row ({rowTop}) is not at the top of the list ({viewTop})");
        }
        var p = rig.Open();
        Check(p, "first opening");
        p.btnBack!.Press();
        rig.host.Step(2);
        // The panel is fetched again after closing, so the check works on whichever object the
        // second opening shows.
        p = rig.Open();
        Check(p, "reopened");
        Click(p.weekTgle);
        Check(p, "another period");
        Click(p.averageKillTgle);
        Check(p, "another board");
        // The wheel over a list shorter than its window leaves it where it is.
        var scroll = p.transform.Find("TaskBg")!.GetComponent<ScrollRect>()!;
        scroll.OnScroll(new Quorvel.Engine.UI.PointerEventData { scrollDelta = new System.Numerics.Vector2(0, -3) });
        Check(p, "after the wheel");
        Assert.Empty(rig.host.errors);
    }
}
