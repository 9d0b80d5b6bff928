using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Flow;
using WebAbout;

namespace Quorvel.Game.Tests.Web;

/// <summary>
/// A game host pointed at a test server (or offline), with the settings the web client reads, a fixed
/// signing prefix and device id, and a record of the log. Frames are stepped while transfers run.
/// </summary>
public sealed class WebTestContext : IDisposable
{
    public const string Prefix = "ab12c_";
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    private readonly bool _reach;
    private readonly List<(LogLevel level, string line)> _lines = new();

    public GameTestHost game { get; }

    public WebTestContext(string? baseUrl, float timeoutSeconds = 1f, string deviceId = DeviceId)
    {
        _reach = Application.NetworkReachable;
        game = new GameTestHost();
        GameSettings.serverBaseUrl = baseUrl ?? "";
        GameSettings.signPrefix = Prefix;
        GameSettings.webTimeoutSeconds = timeoutSeconds;
        Application.NetworkReachable = true;
        Prefs.SetString("DEVICE_ID", deviceId);
        Log.lineLogged += OnLine;
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines) _lines.Add((level, line));
    }

    public WebManager web => WebManager._instance;

    public bool Logged(string fragment)
    {
        lock (_lines) return _lines.Any(l => l.line.Contains(fragment, StringComparison.Ordinal));
    }

    public string[] LogLines()
    {
        lock (_lines) return _lines.Select(l => l.line).ToArray();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, or fails after <paramref name="wallSeconds"/> of real time.</summary>
    public void Pump(Func<bool> condition, double wallSeconds = 8)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < wallSeconds, "timed out waiting for the web client");
            game.Step(1);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Log.lineLogged -= OnLine;
        game.Dispose(); // the engine's reset puts the settings back to their defaults
        Application.NetworkReachable = _reach;
    }
}
