using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>A fast headless run waits on the network in wall time: game time may not race past a real answer.</summary>
[Collection("engine")]
public class WallClockWaitTests
{
    [Fact]
    public void WhileAWallClockWaitIsUnderWayAFastRunIsNoFasterThanTheWallClock()
    {
        using var test = new TestHost();
        var host = test.host;
        host.Step(5);
        var wall = Stopwatch.StartNew();
        double start = Time.state.unscaledTime;
        WallClockWaits.Begin();
        try { host.Step(30); }
        finally { WallClockWaits.End(); }
        double game = Time.state.unscaledTime - start;
        Assert.Equal(0.5, game, 3);
        // Half a second of game time took at least about half a second on the wall clock, however busy the machine.
        Assert.True(wall.Elapsed.TotalSeconds >= game - 2 * host.frameDelta, $"{game:0.000} s of game time in {wall.Elapsed.TotalSeconds:0.000} s");
        Assert.False(WallClockWaits.active);
    }
}
