
/*
 * Starts the UiSample scene in a real window, sends it mouse and keyboard input at fixed pixels,
 * and judges the widgets by the state lines the scene writes to ui-sample.log. One test drives the
 * widgets one after another in a single running game, so a step begins from the state the previous
 * one left. Field cuts one key=value pair out of a log line, and StickH turns the first half of
 * the stick pair into a number.
 */
namespace Quorvel.Desktop.Tests;

/// <summary>Drives the widget sample in the real window and reads back what the sample saw.</summary>
public sealed class UiSampleDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    // Window pixels at 800×480, where one canvas unit is one pixel (y down from the top).
    private const int PlayX = 223, PlayY = 102;
    private const int SliderY = 194, SliderFrom = 262, SliderTo = 372;
    private const int ToggleX = 179, ToggleY = 234;
    private const int FieldX = 300, FieldY = 276;
    private const int ListX = 522, ListY = 212;
    private const int StickX = 78, StickY = 402;

    private static string Field(string line, string key)
    {
        // With "clicks=2 toggle=on", the key "clicks" gives "2". The "=" in the prefix stops a key
        // from matching a longer one that begins the same way.
        foreach (var part in line.Split(' '))
            if (part.StartsWith(key + "=", StringComparison.Ordinal)) return part[(key.Length + 1)..];
        return "";
    }

    private static float StickH(string line)
    {
        // "0.95,0.00" gives 0.95. A missing or unreadable pair gives 0, so a wait on this value
        // goes on instead of throwing.
        var h = Field(line, "stick").Split(',')[0];
        return float.TryParse(h, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    [DesktopFact]
    public void Clicks_drags_typing_wheel_and_the_stick_reach_the_widgets()
    {
        using var game = new DesktopRunner("--scene UiSample --seconds 120");
        Assert.True(game.WaitForWindow(), "no game window: " + game.Tail());
        var start = game.WaitForLine("ui-sample.log", l => l.Contains("clicks=0"));
        output.WriteLine("start: " + start);
        Assert.Contains("toggle=on", start);

        game.Click(PlayX, PlayY);
        game.Click(PlayX, PlayY);
        var line = game.WaitForLine("ui-sample.log", l => Field(l, "clicks") == "2");
        Assert.Equal("2", Field(line, "clicks"));

        game.Drag(SliderFrom, SliderY, SliderTo, SliderY);
        game.Release();
        line = game.WaitForLine("ui-sample.log", l => float.Parse(Field(l, "slider"), System.Globalization.CultureInfo.InvariantCulture) > 0.8f);
        Assert.True(float.Parse(Field(line, "slider"), System.Globalization.CultureInfo.InvariantCulture) > 0.8f, line);

        game.Click(ToggleX, ToggleY);
        line = game.WaitForLine("ui-sample.log", l => Field(l, "toggle") == "off");
        Assert.Equal("off", Field(line, "toggle"));

        game.Click(FieldX, FieldY);
        game.Type("Pip");
        game.Key("Return");
        line = game.WaitForLine("ui-sample.log", l => Field(l, "input") == "Pip");
        Assert.Equal("Pip", Field(line, "input"));

        game.MoveTo(ListX, ListY);
        game.Wheel(-3);
        line = game.WaitForLine("ui-sample.log", l => Field(l, "scroll") != "1.00");
        Assert.NotEqual("1.00", Field(line, "scroll"));

        // The push is read while the button is still held; the Release further down must then
        // bring the stick back to exactly 0.00,0.00.
        game.Drag(StickX, StickY, StickX + 50, StickY, 6);
        line = game.WaitForLine("ui-sample.log", l => StickH(l) > 0.9f);
        output.WriteLine("stick: " + line);
        Assert.True(StickH(line) > 0.9f, line);
        game.Release();
        line = game.WaitForLine("ui-sample.log", l => Field(l, "stick") == "0.00,0.00");
        Assert.Equal("0.00,0.00", Field(line, "stick"));
        Assert.False(game.hasExited, "the game quit early");
    }
}
