/*
 * Checks that ClipPlayer starts, replaces and stops clips by name, and that AnimationTrack
 * interpolates between its keys. Clip reads a small scale animation from JSON, Banner puts two of
 * them on a fresh object, and the tests step the host and read the scale or the playing name. The
 * last test samples a track directly, without a player.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Tests.Animation;

[Collection("engine")]
public sealed class ClipPlayerTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scale falls in a straight line from 3 to 1 over half a second, so the expected value is
    /// easy to work out: after 0.25 s it is 2.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop) => AnimationContent.ReadClip(name, JsonDocument.Parse(
        $$"""{"length": 0.5, "loop": {{(loop ? "true" : "false")}}, "tracks": [{"part": "", "scale": [[0, 3, 3, 3], [0.5, 1, 1, 1]], "interp": "linear"}]}""").RootElement,
        new ContentContext("test"))!;

    private static ClipPlayer Banner(out GameObject go)
    {
        go = new GameObject("KillTipsTwo");
        // Kept inactive while the clips and playAutomatically are set, so that activation already
        // sees the final settings.
        go.SetActive(false);
        var p = go.AddComponent<ClipPlayer>();
        p.clips = new[] { Clip("Show", false), Clip("Pulse", true) };
        p.playAutomatically = false;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void A_clip_plays_by_name_poses_the_object_and_stops_at_its_end()
    {
        var p = Banner(out var go);
        Assert.False(p.isPlaying);
        Assert.True(p.Play("Show"));
        Assert.True(p.IsPlaying("Show"));
        Assert.False(p.IsPlaying("Pulse"));
        Assert.Equal(3f, go.transform.localScale.X, 3);

        _host.Step(15);
        Assert.InRange(go.transform.localScale.X, 1.9f, 2.1f);
        _host.Step(20);
        Assert.False(p.isPlaying);
        Assert.Equal(1f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void Playing_another_clip_replaces_the_first_and_stop_ends_a_loop()
    {
        var p = Banner(out _);
        p.Play("Show");
        _host.Step(5);
        p.Play("Pulse");
        Assert.Equal("Pulse", p.playingClipName);
        // Two seconds is four times the clip's length, so only a looping clip can still be
        // playing.
        _host.Step(120);
        Assert.True(p.IsPlaying("Pulse"));
        p.Stop();
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void An_unknown_clip_name_logs_and_plays_nothing()
    {
        var p = Banner(out _);
        int warnings = Log.warningCount;
        Assert.False(p.Play("KillTipsNine"));
        Assert.False(p.isPlaying);
        Assert.Equal(warnings + 1, Log.warningCount);
    }

    [Fact]
    public void Tracks_sample_smoothly_through_their_keys_and_hold_outside_them()
    {
        var tr = new AnimationTrack
        {
            times = new[] { 0f, 1f, 2f },
            values = new[] { Vector3.Zero, new Vector3(10, 0, 0), Vector3.Zero },
        };
        Assert.Equal(0f, tr.Sample(-1f, false).X);
        Assert.Equal(10f, tr.Sample(1f, false).X, 4);
        Assert.Equal(0f, tr.Sample(5f, false).X);
        // The keys 0, 10, 0 mirror each other around time 1, so samples half a second to either
        // side must agree.
        float a = tr.Sample(0.5f, false).X, b = tr.Sample(1.5f, false).X;
        Assert.InRange(a, 3f, 7f);
        Assert.Equal(a, b, 3);
        tr.interpolation = TrackInterpolation.Step;
        Assert.Equal(10f, tr.Sample(1.9f, false).X);
    }
}
