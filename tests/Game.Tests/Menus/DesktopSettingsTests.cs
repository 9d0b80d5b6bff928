/*
 * Drives the settings page in a booted game and checks its labels, the prefs file and the settings
 * the running game uses. Each test starts its own host with BootToMenu, directly or through
 * OpenSettings, and disposes it at the end. Widgets are found by their path under the page's "bg"
 * node, and h.Step runs frames where a tween, input or a focus change has to take effect before
 * the next check. The last two tests leave the page alone and switch the host's window focus, once
 * in a battle and once on the menu.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The settings page's graphics and controls tabs, the colour-blind palette, and a battle that pauses when the window loses focus.</summary>
[Collection("game")]
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// The tab number is both the index into the toggle paths and the value expected in currentTab,
    /// so the UISystemSetPage constants passed in must follow the order general, graphics,
    /// controls. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static GameTestHost OpenSettings(int tab)
    {
        var h = BootToMenu();
        UIManager.Show(UIManager.strSystemSet);
        h.Step(30);
        // The switch goes through the toggle rather than a call on the page, so the assertion
        // below also covers the link from the toggle to currentTab.
        Settings.transform.Find("bg/" + new[] { "Tabs/TabGeneral", "Tabs/TabGraphics", "Tabs/TabControls" }[tab])!.GetComponent<Toggle>()!.isOn = true;
        h.Step(2);
        Assert.Equal(tab, Settings.currentTab);
        return h;
    }

    /// <summary>
    /// A path that does not exist ends the test with a null reference here; a missing component
    /// comes back as null and fails where the caller uses it.
    /// </summary>
    private static T Widget<T>(string path) where T : Component => Settings.transform.Find("bg/" + path)!.GetComponent<T>()!;
    private static string Label(string path) => Widget<Text>(path + "/Label").text;

    /// <summary>
    /// The height check at the end scales with the window: at 1080 high the page must be at least
    /// 390 * 1080 / 480 - 1 = 876.5 tall. The 384-high row and the 80 percent row skip it and only
    /// have to stay inside the window.
    /// </summary>
    [Theory]
    [InlineData(800, 480, 150)]
    [InlineData(640, 384, 150)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1280, 720, 120)]
    [InlineData(800, 480, 80)]
    public void The_settings_page_and_its_title_stay_inside_the_window_at_any_interface_size(int width, int height, int percent)
    {
        // The scale is a whole percentage and is in the prefs before the boot, so the game starts
        // with it instead of being changed by the slider.
        using var h = BootToMenu(prefsJson: "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"UI_SCALE\": " + percent + "}, \"floats\": {}, \"strings\": {}}");
        // The size changes before the page is shown, so the page opens in the window under test.
        h.host.options.width = width;
        h.host.options.height = height;
        UIManager.Show(UIManager.strSystemSet);
        h.Step(40); // the opening tween and its punch
        // One buffer is refilled for each rectangle; k[0] is read as the lower left corner and
        // k[2] as the upper right.
        Span<System.Numerics.Vector3> k = stackalloc System.Numerics.Vector3[4];
        foreach (var path in new[] { "bg", "bg/Title", "bg/BtnClose", "bg/Tabs" })
        {
            ((RectTransform)Settings.transform.Find(path)!).GetWorldCorners(k);
            // Half a unit of slack on each side absorbs rounding: in an 800-wide window the right
            // edge may lie at 800.5.
            Assert.True(k[0].X >= -0.5f && k[0].Y >= -0.5f && k[2].X <= width + 0.5f && k[2].Y <= height + 0.5f,
                $"{path} at ({k[0].X:0},{k[0].Y:0})-({k[2].X:0},{k[2].Y:0}) leaves the {width}x{height} window");
        }
        ((RectTransform)Settings.transform.Find("bg")!).GetWorldCorners(k);
        // Never smaller than the page at the normal size where that fits (800x480 and up).
        if (percent >= 100 && height >= 480) Assert.True(k[2].Y - k[0].Y >= 390f * height / 480f - 1f, $"the page shrank to {k[2].Y - k[0].Y:0} high");
    }

    [Fact]
    public void The_graphics_tab_stores_each_choice_and_tells_the_window_host()
    {
        using var h = OpenSettings(UISystemSetPage.TabGraphics);
        Assert.False(Widget<Slider>("MusicSlider").gameObject.activeInHierarchy); // the general rows are hidden
        int told = 0;
        // Counts the notifications, so a choice that changed its label without raising the event,
        // or raised it twice, would spoil the total checked below.
        GraphicsSettings.changed += () => told++;

        Assert.Equal("60", Label("Graphics/FrameCap"));
        Widget<Button>("Graphics/FrameCap").Press();
        Assert.Equal("120", Label("Graphics/FrameCap"));
        Widget<Toggle>("Graphics/VSync").isOn = false;
        Assert.Equal("Off", Label("Graphics/VSync"));
        Widget<Toggle>("Graphics/ColourBlind").isOn = true;
        // The slider counts in steps of ten percent: 12 is shown as "120 %" and stored as 120.
        Widget<Slider>("Graphics/UiScale").value = 12;
        Assert.Equal("120 %", Widget<Text>("Graphics/ValueUiScale").text);
        // Anti-aliasing and the 3D scale step through their choices; the note says what the window does now.
        Assert.Equal("Auto", Label("Graphics/AntiAlias"));
        Assert.Equal("Auto", Label("Graphics/RenderScale"));
        Widget<Button>("Graphics/AntiAlias").Press();
        Assert.Equal("4× MSAA", Label("Graphics/AntiAlias"));
        Assert.Contains("Multisampling changes at the next start.", Widget<Text>("Graphics/Note").text);
        // Two presses lead from Auto to 85 %, and each counts as a change of its own.
        Widget<Button>("Graphics/RenderScale").Press();
        Widget<Button>("Graphics/RenderScale").Press();
        Assert.Equal("85 %", Label("Graphics/RenderScale"));
        // The note still reports no anti-aliasing although MSAA is chosen, because it describes
        // what is in use and multisampling waits for the next start.
        Assert.StartsWith("In use: no anti-aliasing, 3D at ", Widget<Text>("Graphics/Note").text);
        // One each for the frame cap, VSync, colour-blind choice, interface scale and
        // anti-aliasing, plus two for the render scale.
        Assert.Equal(7, told);

        // The file is read only after the page closes, so this test does not show the choices
        // reaching it any sooner. It holds numbers, not labels: switches as 0 or 1, the
        // anti-aliasing mode as its enum value.
        Settings.Close();
        var ints = PrefsFile(h).GetProperty("ints");
        Assert.Equal(120, ints.GetProperty(GraphicsSettings.FrameCapKey).GetInt32());
        Assert.Equal(0, ints.GetProperty(GraphicsSettings.VSyncKey).GetInt32());
        Assert.Equal(1, ints.GetProperty(GraphicsSettings.ColourBlindKey).GetInt32());
        Assert.Equal(120, ints.GetProperty(GraphicsSettings.UiScaleKey).GetInt32());
        Assert.Equal((int)AntiAliasMode.Msaa, ints.GetProperty(GraphicsSettings.AntiAliasModeKey).GetInt32());
        Assert.Equal(85, ints.GetProperty(GraphicsSettings.RenderScaleKey).GetInt32());
        // Press still reaches the button after the page has closed. From 120 the presses give 144,
        // unlimited, 30, 60 and 120 again.
        for (int i = 0; i < 5; i++) Widget<Button>("Graphics/FrameCap").Press();
        Assert.Equal(120, GraphicsSettings.frameCap); // five presses go once round 30, 60, 120, 144, unlimited
    }

    [Fact]
    public void A_control_is_rebound_by_clicking_it_and_pressing_the_new_key_and_stored_at_once()
    {
        using var h = OpenSettings(UISystemSetPage.TabControls);
        Assert.Equal("Space", Label("Controls/Shoot/Key0"));
        Assert.Equal("A", Label("Controls/Shoot/Pad"));

        Widget<Button>("Controls/Shoot/Key0").Press();
        Assert.True(Settings.awaitingBinding);
        // The slot is already waiting; the key is then held and released over separate frames,
        // because the page takes it while frames run.
        h.Step(2);
        Input.current.SetKey(KeyCode.K, true);
        h.Step(2);
        Input.current.SetKey(KeyCode.K, false);
        h.Step(2);
        Assert.False(Settings.awaitingBinding);
        Assert.Equal("K", Label("Controls/Shoot/Key0"));
        // The page is still open here, so the binding was stored without a close. The entry
        // carries the whole action: the new key, then the unchanged J and South.
        Assert.Contains("Shoot=K,J,South", PrefsFile(h).GetProperty("strings").GetProperty(InputBindings.PrefsKey).GetString());

        // Escape leaves a binding as it was; the pad's slot takes the next pad button.
        Widget<Button>("Controls/MoveUp/Key0").Press();
        h.Step(2);
        Input.current.SetKey(KeyCode.Escape, true);
        h.Step(2);
        Input.current.SetKey(KeyCode.Escape, false);
        h.Step(2);
        // W was not replaced, so Escape was not taken as the new key.
        Assert.Equal(KeyCode.W, InputBindings.Key(InputAction.MoveUp, 0));
        Widget<Button>("Controls/Shoot/Pad").Press();
        Input.current.gamepadConnected = true;
        Input.current.SetPadButton(GamepadButton.RightShoulder, true);
        h.Step(3);
        Input.current.SetPadButton(GamepadButton.RightShoulder, false);
        h.Step(2);
        Assert.Equal(GamepadButton.RightShoulder, InputBindings.Pad(InputAction.Shoot));
        // Pad labels are not the enum names: South reads "A" and RightShoulder reads "RB".
        Assert.Equal("RB", Label("Controls/Shoot/Pad"));

        Widget<Button>("Controls/BtnReset").Press();
        h.Step(2);
        Assert.Equal("Space", Label("Controls/Shoot/Key0"));
        Assert.Equal(GamepadButton.South, InputBindings.Pad(InputAction.Shoot));
        // Resetting removes the stored entry altogether instead of writing the default bindings
        // into it.
        Assert.False(PrefsFile(h).GetProperty("strings").TryGetProperty(InputBindings.PrefsKey, out _));
    }

    [Fact]
    public void The_colour_blind_choice_changes_good_and_bad_news_and_the_health_bars()
    {
        using var h = BootToMenu();
        // Taken while the choice is off. No frame runs between the switch and the next reads, so
        // the colours must follow the setting immediately.
        var (good, bad, health) = (MenuColors.Good, MenuColors.Bad, MeaningColors.health);
        GraphicsSettings.colourBlind = true;
        Assert.NotEqual(good, MenuColors.Good);
        Assert.NotEqual(bad, MenuColors.Bad);
        Assert.NotEqual(health, MeaningColors.health);
        // Red and green are the pair colour-blind players confuse: the blind palette keeps blue for good, orange for bad.
        Assert.True(MenuColors.Good.b > MenuColors.Good.r && MenuColors.Bad.r > MenuColors.Bad.b);
        GraphicsSettings.colourBlind = false;
        Assert.Equal(bad, MenuColors.Bad);
    }

    [Fact]
    public void A_battle_pauses_when_the_window_loses_focus_and_goes_on_only_when_the_player_says()
    {
        using var h = BootToMenu();
        BattleLauncher.StartBattle(0, "Lowpoly01", 3);
        // The battle state alone is not enough: the fight itself must be running before the focus
        // is taken away.
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE && GamepadSupport.FightRunning(), 30f), "no running fight");
        h.host.SetFocus(false);
        h.Step(2);
        Assert.Equal(0f, Time.timeScale);
        var page = UIManager.GetUI(UIManager.strUIBattlePanel)!.transform.Find("SystemPage")!.gameObject;
        Assert.True(page.activeSelf, "no pause page");
        h.host.SetFocus(true);
        // Frames still run while the time scale is 0, which gives an unwanted resume thirty
        // chances to show.
        h.Step(30);
        Assert.Equal(0f, Time.timeScale); // coming back does not resume by itself

        // The pad's Start button is the player's own request, and it must both restore the time
        // scale and hide the pause page.
        Input.current.gamepadConnected = true;
        Input.current.SetPadButton(GamepadButton.Start, true);
        h.Step(2);
        Input.current.SetPadButton(GamepadButton.Start, false);
        h.Step(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(page.activeSelf);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void On_the_menu_losing_focus_changes_nothing()
    {
        using var h = BootToMenu();
        h.host.SetFocus(false);
        h.Step(5);
        // With no fight to pause, time keeps running and the main panel stays up while the window
        // is out of focus.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(UIManager.IsShown(UIManager.strUIMain));
        h.host.SetFocus(true);
    }
}
