/*
 * Tests buying coin packs with the test store, from the shop's buttons down to the files on disk.
 * A purchase is written to the ledger, credited to the profile and then cleared from the ledger,
 * and entries still pending are handed over when the store starts. BootWithStore waits for that
 * start, and OpenDialog goes on to the confirm dialog of the first pack. Tests that need an old or
 * damaged ledger write it before the game boots, since the start is when it is read.
 */
using System.Globalization;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.Services.Store;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

[Collection("game")]
public class TestStoreTests
{
    private const string Pack1 = "io.games.quorvel.battle.coins1200";

    private static UIShopPage Shop => UIManager.GetPanel<UIShopPage>(UIManager.strShopPanel)!;
    /// <summary>
    /// Use it only after BootWithStore has returned, when the store has been started and the cast
    /// holds.
    /// </summary>
    private static TestStore Store => (TestStore)Purchaser.checkout!;
    private static string LedgerFile(GameTestHost h) => Path.Combine(h.dataDir, PurchaseLedger.FileName);

    private static GameTestHost BootWithStore(string? prefs = null, Action<GameTestHost>? beforeBoot = null)
    {
        var h = BootToMenu(prefsJson: prefs, beforeBoot: beforeBoot);
        // The main menu can be reached before the store is ready, so this waits separately, for at
        // most five seconds.
        Assert.True(h.RunUntil(() => Purchaser.IsInitialized, 5f), "the store did not start with the loading state");
        h.Step(2);
        return h;
    }

    /// <summary>The first pack's buy button pressed in the shop opened from the menu: the test store's dialog.</summary>
    private static TestStoreConfirm OpenDialog(GameTestHost h)
    {
        Main.btnShop!.Press();
        h.Step(20);
        Assert.True(UIManager.IsShown(UIManager.strShopPanel));
        Shop.m_shopItem1!.btnBuy!.Press();
        h.Step(1);
        var dialog = Store.dialog;
        Assert.NotNull(dialog);
        return dialog!;
    }

    [Fact]
    public void TheShopSellsTheFourShippedPacksAtTheirListPrices()
    {
        using var h = BootWithStore();
        Main.btnShop!.Press();
        h.Step(20);
        var items = Shop.Items.ToArray();
        var skus = ConfigManager.Instance.GetSkuInfos();
        Assert.Equal(4, items.Length);
        // Also fixes the order: the shop's entries follow the configured list one for one.
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(skus[k].store_sku_id_android, items[k]!.m_skuId);
            Assert.Equal(ConfigManager.FormatDollarPrice(skus[k].price_dollar), items[k]!.txtPrice!.text);
            Assert.Equal(skus[k].num.ToString("N0", CultureInfo.InvariantCulture), items[k]!.txtCoinNum!.text);
        }
        // A literal price, because the loop above uses the same formatter on both sides and would
        // not notice a wrong format.
        Assert.Equal("$ 0.99", items[0]!.txtPrice!.text);
        Shop.BtnClose!.Press();
        Assert.False(UIManager.IsShown(UIManager.strShopPanel));
        Assert.Empty(h.errors);
    }

    [Fact]
    public void TheCoinBarPlusOnTheWeaponPageOpensTheShopAndClosingGoesBackToThePage()
    {
        using var h = BootWithStore();
        Main.btnWeapon!.Press();
        h.Step(5);
        var plus = CoinBar.transform.Find("RightTopBar/BtnAddCoin")!.GetComponent<Engine.UI.Button>()!;
        plus.Press();
        h.Step(20);
        Assert.True(UIManager.IsShown(UIManager.strShopPanel));
        // The shop remembers the page it was opened over, which is how closing it leads back there
        // and not to the menu.
        Assert.Equal(UIManager.strUIWeaponPage, Shop.m_BackGroundPanel);
        Assert.True(WeaponPage.gameObject.activeSelf);
        Shop.BtnClose!.Press();
        h.Step(2);
        Assert.False(UIManager.IsShown(UIManager.strShopPanel));
        Assert.True(WeaponPage.gameObject.activeSelf);
        Assert.True(CoinBar.gameObject.activeInHierarchy);
        Assert.Empty(h.errors);
    }

    /// <summary>The game runs with invariant globalisation; a player's number format is made here by hand.</summary>
    [Theory]
    [InlineData(".", ",", "$")]
    [InlineData(",", ".", "€")]
    [InlineData(",", "\u00a0", "€")]
    [InlineData("\u066b", "\u066c", "ر.س")]
    public void PricesReadTheSameInEveryCulture(string decimals, string groups, string currency)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only; its clone can be changed.
            var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Sets the number and the currency separators alike, so a price formatted either way
            // with the current culture would show them.
            c.NumberFormat.NumberDecimalSeparator = c.NumberFormat.CurrencyDecimalSeparator = decimals;
            c.NumberFormat.NumberGroupSeparator = c.NumberFormat.CurrencyGroupSeparator = groups;
            c.NumberFormat.CurrencySymbol = currency;
            CultureInfo.CurrentCulture = c;
            Assert.Equal("$ 0.99", ConfigManager.FormatDollarPrice(0.99f));
            // A price has no thousands separator, unlike the coin figures.
            Assert.Equal("$ 1200.00", ConfigManager.FormatDollarPrice(1200f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void BuyingThroughTheDialogCreditsThePackOnceAndClearsTheRecord()
    {
        using var h = BootWithStore();
        string? succeeded = null;
        // Subscribed before the purchase, since the event is raised while it is being completed.
        EventBus.Instance.Subscribe((PurchaseCreditedEvent e) => succeeded = e.productId);
        int coins = User.coinNum;
        var dialog = OpenDialog(h);
        Assert.Contains("No money is charged", dialog.notice!.text);
        Assert.Equal("Test store", dialog.title!.text);
        Assert.Equal("1,200", dialog.coins!.text);
        Assert.Contains("$ 0.99", dialog.product!.text);
        dialog.btnBuy!.Press();
        h.Step(2);
        Assert.Equal(Pack1, succeeded);
        Assert.Equal(coins + 1200, StoredProfile(h).coinNum);
        // Two records guard a purchase, the store's ledger and the purchaser's list of credited
        // transactions. Both must be empty once the pack is paid out.
        Assert.Empty(Store.ledger.pending);
        Assert.Empty(Purchaser.ReadCredited());
        Assert.Null(Store.dialog);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void CancellingChargesNothingAndReportsAFailedPurchase()
    {
        using var h = BootWithStore();
        string? failed = null;
        EventBus.Instance.Subscribe((PurchaseFailedEvent e) => failed = e.productId);
        int coins = User.coinNum;
        OpenDialog(h).btnCancel!.Press();
        h.Step(2);
        Assert.Equal(Pack1, failed);
        Assert.Equal(coins, User.coinNum);
        Assert.Empty(Store.ledger.pending);
        // Either there is no ledger file or it does not mention the pack; the file is read only if
        // it exists.
        Assert.False(File.Exists(LedgerFile(h)) && File.ReadAllText(LedgerFile(h)).Contains(Pack1));
    }

    /// <summary>
    /// The process killed at each step of a purchase: what is on disk at that moment (prefs and the store's
    /// record, both written whole or not at all) is all the next start gets. The pack is credited exactly once.
    /// </summary>
    [Theory]
    [InlineData(StoreCrashPoints.LedgerWritten)]
    [InlineData(StoreCrashPoints.CreditStaged)]
    [InlineData(StoreCrashPoints.CreditSaved)]
    [InlineData(StoreCrashPoints.LedgerCleared)]
    [InlineData(StoreCrashPoints.Done)]
    public void AKillAtAnyStepNeitherLosesNorDoublesThePack(string point)
    {
        // Kept outside the host's data folder, because it has to outlive the first run.
        var snapshot = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", "kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(snapshot);
        try
        {
            int coins;
            using (var h = BootWithStore())
            {
                coins = User.coinNum;
                // Nothing is really killed: the data folder is copied when the chosen step is
                // reached, and the first run then carries on to its end. The copy is what a kill
                // at that step would have left.
                StoreCrashPoints.hit = p =>
                {
                    if (p != point) return;
                    foreach (var f in Directory.GetFiles(h.dataDir)) File.Copy(f, Path.Combine(snapshot, Path.GetFileName(f)), true);
                };
                OpenDialog(h).Buy();
                h.Step(2);
                Assert.Equal(coins + 1200, User.coinNum);
            }
            // Files are copied only at the chosen step, so a missing prefs file means the step
            // never came and the rest would prove nothing.
            Assert.True(File.Exists(Path.Combine(snapshot, Engine.Prefs.FileName)), "the crash point was never reached");

            var prefs = File.ReadAllText(Path.Combine(snapshot, Engine.Prefs.FileName));
            using (var h = BootWithStore(prefs, host =>
            {
                var ledger = Path.Combine(snapshot, PurchaseLedger.FileName);
                // The second run gets a fresh folder, so the ledger is copied in before it boots.
                // At some steps there may be no ledger to copy.
                if (File.Exists(ledger)) File.Copy(ledger, LedgerFile(host));
            }))
            {
                h.Step(5);
                // One credit over both runs, whether it was already in the copied prefs or is made
                // up for at this start: 100 + 1200 = 1300.
                Assert.Equal(coins + 1200, StoredProfile(h).coinNum);
                Assert.Empty(Store.ledger.pending);
                // A new ledger object reads the file again, so this checks the disk and not just
                // the running store's memory.
                Assert.Empty(new PurchaseLedger(h.dataDir).pending);
                Assert.Empty(h.errors);
            }
        }
        finally { Directory.Delete(snapshot, true); }
    }

    [Fact]
    public void APurchaseLeftPendingIsHandedOverAtTheNextStartAndCreditedOnce()
    {
        // Seeds the ledger before the boot, as a run that ended between payment and credit would
        // leave it.
        using var h = BootWithStore(beforeBoot: host => Assert.True(new PurchaseLedger(host.dataDir).Add("test-left-over", "io.games.quorvel.battle.coins4000")));
        Assert.Equal(100 + 4000, StoredProfile(h).coinNum);
        Assert.Empty(new PurchaseLedger(h.dataDir).pending);
        Assert.Empty(Purchaser.ReadCredited());
    }

    [Fact]
    public void APurchaseWrittenDownThreeTimesIsPaidOnce()
    {
        // Three entries share one transaction id and so count as one purchase: 100 + 1200 = 1300,
        // where paying each would give 3700.
        using var h = BootWithStore(beforeBoot: host => File.WriteAllText(Path.Combine(host.dataDir, PurchaseLedger.FileName),
            "{\"pending\": [" + string.Join(",", Enumerable.Repeat("{\"transactionId\": \"test-thrice\", \"productId\": \"" + Pack1 + "\"}", 3)) + "]}"));
        Assert.Equal(100 + 1200, StoredProfile(h).coinNum);
        Assert.Empty(new PurchaseLedger(h.dataDir).pending);
        Assert.Empty(Purchaser.ReadCredited());
    }

    [Fact]
    public void APendingPurchaseOfAProductTheShopDoesNotSellIsKeptAndSaid()
    {
        using var h = BootWithStore(beforeBoot: host => Assert.True(new PurchaseLedger(host.dataDir).Add("test-gone", "io.games.quorvel.battle.retired")));
        Assert.Equal(100, User.coinNum);
        // An unknown product cannot be credited, so its entry stays in the ledger and the error
        // names the product; dropping it would lose the purchase.
        Assert.Equal("test-gone", Assert.Single(new PurchaseLedger(h.dataDir).pending).transactionId);
        Assert.Single(h.errors, l => l.Contains("io.games.quorvel.battle.retired", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableRecordIsKeptAsideAndTheStoreStartsEmpty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", "ledger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The host is made first so that the error the ledger logs is collected in h.errors; the
        // game itself is not booted.
        using var h = new GameTestHost(1, dir);
        // JSON that breaks off in the middle of an entry.
        File.WriteAllText(Path.Combine(dir, PurchaseLedger.FileName), "{\"pending\": [ {\"transactionId\": ");
        var ledger = new PurchaseLedger(dir);
        Assert.Empty(ledger.pending);
        // The damaged file is kept under a new name, so its content is not overwritten by the next
        // entry written.
        Assert.Single(Directory.GetFiles(dir, PurchaseLedger.FileName + ".corrupt-*"));
        Assert.Contains(h.errors, l => l.Contains("does not read", StringComparison.Ordinal));
        Assert.True(ledger.Add("t1", Pack1));
        Assert.Equal("t1", Assert.Single(new PurchaseLedger(dir).pending).transactionId);
    }

    [Fact]
    public void BuyingBeforeTheStoreHasStartedCreditsNothing()
    {
        // Only the host is created and the game is not booted, so the purchaser has not been
        // initialised.
        using var h = new GameTestHost();
        var lines = new List<string>();
        void On(LogLevel _, string l) => lines.Add(l);
        // The log event is static, so the handler has to come off again in the finally block or it
        // would keep collecting lines from later tests.
        Log.lineLogged += On;
        try
        {
            Purchaser.Instance.BuyConsumable(Pack1);
            Assert.Contains(lines, l => l.Contains("BuyProductID FAIL. Not initialized.", StringComparison.Ordinal));
            Assert.Empty(Purchaser.ReadCredited());
        }
        finally { Log.lineLogged -= On; }
    }
}
