/*
 * Checks which frames enter FrameStats' allocation figures, first with hand-fed numbers and then
 * with a host whose renderer allocates a known amount in each frame.
 */
namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class FrameStatsTests
{
    [Fact]
    public void TheAllocationMeanLeavesOutEachScenesStartAndTheFramesThatBuildTheNextOne()
    {
        var stats = new FrameStats();
        const int warm = FrameStats.WarmupFramesPerScene;
        for (int i = 0; i < warm; i++) stats.Record(0, 0, 1000, "menu");
        for (int i = 0; i < 10; i++) stats.Record(0, 0, 8, "menu");
        // A load runs in the old scene: its objects are the new scene's start-up, however many frames it takes.
        for (int i = 0; i < warm + 50; i++) stats.Record(0, 0, 50_000, "menu", sceneLoading: true);
        for (int i = 0; i < warm; i++) stats.Record(0, 0, 1000, "battle");
        for (int i = 0; i < 10; i++) stats.Record(0, 0, 0, "battle");
        // Only the ten menu frames of 8 bytes and the ten battle frames of 0 count: 80 / 20 = 4,
        // with 10 frames free of allocation. A single warm-up or loading frame let in would change
        // all of this.
        Assert.Equal(20, stats.allocationFramesCounted);
        Assert.Equal(4.0, stats.allocatedBytesPerFrame);
        Assert.Equal(10, stats.framesWithoutAllocation);
    }

    private sealed class AllocatingRenderer : IRenderBackend
    {
        /// <summary>
        /// Keeping the array in a field makes it outlive the call, so its allocation cannot be
        /// optimised away.
        /// </summary>
        public object? kept;
        public int width => 64;
        public int height => 64;
        public bool fullScreen { get; set; }
        public void Render(World world) => kept = new byte[4000];
        public bool SaveScreenshot(string path) => false;
    }

    private sealed class DrawingHost : EngineHost
    {
        public DrawingHost(HostOptions o, IRenderBackend r) : base(o) { renderer = r; }
        protected override float NextFrameDelta() => 1f / 60f;
    }

    [Fact]
    public void AFramesAllocationCountsWhatItsDrawingAllocates()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
        using var host = new DrawingHost(new HostOptions { dataDir = dir }, new AllocatingRenderer());
        try
        {
            host.Step(1); // the scene's name is seen, so the reset below counts from here on
            // Counting at once skips the warm-up, which would otherwise leave out frames from the
            // five steps that follow.
            host.stats.Reset(countAllocationsAtOnce: true);
            host.Step(5);
            Assert.Equal(5, host.stats.allocationFramesCounted);
            // An array takes its 4000 bytes plus a header, hence at least and not exactly.
            Assert.True(host.stats.allocatedBytesPerFrame >= 4000, $"{host.stats.allocatedBytesPerFrame} B per frame");
        }
        finally { Engine.Reset(); }
    }
}
