namespace Quorvel.Desktop.Tests;

/// <summary>The window host opens a real sound device (ALSA's null device, so nothing is heard) and plays through it.</summary>
public class AudioDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void TheSampleSceneOpensTheSoundDeviceAndAnEffectReachesIt()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        var dir = TestRun.NewFolder("audio");
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = null, ["PULSE_SERVER"] = null };

        // The scene's fighter throws early on and its source plays "throw1"; the device's mixed output carries it.
        // The mixer runs on its own thread, so the test waits for the game to say so, however slow the machine.
        const string Played = "audio: 'throw1' is playing on the device";
        using var game = new GameProcess(new[] { "--scene", "AnimSample", "--seconds", "120", "--log", "--data-dir", Path.Combine(dir, "data") }, env);
        var until = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < until && !game.process.HasExited && !game.stderr.Contains(Played, StringComparison.Ordinal)) Thread.Sleep(20);
        var stderr = game.stderr;

        Assert.True(stderr.Contains(Played, StringComparison.Ordinal), "the effect never reached the device:\n" + stderr);
        Assert.False(game.process.HasExited, "the game ended early:\n" + stderr);
        Assert.Contains("audio: device ready", stderr);
        Assert.DoesNotContain("[error]", stderr);
    }

    [Fact]
    public void WithoutASoundDeviceTheSceneRunsSilentlyAndCleanly()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        var dir = TestRun.NewFolder("audio");
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        // An ALSA default that names a card that does not exist: the device cannot open.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = null, ["PULSE_SERVER"] = null };

        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "AnimSample", "--frames", "90", "--log", "--data-dir", Path.Combine(dir, "data") }, Timeout, env);

        Assert.True(code == 0, stderr);
        Assert.Contains("audio: no sound device, sounds play silently", stderr);
        Assert.DoesNotContain("[error]", stderr);
    }
}
