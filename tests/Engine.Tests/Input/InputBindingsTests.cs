/*
 * Checks two player settings: which keys and pad buttons drive each action, and how large the
 * interface is drawn. The binding tests change InputBindings, set raw device state on
 * Input.current, step the host so that state is taken in, and read the outcome from VirtualInput
 * or Input. To imitate a restart, a test saves Prefs, disposes its host and opens a second one on
 * the same data directory. The scale tests need no frames: they set a percentage and read the
 * result.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.Controls;

[Collection("engine")]
public sealed class InputBindingsTests
{
    /// <summary>
    /// A new GUID on each call keeps tests from reading one another's stored prefs. Two hosts share
    /// data only when given the same returned path.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_rebound_key_moves_and_throws_after_a_restart_and_the_old_key_no_longer_does()
    {
        var dir = TempDir();
        using (var t = new TestHost(dataDir: dir))
        {
            InputBindings.SetKey(InputAction.Shoot, 0, KeyCode.K);
            InputBindings.SetKey(InputAction.MoveUp, 0, KeyCode.I);
            InputBindings.SetPad(InputAction.Shoot, GamepadButton.RightShoulder);
            Prefs.Save();
        }
        using (var t = new TestHost(dataDir: dir))
        {
            Input.current.SetKey(KeyCode.K, true);
            Input.current.SetKey(KeyCode.I, true);
            t.Step();
            Assert.True(VirtualInput.GetButtonDown(VirtualInput.Shoot));
            Assert.Equal(1f, VirtualInput.GetAxis(VirtualInput.Vertical));
            // The new keys are let go and the old defaults pressed in their place, so any shot or
            // movement now could only come from a leftover binding.
            Input.current.SetKey(KeyCode.K, false);
            Input.current.SetKey(KeyCode.I, false);
            Input.current.SetKey(KeyCode.Space, true);
            Input.current.SetKey(KeyCode.W, true);
            t.Step();
            Assert.False(VirtualInput.GetButton(VirtualInput.Shoot)); // Space was Shoot's first key, now K
            Assert.Equal(0f, VirtualInput.GetAxis(VirtualInput.Vertical));
            Assert.Equal(KeyCode.J, InputBindings.Key(InputAction.Shoot, 1)); // the slot not rebound keeps its default

            // K is up and the held Space is no longer bound, so Shoot can only come from the
            // rebound shoulder button.
            Input.current.gamepadConnected = true;
            Input.current.SetPadButton(GamepadButton.RightShoulder, true);
            t.Step();
            Assert.True(VirtualInput.GetButton(VirtualInput.Shoot));
        }
    }

    [Fact]
    public void A_key_taken_by_another_action_leaves_it_and_reset_brings_every_default_back()
    {
        using var t = new TestHost();
        // W is the default first key of MoveUp. Giving it to MoveLeft empties that slot, and
        // LeftArrow, which held this one, is replaced.
        InputBindings.SetKey(InputAction.MoveLeft, 1, KeyCode.W);
        Assert.Equal(KeyCode.None, InputBindings.Key(InputAction.MoveUp, 0)); // one press never does two things
        Input.current.SetKey(KeyCode.W, true);
        t.Step();
        Assert.Equal(-1f, VirtualInput.GetAxis(VirtualInput.Horizontal));
        Assert.Equal(0f, VirtualInput.GetAxis(VirtualInput.Vertical));
        Assert.True(Prefs.HasKey(InputBindings.PrefsKey));

        // Reset removes the stored entry instead of saving the defaults, and restores both the
        // slot that lost W and the one that took it.
        InputBindings.ResetToDefaults();
        Assert.False(Prefs.HasKey(InputBindings.PrefsKey));
        Assert.Equal(KeyCode.W, InputBindings.Key(InputAction.MoveUp, 0));
        Assert.Equal(KeyCode.LeftArrow, InputBindings.Key(InputAction.MoveLeft, 1));
    }

    /// <summary>
    /// An entry reads action=key,key,padButton, and semicolons separate entries. The cases are
    /// plain nonsense, missing fields, an unknown key beside an unknown action, and an unknown pad
    /// button.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("Shoot=K")]
    [InlineData("Shoot=Nope,J,South;Flying=K,L,None")]
    [InlineData("Shoot=K,J,NoSuchButton")]
    public void A_stored_binding_that_does_not_read_keeps_the_default_and_says_so(string stored)
    {
        var dir = TempDir();
        using (var t = new TestHost(dataDir: dir)) { Prefs.SetString(InputBindings.PrefsKey, stored); Prefs.Save(); }
        var warnings = new List<string>();
        void OnLine(LogLevel l, string line) { if (l == LogLevel.Warning) warnings.Add(line); }
        // Subscribed before the host exists, so warnings raised while it starts are caught. The
        // finally block unhooks the handler, since the static event outlives the test.
        Log.lineLogged += OnLine;
        try
        {
            using var t = new TestHost(dataDir: dir);
            // Either key is accepted, because the first field of a partly readable entry may be
            // kept or dropped; what matters is that the slot is usable.
            Assert.Contains(InputBindings.Key(InputAction.Shoot, 0), new[] { KeyCode.Space, KeyCode.K });
            Assert.NotEqual(KeyCode.None, InputBindings.Key(InputAction.Shoot, 1));
            Assert.Contains(warnings, w => w.Contains("input bindings", StringComparison.Ordinal));
        }
        finally { Log.lineLogged -= OnLine; }
    }

    [Fact]
    public void The_pads_back_button_and_a_key_bound_to_back_press_escape_for_every_back_handler()
    {
        using var t = new TestHost();
        Input.current.gamepadConnected = true;
        Input.current.SetPadButton(GamepadButton.East, true);
        t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // East is still held in this second frame, so Escape must count as pressed only in the
        // frame where the button went down.
        t.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape)); // once per press
        Input.current.SetPadButton(GamepadButton.East, false);

        InputBindings.SetKey(InputAction.Back, 1, KeyCode.Backspace);
        Input.current.SetKey(KeyCode.Backspace, true);
        t.Step();
        Assert.True(VirtualInput.backPressed);
    }
}

/// <summary>
/// Checks that the interface percentage is clamped when it is set, and that CanvasScaler multiplies
/// it into the canvas scale up to a limit given by the screen size.
/// </summary>
[Collection("engine")]
public sealed class InterfaceScaleTests : IDisposable
{
    private readonly Tests.UI.UiHost _ui = new(1280, 720);
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// At 100 per cent, 720 pixels give 1.5, which is height / 480, and 80 per cent gives 1.2. At
    /// 120 per cent 1.8 would be too much: the limit is the smaller of 1280/640 = 2 and 720/432 =
    /// 1.6667. A 640x384 screen is held to 384/432 = 0.8889 in the same way.
    /// </summary>
    [Theory]
    [InlineData(100, 1280, 720, 1.5f)]
    [InlineData(80, 1280, 720, 1.2f)]
    [InlineData(110, 1280, 720, 1.65f)]
    [InlineData(120, 1280, 720, 1.6667f)]  // grows only while a 640x432 layout still fits
    [InlineData(150, 1280, 720, 1.6667f)]
    [InlineData(150, 800, 480, 1.1111f)]
    [InlineData(150, 640, 384, 0.8889f)]
    [InlineData(80, 800, 480, 0.8f)]
    public void The_players_interface_size_scales_every_screen_canvas_within_what_fits(int percent, int w, int h, float expected)
    {
        GraphicsSettings.uiScalePercent = percent;
        var scaler = _ui.MakeCanvas(match: 1f).GetComponent<CanvasScaler>()!;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 3);
    }

    [Theory]
    [InlineData(10, 80)]
    [InlineData(1000, 150)]
    public void The_interface_size_stays_between_80_and_150_per_cent(int asked, int kept)
    {
        GraphicsSettings.uiScalePercent = asked;
        Assert.Equal(kept, GraphicsSettings.uiScalePercent);
    }
}
