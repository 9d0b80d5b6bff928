using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.UI;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The interface-size slider dragged with the mouse: the knob stays under the pointer and the size is set when it lets go.</summary>
[Collection("game")]
public sealed class UiScaleSliderTests
{
    private static Slider Slider => Settings.transform.Find("bg/Graphics/UiScale")!.GetComponent<Slider>()!;
    private static string Shown => Settings.transform.Find("bg/Graphics/ValueUiScale")!.GetComponent<Text>()!.text;

    /// <summary>A point on the slider's track (0 left end, 1 right end), in window pixels from the top-left.</summary>
    private static Vector2 OnTrack(float t)
    {
        var rt = (RectTransform)Slider.transform;
        var box = ScreenLayout.ScreenBox(rt, rt.rect);
        return new Vector2(box.xMin + box.width * t, Screen.height - (box.yMin + box.height / 2));
    }

    private static float KnobX()
    {
        var knob = Slider.handleRect!;
        return ScreenLayout.ScreenBox(knob, knob.rect).center.X;
    }

    [Fact]
    public void DraggingTheSliderShowsTheSizeAndSetsItOnlyWhenLetGo()
    {
        using var h = BootToMenu();
        h.host.options.width = 1920;
        h.host.options.height = 1080;
        UIManager.Show(UIManager.strSystemSet);
        h.Step(30);
        Settings.ShowTab(UISystemSetPage.TabGraphics);
        h.Step(2);
        Assert.Equal(100, GraphicsSettings.uiScalePercent);

        var from = OnTrack((10f - 8f) / 7f); // 100 % on an 80–150 % track
        Input.current.mousePosition = from;
        Input.current.SetMouseButton(0, true);
        h.Step(2);
        var to = OnTrack(1f);
        for (int i = 1; i <= 6; i++)
        {
            Input.current.mousePosition = Vector2.Lerp(from, to, i / 6f);
            h.Step(1);
            Assert.True(MathF.Abs(KnobX() - Input.current.mousePosition.X) < 40f, $"the knob ran away from the pointer: knob at {KnobX()}, pointer at {Input.current.mousePosition.X}");
        }
        Assert.Equal("150 %", Shown);
        Assert.Equal(100, GraphicsSettings.uiScalePercent);

        Input.current.SetMouseButton(0, false);
        h.Step(2);
        Assert.Equal(150, GraphicsSettings.uiScalePercent);
        Assert.Equal("150 %", Shown);

        // Keys (or the pad) on the focused slider set the size at once: no pointer to run from.
        Slider.value = 12;
        h.Step(1);
        Assert.Equal(120, GraphicsSettings.uiScalePercent);
        Assert.Empty(h.errors);
    }
}
