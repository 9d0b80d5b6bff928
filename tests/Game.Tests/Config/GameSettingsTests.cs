/*
 * Checks where GameSettings takes its values from, which source wins, and what is logged on the
 * way. Every test listens to the log from constructor to Dispose and searches the collected lines.
 * Settings and log are static, so the "game" collection matters: tests in it do not run side by
 * side.
 */
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Config;

[Collection("game")]
public sealed class GameSettingsTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly List<string> _lines = new();

    public GameSettingsTests() => Log.lineLogged += OnLine;

    private void OnLine(LogLevel level, string line)
    {
        // The level goes first so that tests can match on the start of a line; the lock covers
        // lines logged from another thread.
        lock (_lines) _lines.Add(level + " " + line);
    }

    public void Dispose()
    {
        // Log's event is static: without this, the finished test would stay referenced and go on
        // collecting lines from later tests.
        Log.lineLogged -= OnLine;
        _host.Dispose();
    }

    /// <summary>
    /// Reflection makes a field added to GameSettingsTable join the reset check without a change
    /// here.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields => typeof(GameSettingsTable).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Arrays are joined so that they compare by content rather than by reference; other values use
    /// the invariant culture, and null becomes empty text.
    /// </summary>
    private static string Text(object? v) => v is string[] a ? string.Join(",", a) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    [Fact]
    public void TheEnginesResetPutsEverySettingBackToItsDefault()
    {
        GameSettings.serverBaseUrl = "http://127.0.0.1:9";
        GameSettings.adsEnabled = false;
        GameSettings.rewardedUnitIds = new[] { "only" };
        GameSettings.webTimeoutSeconds = 0.5f;
        // Changes one setting through SetText as well, so that the reset has to undo both ways of
        // changing a value.
        Assert.True(GameSettings.SetText("adLoadFailRate", "0.5", "test"));
        Engine.Engine.Reset();
        var defaults = new GameSettingsTable();
        foreach (var f in Fields) Assert.Equal(Text(f.GetValue(defaults)), Text(f.GetValue(GameSettings.current)));
        Assert.False(GameSettings.online);
    }

    [Fact]
    public void TheDataFoldersFileTheEnvironmentAndTheCommandLineOverrideInThatOrderAndBadValuesKeepThePrevious()
    {
        // Each key has its own fate: 7 loses to the command line's 9, 4 loses to the environment's
        // 2, and adInterstitialSeconds stays 2 because nothing overrides it. The rate 5 is out of
        // range, "long" is no number and "nosuch" is unknown.
        File.WriteAllText(Path.Combine(_host.dataDir, "settings.json"),
            """{ "webTimeoutSeconds": 7, "adLoadSeconds": 4, "adInterstitialSeconds": 2, "adLoadFailRate": 5, "adVideoSeconds": "long", "nosuch": 1 }""");
        Environment.SetEnvironmentVariable("QUORVEL_AD_LOAD_SECONDS", "2");
        try
        {
            GameSettings.Load(_host.dataDir, new Dictionary<string, string> { ["webTimeoutSeconds"] = "9", ["rewardedUnitIds"] = "a, b" });
        }
        finally { Environment.SetEnvironmentVariable("QUORVEL_AD_LOAD_SECONDS", null); }
        // Also shows that the command line list "a, b" is split at the comma and trimmed.
        Assert.Equal(9f, GameSettings.webTimeoutSeconds);
        Assert.Equal(2f, GameSettings.adLoadSeconds);
        Assert.Equal(2f, GameSettings.adInterstitialSeconds);
        Assert.Equal(new[] { "a", "b" }, GameSettings.rewardedUnitIds);
        var defaults = new GameSettingsTable();
        // No earlier source set these two, so the previous value that a bad one leaves in place is
        // the default.
        Assert.Equal(defaults.adLoadFailRate, GameSettings.adLoadFailRate);
        Assert.Equal(defaults.adVideoSeconds, GameSettings.adVideoSeconds);
        // A value out of range and one that cannot be read are different errors, while an unknown
        // name is only a warning.
        Assert.Contains(_lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("'adLoadFailRate'") && l.Contains("outside"));
        Assert.Contains(_lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("'adVideoSeconds' has a bad value"));
        Assert.Contains(_lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("'nosuch'"));
    }

    [Fact]
    public void ASettingsFileThatDoesNotParseIsLoggedAndTheDefaultsStay()
    {
        File.WriteAllText(Path.Combine(_host.dataDir, "settings.json"), "{ not json");
        GameSettings.Load(_host.dataDir);
        Assert.Equal(new GameSettingsTable().webTimeoutSeconds, GameSettings.webTimeoutSeconds);
        Assert.Contains(_lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("does not parse"));
    }

    [Fact]
    public void SecretsAreNeverWrittenToTheLog()
    {
        // Both values contain "s3cret", so a single search of the log covers them. The setting
        // must still take effect, and its name may be logged with the value hidden.
        GameSettings.Load(_host.dataDir, new Dictionary<string, string> { ["signPrefix"] = "s3cret-prefix", ["attributionKey"] = "s3cret-key" });
        Assert.Equal("s3cret-prefix", GameSettings.signPrefix);
        Assert.Contains(_lines, l => l.Contains("setting signPrefix = (hidden)"));
        Assert.DoesNotContain(_lines, l => l.Contains("s3cret"));
    }
}
