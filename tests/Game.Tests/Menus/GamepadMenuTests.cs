using System.Numerics;
using FSM;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The menus with nothing but a gamepad: a visible focus that follows the D-pad, the south button presses, east goes back.</summary>
[Collection("game")]
public sealed class GamepadMenuTests
{
    /// <summary>A press held across a few frames, then released, as a player's thumb does.</summary>
    private static void Tap(GameTestHost h, GamepadButton b)
    {
        Input.current.SetPadButton(b, true);
        h.Step(3);
        Input.current.SetPadButton(b, false);
        h.Step(3);
    }

    private static Vector2 Centre(Component c)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(k);
        return new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
    }

    private static Selectable? Focus => UISystem.current.padFocus;

    /// <summary>Steps the focus towards a widget the way a player looking at the screen would: the D-pad towards it, one press at a time.</summary>
    private static void FocusOn(GameTestHost h, Selectable target)
    {
        if (Focus is null) Tap(h, GamepadButton.DpadDown); // the first touch shows the focus
        for (int i = 0; i < 20 && !ReferenceEquals(Focus, target); i++)
        {
            Assert.NotNull(Focus);
            var v = Centre(target) - Centre(Focus!);
            // The row first, then along it.
            var b = MathF.Abs(v.Y) > 10f ? (v.Y > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown) : (v.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft);
            Tap(h, b);
        }
        Assert.Same(target, Focus);
    }

    /// <summary>The focus ring's gold in this frame's draw lists.</summary>
    private static bool RingDrawn()
    {
        var ui = UISystem.current;
        for (int i = 0; i < ui.drawListCount; i++)
            foreach (var q in ui.GetDrawListAt(i).quads)
                if (q.color.r == 1f && MathF.Abs(q.color.g - 0.84f) < 0.01f && MathF.Abs(q.color.b - 0.1f) < 0.01f) return true;
        return false;
    }

    private static Button ButtonOf(string panel, string path) => UIManager.GetUI(panel)!.transform.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void A_menu_walk_with_only_the_pad_reaches_a_battle()
    {
        using var h = MenuWorld.BootToMenu();
        Input.current.gamepadConnected = true;
        Assert.Null(Focus);
        Tap(h, GamepadButton.DpadDown);
        Assert.NotNull(Focus); // shown at the first touch, without pressing anything
        Assert.True(RingDrawn(), "no focus ring drawn");
        Assert.True(UIManager.IsShown(UIManager.strUIMain));

        FocusOn(h, ButtonOf(UIManager.strUIMain, "BtnPlay"));
        Tap(h, GamepadButton.South);
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strUIModeChoose), 3f), "the south button did not press Play");

        // The mode choice covers the menu: the focus moves onto it, never behind it.
        Tap(h, GamepadButton.DpadUp);
        Assert.True(Focus!.transform.IsChildOf(UIManager.GetUI(UIManager.strUIModeChoose)!.transform), $"focus on {Focus.name}, behind the dialog");
        FocusOn(h, ButtonOf(UIManager.strUIModeChoose, "BtnDeathMatch"));
        Tap(h, GamepadButton.South);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 20f), "no battle");
        Assert.Empty(h.errors);
    }

    [Fact]
    public void Back_opens_the_exit_dialog_whose_buttons_alone_take_the_focus()
    {
        using var h = MenuWorld.BootToMenu();
        Input.current.gamepadConnected = true;
        Tap(h, GamepadButton.East);
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strExitPanel), 2f), "the east button did not go back");
        var dialog = UIManager.GetUI(UIManager.strExitPanel)!.transform;
        foreach (var b in new[] { GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadUp, GamepadButton.DpadRight, GamepadButton.DpadUp })
        {
            Tap(h, b);
            Assert.True(Focus!.transform.IsChildOf(dialog), $"focus on {Focus.name}, behind the dialog");
        }
        FocusOn(h, ButtonOf(UIManager.strExitPanel, "bg/BtnCancle"));
        Tap(h, GamepadButton.South);
        Assert.True(h.RunUntil(() => !UIManager.IsShown(UIManager.strExitPanel), 2f), "cancel did not close the dialog");
        Assert.False(h.host.quitRequested);
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right_and_the_mouse_takes_over_again()
    {
        using var h = MenuWorld.BootToMenu();
        Input.current.gamepadConnected = true;
        FocusOn(h, ButtonOf(UIManager.strUIMain, "BtnSystemSet"));
        Tap(h, GamepadButton.South);
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strSystemSet), 2f));
        h.Step(30); // the page's opening tween
        var music = UIManager.GetUI(UIManager.strSystemSet)!.transform.Find("bg/MusicSlider")!.GetComponent<Slider>()!;
        FocusOn(h, music);
        float before = music.value;
        Tap(h, before > 0.5f ? GamepadButton.DpadLeft : GamepadButton.DpadRight);
        Assert.NotEqual(before, music.value);
        Assert.Same(music, Focus); // left and right adjust; they do not leave the slider

        Input.current.mousePosition += new Vector2(40, 20);
        h.Step(2);
        Assert.Null(Focus);
        Assert.False(RingDrawn());
    }
}
