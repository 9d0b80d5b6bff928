/*
 * Drives the static UIManager, and the popup, loading screen and canvas scaler around it, against
 * small scenes built by hand. A test creates the GameTestHost first, then the objects, then calls
 * UIManager, and reads the activeSelf flags and the bar's lastWin to see which rules ran.
 * BuildRoot supplies the object tree and registers test panels under chosen names, which is how
 * Show and GetPanel find them later. The popup test needs a UIController on the root instead, and
 * the last two tests work on a single component without any panels.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Game.Tests.UI;

[Collection("game")]
public class UIManagerTests
{
    /// <summary>
    /// The name is a settable field so that BuildRoot can choose it at run time; it is still empty
    /// while AddComponent runs.
    /// </summary>
    private sealed class TestPanel : GUIControl
    {
        public string panelName = "";
        public override string Name => panelName;
    }

    private sealed class TopBar : Behaviour, ITopBar
    {
        public string lastWin { get; set; } = "";
    }

    /// <summary>A UI root with the children the rules look for, and the named panels, all inactive.</summary>
    private static (GameObject root, GameObject bar, GameObject bg) BuildRoot(params string[] panels)
    {
        var root = new GameObject("UIController");
        var canvas = new GameObject("2DCanvas");
        canvas.transform.SetParent(root.transform);
        var bar = new GameObject("UITopPanel");
        bar.transform.SetParent(canvas.transform);
        bar.AddComponent<TopBar>();
        var show = new GameObject("Show3DParent");
        show.transform.SetParent(root.transform);
        var c = new GameObject("Canvas");
        c.transform.SetParent(show.transform);
        var bg = new GameObject("Bg");
        bg.transform.SetParent(c.transform);
        foreach (var n in panels)
        {
            var go = new GameObject(n);
            go.transform.SetParent(canvas.transform);
            var p = go.AddComponent<TestPanel>();
            // Registration happens at creation; the name must be set before, as a template would have it.
            UIManager.Unregister(p);
            p.panelName = n;
            UIManager.Register(p);
            // Panels start inactive because Show does nothing for a panel that is already active,
            // and its background and bar rules would then go untested.
            go.SetActive(false);
        }
        return (root, bar, bg);
    }

    [Fact]
    public void ShowAppliesTheBackgroundAndCoinBarRulesOnceAndLogsThePanel()
    {
        using var h = new GameTestHost();
        var (_, bar, bg) = BuildRoot("UIMain", "UIChooseMode", "UIBattlePanel");
        var events = new List<string>();
        void OnEvent(string n, string? k, string? v) => events.Add(n);
        AnalyticsSink.logged += OnEvent;
        try
        {
            UIManager.Show("UIBattlePanel");
            Assert.False(bg.activeSelf);
            Assert.False(bar.activeSelf);
            Assert.Equal("UIBattlePanel", bar.GetComponent<TopBar>()!.lastWin);
            UIManager.Show("UIMain");
            Assert.True(bg.activeSelf);
            Assert.True(bar.activeSelf);
            events.Clear();
            // The bar is switched off by hand, against the rule for UIMain, so a repeated Show
            // that ran the rules again would turn it back on and be noticed.
            bar.SetActive(false);
            UIManager.Show("UIMain"); // already active: nothing at all
            Assert.False(bar.activeSelf);
            Assert.Empty(events);
            UIManager.Show("UIChooseMode");
            Assert.False(bar.activeSelf);
            UIManager.Show("UIChooseMode", true);
            Assert.Contains("Panel_UIChooseMode", events);
        }
        finally { AnalyticsSink.logged -= OnEvent; }
    }

    /// <summary>
    /// The rows with false still expect lastWin to hold the panel's name, so the bar is told of the
    /// change even when it ends up hidden.
    /// </summary>
    [Theory]
    [InlineData("UIMain", true)]
    [InlineData("UIWeaponPage", true)]
    [InlineData("UIShopPage", true)]
    [InlineData("UITaskPanel", true)]
    [InlineData("UICharacterPage", true)]
    [InlineData("UIExitPanel", true)]
    [InlineData("UIChooseMode", false)]
    [InlineData("UIBattleOver", false)]
    public void TheCoinBarShowsOnTheMenuPages(string panel, bool shown)
    {
        using var h = new GameTestHost();
        var (_, bar, _) = BuildRoot(panel);
        UIManager.Show(panel);
        Assert.Equal(shown, bar.activeSelf);
        Assert.Equal(panel, bar.GetComponent<TopBar>()!.lastWin);
    }

    [Fact]
    public void ShowAndHideSwitchesPanelsAndIgnoresItsOwnAndUnknownNames()
    {
        using var h = new GameTestHost();
        BuildRoot("UIMain", "UIChooseMode");
        UIManager.Show("UIMain");
        var main = UIManager.GetPanel<GUIControl>("UIMain")!;
        // Switching to the panel that is being hidden must leave it up, or no panel would remain
        // on screen. The unknown name below follows the same rule: nothing is hidden unless there
        // is something to show instead.
        UIManager.ShowAndHide("UIMain", main);
        Assert.True(main.gameObject.activeSelf);
        UIManager.ShowAndHide("NoSuchPanel", main);
        Assert.True(main.gameObject.activeSelf);
        UIManager.ShowAndHide("UIChooseMode", main);
        Assert.False(main.gameObject.activeSelf);
        Assert.True(UIManager.IsShown("UIChooseMode"));
        UIManager.HideAll();
        Assert.False(UIManager.IsShown("UIChooseMode"));
        Assert.Null(UIManager.GetUI("NoSuchPanel"));
    }

    [Fact]
    public void TheFirstRegistrationOfANameWins()
    {
        using var h = new GameTestHost();
        BuildRoot("UIMain");
        var first = UIManager.GetPanel<GUIControl>("UIMain");
        // This second tree brings another UIMain object, and registering it must leave the first
        // entry in place.
        BuildRoot("UIMain");
        Assert.Same(first, UIManager.GetPanel<GUIControl>("UIMain"));
    }

    [Fact]
    public void OnlyOnePopupLivesAtATimeAndItDestroysItselfAfterTwoSeconds()
    {
        using var h = new GameTestHost();
        var root = new GameObject("UIController");
        var canvas = new GameObject("2DCanvas");
        canvas.transform.SetParent(root.transform);
        root.AddComponent<UIController>();
        UIManager.PopupMsg("first");
        // The first popup is still alive, so this message is dropped; it neither replaces the text
        // nor waits in a queue.
        UIManager.PopupMsg("second");
        var popups = canvas.GetComponentsInChildren<PopupInfo>(true);
        Assert.Single(popups);
        Assert.Equal("first", popups[0].msgText!.text);
        h.Step(60);
        Assert.NotNull(canvas.GetComponentInChildren<PopupInfo>(true));
        // At 1/60 s a frame, the first 60 frames make 1 s, within the popup's two seconds; these
        // 70 bring it to about 2.17 s, just past them.
        h.Step(70);
        Assert.Null(canvas.GetComponentInChildren<PopupInfo>(true));
        // Once the old popup is destroyed a new message must get through, so the one-at-a-time
        // guard has to let go with it.
        UIManager.PopupMsg("third");
        Assert.Equal("third", canvas.GetComponentInChildren<PopupInfo>(true)!.msgText!.text);
    }

    /// <summary>
    /// The value is rounded, not cut off: 0.456 is 45.6 percent and shows as 46%.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "10%")]
    [InlineData(1f, "100%")]
    [InlineData(0.456f, "46%")]
    [InlineData(0f, "0%")]
    public void TheLoadingScreenShowsWholePercent(float progress, string text)
    {
        using var h = new GameTestHost();
        var go = new GameObject("UILoading");
        var label = new GameObject("Percent").AddComponent<Text>();
        var l = go.AddComponent<UILoading>();
        l.processTxt = label;
        l.SetProgress(progress);
        Assert.Equal(text, label.text);
    }

    /// <summary>
    /// The limit is 5:3, about 1.667. 1024x768 gives 1.333 and matches width (0), 1280x720 gives
    /// 1.778 and matches height (1), and 800x480 is exactly 5:3 and counts as wide.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]   // 4:3 is narrower than 5:3: match width
    [InlineData(1280, 720, 1f)]   // 16:9 is wider: match height
    [InlineData(800, 480, 1f)]
    public void TheScalerMatchesWidthOnNarrowScreensAndHeightOnWideOnes(int w, int hgt, float match)
    {
        using var h = new GameTestHost();
        // The screen size has to be set before Adjust runs, since the match is worked out during
        // that call.
        h.host.options.width = w;
        h.host.options.height = hgt;
        var go = new GameObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        var adj = go.AddComponent<AdjustScaler>();
        adj.Adjust();
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }
}
