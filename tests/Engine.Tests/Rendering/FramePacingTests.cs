/*
 * Checks how FramePacing combines the saved cap and vsync with the cap given for the current run.
 * The tests open a TestHost first, then write preferences or properties, then read the effective
 * values.
 */
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class FramePacingTests
{
    /// <summary>
    /// A new GUID per call gives an empty folder, which the never-saved rows depend on.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));

    [Theory]
    // saved cap (null: never saved), saved vsync, --fps → cap in force, vsync in force
    [InlineData(null, null, null, 60, true)]
    [InlineData(144, 0, null, 144, false)]
    [InlineData(30, 1, 0, 0, false)]
    [InlineData(0, 1, null, 0, true)]
    [InlineData(-5, 1, null, 60, true)]
    [InlineData(5000, 1, 120, 120, true)]
    public void TheCommandLineCapWinsForTheRunAndUncappedTurnsVsyncOff(int? savedCap, int? savedVsync, int? fps, int cap, bool vsync)
    {
        using var t = new TestHost(dataDir: TempDir());
        if (savedCap is int c) Prefs.SetInt(FramePacing.FrameCapKey, c);
        if (savedVsync is int v) Prefs.SetInt(FramePacing.VsyncKey, v);
        // An override of 0 beats the saved 30 and turns the saved vsync off, while a saved 0
        // leaves vsync on.
        FramePacing.capOverride = fps;
        Assert.Equal(cap, FramePacing.effectiveCap);
        Assert.Equal(vsync, FramePacing.effectiveVsync);
    }

    [Fact]
    public void ChangingASettingSavesItTellsTheWindowAndLeavesTheRunsOverrideAlone()
    {
        using var t = new TestHost(dataDir: TempDir());
        FramePacing.capOverride = 90;
        int told = 0;
        void OnChanged() => told++;
        FramePacing.changed += OnChanged;
        try
        {
            FramePacing.frameCap = 2000;
            FramePacing.vsync = false;
            Assert.Equal(2, told);
            Assert.Equal(FramePacing.MaxFrameCap, Prefs.GetInt(FramePacing.FrameCapKey));
            // The fallback of 1 makes this fail if the key was never written.
            Assert.Equal(0, Prefs.GetInt(FramePacing.VsyncKey, 1));
            Assert.Equal(90, FramePacing.effectiveCap);
        }
        finally { FramePacing.changed -= OnChanged; }
    }
}
