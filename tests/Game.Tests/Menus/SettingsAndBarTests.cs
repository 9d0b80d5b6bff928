/*
 * Exercises the settings page, the coin bar and the exit dialog on the booted menu. Values are set
 * through sliders, toggles and buttons, then checked on the screen, in the running services and in
 * prefs.json, which is what a later start would read. The back key is simulated by invoking the
 * launcher's callback. Tests that replace the address opener or the privacy address put both back
 * in a finally block, because these are static and would carry over into later tests.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

[Collection("game")]
public class SettingsAndBarTests
{
    /// <summary>
    /// Looked up afresh on each use, and found while hidden too, which the checks for an inactive
    /// bar rely on.
    /// </summary>
    private static GameObject Bar => UIController.FindUnderRoot("2DCanvas/UITopPanel")!;

    [Fact]
    public void BothSlidersStartAtTheStoredVolumesAndStoreWhatThePlayerSets()
    {
        // The two volumes differ, so sliders wired to the wrong setting would be noticed.
        var prefs = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {\"" + StoredPrefs.AUDIO_MUSIC_VOLUME + "\": 0.3, \"" + StoredPrefs.AUDIO_EFFECT_VOLUME + "\": 0.6}, \"strings\": {}}";
        using var h = BootToMenu(prefsJson: prefs);
        Main.btnSystemSet!.Press();
        var s = Settings;
        Assert.True(s.gameObject.activeSelf);
        Assert.Equal(0.3f, s.musicSlider!.value, 3);
        Assert.Equal(0.6f, s.soundSlider!.value, 3);
        s.musicSlider.value = 0.8f;
        s.soundSlider.value = 0.1f;
        // The sound follows the slider at once; the file is only examined after the page has been
        // closed.
        Assert.Equal(0.8f, SoundManager.MusicVolume, 3);
        Assert.Equal(0.1f, SoundManager.EffectVolume, 3);
        s.btnClose!.Press();
        var stored = PrefsFile(h).GetProperty("floats");
        Assert.Equal(0.8f, stored.GetProperty(StoredPrefs.AUDIO_MUSIC_VOLUME).GetSingle(), 3);
        Assert.Equal(0.1f, stored.GetProperty(StoredPrefs.AUDIO_EFFECT_VOLUME).GetSingle(), 3);
        // Opened again, the sliders show what was set.
        Main.btnSystemSet.Press();
        Assert.Equal(0.8f, s.musicSlider.value, 3);
        Assert.Equal(0.1f, s.soundSlider.value, 3);
    }

    [Fact]
    public void TheLanguageTogglesSwitchTheTextsAndTheChosenOneCannotBeTappedOff()
    {
        using var h = BootToMenu();
        Main.btnSystemSet!.Press();
        var s = Settings;
        Assert.True(s.enLanguage!.isOn);
        // The toggle of the current language is locked, so a tap cannot switch it off and leave no
        // language chosen.
        Assert.False(s.enLanguage.interactable);
        Assert.True(s.chinaLanguage!.interactable);
        var play = Main.btnPlay!.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal("PLAY", play.text);

        // Turning one toggle on must turn the other off and move the lock over to the new choice.
        s.chinaLanguage.isOn = true;
        Assert.Equal(LanguageManager.KEY_CN, LanguageManager.currentLanguage);
        Assert.Equal(LanguageManager.KEY_CN, PrefsFile(h).GetProperty("strings").GetProperty(StoredPrefs.LANGUAGE).GetString());
        Assert.False(s.enLanguage.isOn);
        Assert.False(s.chinaLanguage.interactable);
        Assert.True(s.enLanguage.interactable);
        // The label was fetched before the switch, so the text already on screen has to change,
        // not just texts built later. The next check rules out a Chinese entry that merely repeats
        // the English one.
        Assert.Equal(LanguageManager._instance.GetTextByKey("txtBtnPlay"), play.text);
        Assert.NotEqual("PLAY", play.text);

        s.enLanguage.isOn = true;
        Assert.Equal(LanguageManager.KEY_EN, LanguageManager.currentLanguage);
        Assert.False(s.chinaLanguage.isOn);
        Assert.Equal("PLAY", play.text);
        Assert.Empty(h.errors);
    }

    [Theory]
    [InlineData("UIMain", true)]
    [InlineData("UIBattlePanel", false)]
    public void ClosingTheSettingsBringsTheCoinBarBackOnlyOnTheMenu(string openedFrom, bool barAfter)
    {
        using var h = BootToMenu();
        UIManager.Show(UIManager.strSystemSet);
        // Set after the page is shown, so this value, not the real opener, decides on closing
        // whether the coin bar returns.
        Settings.m_BackGroundPanel = openedFrom;
        Assert.False(Bar.activeSelf);
        Settings.btnClose!.Press();
        Assert.False(Settings.gameObject.activeSelf);
        Assert.Equal(barAfter, Bar.activeSelf);
    }

    /// <summary>
    /// Both addresses end in the pop-up, by different ways: the web address is handed to the
    /// opener, which reports failure, while the file address must never reach the opener.
    /// </summary>
    [Theory]
    [InlineData("https://quorvel.example/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    public void WithoutABrowserThePrivacyAddressIsShownToCopyAndTheLogSaysSoOnce(string address, bool webAddress)
    {
        using var h = BootToMenu();
        var asked = new List<string>();
        var before = Application.urlOpener;
        var url = Quorvel.Flow.GameSettings.privacyUrl;
        Application.urlOpener = u => { asked.Add(u); return false; };
        try
        {
            Quorvel.Flow.GameSettings.privacyUrl = address;
            Main.btnSystemSet!.Press();
            Settings.btnPrivate!.Press();
            // Waits up to two seconds, so the pop-up need not appear in the same frame as the
            // press.
            Assert.True(h.RunUntil(() => Settings.addressPopup!.activeSelf, 2f), "no address to copy");
        }
        finally
        {
            Application.urlOpener = before;
            Quorvel.Flow.GameSettings.privacyUrl = url;
        }
        Assert.Equal(webAddress ? new[] { address } : Array.Empty<string>(), asked);
        Assert.Equal(address, Settings.addressText!.text);
        Settings.btnCopy!.Press();
        Assert.Equal(address, Application.clipboard);
        // The two phrases do not contain one another, so a failure logged once cannot also match
        // the search for success below.
        Assert.Single(h.logLines, l => l.Contains("privacy page not opened", StringComparison.Ordinal));
        Assert.DoesNotContain(h.logLines, l => l.Contains("privacy page opened", StringComparison.Ordinal));

        // Escape closes the pop-up first, then the page.
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.False(Settings.addressPopup!.activeSelf);
        Assert.True(Settings.gameObject.activeSelf);
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.False(Settings.gameObject.activeSelf);
    }

    [Fact]
    public void ThePrivacyButtonOpensTheConfiguredWebAddressOnly()
    {
        using var h = BootToMenu();
        var opened = new List<string>();
        var before = Application.urlOpener;
        var url = Quorvel.Flow.GameSettings.privacyUrl;
        // Returning true plays the part of a browser that opened the page.
        Application.urlOpener = u => { opened.Add(u); return true; };
        try
        {
            Main.btnSystemSet!.Press();
            Settings.btnPrivate!.Press();
            // The second press comes with a file address; the list must still hold just the first,
            // configured one.
            Quorvel.Flow.GameSettings.privacyUrl = "file:///etc/passwd";
            Settings.btnPrivate.Press();
        }
        finally
        {
            Application.urlOpener = before;
            Quorvel.Flow.GameSettings.privacyUrl = url;
        }
        Assert.Equal(new[] { url }, opened);
        Assert.Equal("v" + Application.version, Settings.version!.text);
    }

    [Fact]
    public void CoinsRisingCountUpInHalfASecondAndRainTwentyCoinsIntoTheIcon()
    {
        using var h = BootToMenu();
        var bar = CoinBar;
        Assert.Equal("100", Bar.transform.Find("RightTopBar/CoinNum")!.GetComponent<Text>()!.text);
        UserDataManager.Instance.AddCoin(50);
        // The flying coins exist as soon as the coins are added, before a frame has run.
        Assert.Equal(UITopPanel.FlyingCoinCount, bar.coinList.Count);
        h.Step(15);
        // After 15 steps the count is under way, strictly between 100 and 150; after 20 more it
        // has arrived.
        Assert.InRange(bar.shownCoins, 101, 149);
        h.Step(20);
        Assert.Equal(150, bar.shownCoins);
        Assert.Equal("150", Bar.transform.Find("RightTopBar/CoinNum")!.GetComponent<Text>()!.text);
        h.Step(60);
        // Both the bar's list and the objects in the scene must be gone, or coins would pile up
        // with each reward.
        Assert.Empty(bar.coinList);
        Assert.Null(Bar.transform.Find("FlyingCoin"));
    }

    [Fact]
    public void CoinsFallingToNothingShowTheBurstAndZeroThroughout()
    {
        using var h = BootToMenu();
        var label = Bar.transform.Find("RightTopBar/CoinNum")!.GetComponent<Text>()!;
        var burst = Bar.transform.Find("RightTopBar/CoinIcon/ExplosionCoin")!.gameObject;
        // Takes exactly the 100 coins the profile starts with, so the new total is 0.
        UserDataManager.Instance.AddCoin(-100);
        Assert.Empty(CoinBar.coinList);
        Assert.True(burst.activeSelf);
        // Reads the label in 20 successive frames, so a figure counting down from 100 would fail:
        // a fall shows its final value immediately.
        for (int i = 0; i < 20; i++) { Assert.Equal("0", label.text); h.Step(1); }
        h.Step(60);
        Assert.False(burst.activeSelf);
    }

    [Fact]
    public void CoinsChangedWhileTheBarIsHiddenShowAsTheNewTotalNextTime()
    {
        using var h = BootToMenu();
        Main.btnPlay!.Press();
        Assert.False(Bar.activeSelf);
        UserDataManager.Instance.AddCoin(320);
        UIManager.GetPanel<UIChooseMode>(UIManager.strUIModeChoose)!.btnBack!.Press();
        Assert.True(Bar.activeSelf);
        // 100 + 320 = 420, read right after the bar returns with no frame in between. The gain is
        // not replayed as flying coins either.
        Assert.Equal("420", Bar.transform.Find("RightTopBar/CoinNum")!.GetComponent<Text>()!.text);
        Assert.Empty(CoinBar.coinList);
    }

    [Fact]
    public void TheBackKeyOpensTheExitDialogAndClosesItAgainAndYesQuitsWithThePrefsSaved()
    {
        using var h = BootToMenu();
        int quits = 0;
        UIExitPanel.quit = () => quits++;
        // The same key opens the dialog and, with it open, closes it; closing that way counts as
        // No.
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.True(Exit.gameObject.activeSelf);
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.False(Exit.gameObject.activeSelf);
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Exit.btnCancle!.Press();
        Assert.False(Exit.gameObject.activeSelf);
        Assert.Equal(0, quits);
        Assert.True(Bar.activeSelf);

        StoredPrefs.SetInt("MENU_TEST_MARK", 7);
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Exit.btnSure!.Press();
        Assert.Equal(1, quits);
        Assert.False(Exit.gameObject.activeSelf);
        // Looks for the mark in prefs.json, so it has to be on disk by the time Yes has been
        // handled.
        Assert.Equal(7, StoredInt(h, "MENU_TEST_MARK"));
    }

    [Fact]
    public void CancellingTheExitDialogInABattleLeavesNoCoinBarOnTheBattleScreen()
    {
        using var h = BootToMenu();
        // Hides the bar as it would be during a battle, without starting one. The dialog shows it
        // for as long as it is open, and cancelling must return to the hidden state.
        UIManager.HideTopUI(false);
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.True(Bar.activeSelf);
        Exit.btnCancle!.Press();
        Assert.False(Bar.activeSelf);
    }

    [Fact]
    public void EscapeThatEndsANameEditDoesNotAlsoAskToLeave()
    {
        using var h = BootToMenu();
        // With the name field being edited, the key press belongs to the field, so the exit dialog
        // must stay closed.
        Main.nameField!.ActivateInputField();
        Quorvel.Flow.GameLauncher.backKeyPressed!.Invoke();
        Assert.False(Exit.gameObject.activeSelf);
    }
}
