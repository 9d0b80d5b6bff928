using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class RenderQualityTests
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreKnownByTheirNames(string renderer, bool software)
        => Assert.Equal(software, GraphicsSettings.IsSoftwareRenderer(renderer));

    [Theory]
    // stored mode (null: none), stored old on/off (null: none), software renderer → chosen, in effect
    [InlineData(null, null, true, AntiAliasMode.Auto, AntiAliasMode.EdgeSmoothing)]
    [InlineData(null, null, false, AntiAliasMode.Auto, AntiAliasMode.Msaa)]
    [InlineData(null, 0, false, AntiAliasMode.Off, AntiAliasMode.Off)]
    [InlineData(null, 1, true, AntiAliasMode.Auto, AntiAliasMode.EdgeSmoothing)]
    [InlineData(1, 0, true, AntiAliasMode.Msaa, AntiAliasMode.Msaa)]
    [InlineData(2, null, false, AntiAliasMode.EdgeSmoothing, AntiAliasMode.EdgeSmoothing)]
    [InlineData(9, null, false, AntiAliasMode.Auto, AntiAliasMode.Msaa)]
    public void AutomaticAntiAliasingMultisamplesOnACardAndSmoothsEdgesOnASoftwareRenderer(int? mode, int? oldOnOff, bool software, AntiAliasMode chosen, AntiAliasMode inEffect)
    {
        using var t = new TestHost(dataDir: TempDir());
        if (mode is int m) Prefs.SetInt(GraphicsSettings.AntiAliasModeKey, m);
        if (oldOnOff is int o) Prefs.SetInt(GraphicsSettings.AntiAliasKey, o);
        Assert.Equal(chosen, GraphicsSettings.antiAliasMode);
        Assert.Equal(inEffect, GraphicsSettings.Resolve(GraphicsSettings.antiAliasMode, software));
    }

    [Fact]
    public void TheSettingsButtonsStepRoundEveryChoiceAndAStrangeStoredScaleReadsAsAutomatic()
    {
        using var t = new TestHost(dataDir: TempDir());
        var seen = new List<AntiAliasMode>();
        for (var m = GraphicsSettings.antiAliasMode; seen.Count < 5; m = GraphicsSettings.NextAntiAliasMode(m)) seen.Add(m);
        Assert.Equal([AntiAliasMode.Auto, AntiAliasMode.Msaa, AntiAliasMode.EdgeSmoothing, AntiAliasMode.Off, AntiAliasMode.Auto], seen);
        Assert.Equal(0, GraphicsSettings.renderScalePercent);
        var scales = new List<int>();
        for (int s = 0, i = 0; i < GraphicsSettings.RenderScales.Length + 1; i++, s = GraphicsSettings.NextRenderScale(s)) scales.Add(s);
        Assert.Equal([0, 100, 85, 75, 67, 50, 0], scales);
        Prefs.SetInt(GraphicsSettings.RenderScaleKey, 33);
        Assert.Equal(0, GraphicsSettings.renderScalePercent);
    }

    private static float Run(RenderScaleController c, int windows, double renderMs, double intervalMs, double periodMs = 1000.0 / 60)
        => Run(c, windows, _ => renderMs, intervalMs, periodMs);

    /// <summary>Frames whose drawing cost follows the scale (<paramref name="renderAt"/> of the scale in use).</summary>
    private static float Run(RenderScaleController c, int windows, Func<float, double> renderAt, double intervalMs, double periodMs = 1000.0 / 60)
    {
        for (int i = 0; i < windows * RenderScaleController.Window; i++) c.Note(renderAt(c.scale), intervalMs, periodMs);
        return c.scale;
    }

    [Fact]
    public void TheAutomaticScaleFallsWhileDrawingMissesTheFrameRateAndClimbsBackWhenItHasRoom()
    {
        var c = new RenderScaleController();
        // 24 ms frames of which drawing is 20 and shrinks with the pixels: down, a step at a time, never below the floor.
        float once = Run(c, 1, s => 4 + 16 * s * s, 24);
        Assert.InRange(once, 0.8f, 0.95f);
        Assert.Equal(RenderScaleController.MinScale, Run(c, 30, s => 4 + 16 * s * s, 24));
        // Plenty of room: back up to full size, and no further.
        Assert.Equal(1f, Run(c, 20, 4, 16.7));
    }

    [Fact]
    public void TheAutomaticScaleIgnoresSlowFramesThatDrawingDoesNotCauseAndSingleSpikes()
    {
        var c = new RenderScaleController();
        // Slow frames with cheap drawing (the simulation, a load): fewer pixels would not help.
        Assert.Equal(1f, Run(c, 5, 5, 40));
        // Drawing on budget with one long frame in every window.
        for (int i = 0; i < 5 * RenderScaleController.Window; i++) c.Note(i % RenderScaleController.Window == 0 ? 80 : 12, i % RenderScaleController.Window == 0 ? 90 : 16.7, 1000.0 / 60);
        Assert.Equal(1f, c.scale);
        // A 30 fps cap is a longer period: 24 ms frames are on time there.
        Assert.Equal(1f, Run(c, 5, 20, 33.3, 33.3));
        // Slow drawing that fewer pixels do not make cheaper (the interface): the step down is taken back.
        Assert.Equal(1f, Run(c, 2, 20, 24));
        Assert.Equal(1f, Run(c, RenderScaleController.HoldAfterUselessStep - 1, 20, 24));
    }
}
