/*
 * Checks the rules of UIManager's screen stack with four small fake screens, then the building of
 * real panels on the running menu. The fakes write every call they receive into the shared list
 * Told and count their back presses, so a test can compare the exact order of calls after Push,
 * Pop, Replace and Back. The second class boots the game and follows the exit dialog from not
 * built, to shown, to closed by the back key.
 */
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.UI;

namespace Quorvel.Game.Tests.UI;

/// <summary>The screen stack: what is on top, what each screen is told, and where the back key goes.</summary>
[Collection("game")]
public sealed class ScreenStackTests : IDisposable
{
    private readonly GameTestHost _host = new();
    /// <summary>
    /// Static because the nested screens write to it without a reference to the test. Dispose
    /// empties it, and tests of one xUnit collection run one after another, so each starts with an
    /// empty list.
    /// </summary>
    private static readonly List<string> Told = new();

    public void Dispose()
    {
        Told.Clear();
        _host.Dispose();
    }

    private abstract class Screen : GUIControl
    {
        public int backs;
        /// <summary>
        /// The answer OnBack gives: true means the key was taken, and UIManager.Back passes the
        /// answer on.
        /// </summary>
        public bool takesBack = true;
        public override void OnEnter() => Told.Add(Name + " enter");
        public override void OnSuspend() => Told.Add(Name + " suspend");
        public override void OnResume() => Told.Add(Name + " resume");
        public override void OnExit() => Told.Add(Name + " exit");
        public override bool OnBack()
        {
            backs++;
            return takesBack;
        }
    }

    private sealed class Menu : Screen { public override string Name => "Menu"; }
    private sealed class Page : Screen { public override string Name => "Page"; }
    private sealed class Offer : Screen
    {
        public override string Name => "Offer";
        public override ScreenLayer layer => ScreenLayer.Popup;
    }
    private sealed class Ask : Screen
    {
        public override string Name => "Ask";
        public override ScreenLayer layer => ScreenLayer.Dialog;
    }

    /// <summary>
    /// Type, object and Name agree for all four screens, so Make&lt;Menu&gt;() provides the screen
    /// that Push("Menu") asks for. It starts inactive and is left for Push to show.
    /// </summary>
    private static T Make<T>() where T : Screen, new()
    {
        var go = new GameObject(typeof(T).Name);
        var s = go.AddComponent<T>();
        go.SetActive(false);
        return s;
    }

    /// <summary>
    /// Names from bottom to top: "Page Offer" means that Offer is on top.
    /// </summary>
    private static string Stack() => string.Join(" ", UIManager.stack.Select(s => s.Name));

    [Fact]
    public void PushPopAndReplaceTellEachScreenInOrder()
    {
        var (menu, page) = (Make<Menu>(), Make<Page>());
        UIManager.Push("Menu");
        UIManager.Push("Page");
        Assert.Same(page, UIManager.top);
        UIManager.Pop();
        Assert.Same(menu, UIManager.top);
        UIManager.Replace("Page");
        Assert.Equal("Page", Stack());
        Assert.False(menu.gameObject.activeSelf);
        // A pushed screen enters before the one below is suspended, while a popped one exits
        // before the one below resumes. Replace lets the old screen exit first and sends no
        // suspend.
        Assert.Equal(new[] { "Menu enter", "Page enter", "Menu suspend", "Page exit", "Menu resume", "Menu exit", "Page enter" }, Told);
    }

    [Fact]
    public void APopUpStaysOverThePagesShownAfterItAndTheBackKeyGoesToIt()
    {
        // A battle opens its offer before its HUD: the offer is still the one on top.
        var (offer, page, ask) = (Make<Offer>(), Make<Page>(), Make<Ask>());
        UIManager.Push("Offer");
        UIManager.Push("Page");
        Assert.Equal("Page Offer", Stack());
        Assert.True(UIManager.Back());
        Assert.Equal((1, 0), (offer.backs, page.backs));
        // Page was slotted in beneath the pop-up, so the offer never lost the top.
        Assert.DoesNotContain("Offer suspend", Told);

        UIManager.Push("Ask");
        UIManager.Back();
        // Back only asks the top screen and does not remove it here: Ask counts 1, Offer keeps its
        // 1 from before, and Pop is still needed to take Ask away.
        Assert.Equal((1, 1, 0), (ask.backs, offer.backs, page.backs));
        UIManager.Pop();
        Assert.Same(offer, UIManager.top);
        Assert.Equal(new[] { "Offer enter", "Page enter", "Ask enter", "Offer suspend", "Ask exit", "Offer resume" }, Told);
    }

    [Fact]
    public void AScreenThatPutItselfAwayIsNoLongerOnTopAndOnlyTheTopDecides()
    {
        var (menu, offer) = (Make<Menu>(), Make<Offer>());
        UIManager.Push("Menu");
        UIManager.Push("Offer");
        // Hidden directly, without Pop, as a screen does that closes itself; top must pass over
        // it.
        offer.gameObject.SetActive(false);
        Assert.Same(menu, UIManager.top);
        UIManager.Back();
        Assert.Equal((1, 0), (menu.backs, offer.backs));

        // A top screen that does not take the key leaves it untaken: nothing under it is asked.
        var page = Make<Page>();
        UIManager.Push("Page");
        // By the time the next push is done, the hidden offer has left the stack altogether.
        Assert.DoesNotContain(offer, UIManager.stack);
        page.takesBack = false;
        Assert.False(UIManager.Back());
        // Page was asked and refused; the menu's 1 comes from the earlier press.
        Assert.Equal((1, 1), (page.backs, menu.backs));
        Assert.DoesNotContain(UIManager.stack, s => !s);
    }
}

/// <summary>The game builds a panel the first time it is shown, not at start-up.</summary>
[Collection("game")]
public sealed class PanelsOnFirstShowTests
{
    [Fact]
    public void OnTheMenuOnlyItsPanelsAreBuiltAndAPanelIsBuiltWhenFirstShown()
    {
        using var h = Menus.MenuWorld.BootToMenu();
        Assert.True(UIManager.IsBuilt(UIManager.strUIMain));
        foreach (var name in new[] { UIManager.strShopPanel, UIManager.strUIReborn, UIManager.strUIBattleOver, UIManager.strSettlementPanel, UIManager.strExitPanel })
            Assert.False(UIManager.IsBuilt(name), name + " was built before it was shown");
        // Asking whether a panel is shown must not build it, hence the repeated IsBuilt check
        // right after.
        Assert.False(UIManager.IsShown(UIManager.strExitPanel));
        Assert.False(UIManager.IsBuilt(UIManager.strExitPanel));

        // Escape on the menu asks to leave: the dialog is built then, and it is the top screen.
        GameLauncher.backKeyPressed!.Invoke();
        h.Step(2);
        Assert.True(UIManager.IsShown(UIManager.strExitPanel));
        Assert.Equal(UIManager.strExitPanel, UIManager.top?.Name);
        // The second press goes to the dialog, which closes within the call, so no step is needed
        // before the checks.
        GameLauncher.backKeyPressed!.Invoke();
        Assert.False(UIManager.IsShown(UIManager.strExitPanel));
        Assert.Equal(UIManager.strUIMain, UIManager.top?.Name);
        Assert.True(h.errors.Count == 0, string.Join("\n", h.errors));
    }
}
