using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Services.Ads;
using Quorvel.UI;

namespace Quorvel.App;

/// <summary>
/// Test mode (QUORVEL_TEST_STATE=PATH): after every frame the game writes where it is — frame, game clock,
/// game state, the panels shown, the ad on screen, the coins — so window tests wait on the game itself instead of
/// guessing with sleeps how fast this machine draws.
/// </summary>
internal sealed class TestStateFile
{
    public const string Variable = "QUORVEL_TEST_STATE";
    /// <summary>Listed among the panels while a level-up's cards are open.</summary>
    public const string LevelCards = "LevelSkillCards";

    private readonly string _path, _temp;
    private readonly MemoryStream _buffer = new();
    private bool _warned;

    private TestStateFile(string path)
    {
        _path = Path.GetFullPath(path);
        _temp = _path + ".part";
    }

    /// <summary>The writer when test mode is on, else null.</summary>
    public static TestStateFile? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(path) ? null : new TestStateFile(path);
    }

    public void Write(int frame)
    {
        _buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", Math.Round(Time.unscaledTime, 3));
            w.WriteString("state", (Flow.GameServices.existing?.StateName() ?? ""));
            w.WriteStartArray("panels");
            foreach (var name in UIManager.m_Controls.Keys)
                if (UIManager.IsShown(name)) w.WriteStringValue(name);
            // A level-up's cards sit inside the battle HUD, and wait for a pick (Escape too).
            if (Battle.LevelSkillController.FindHudPanel() is { } cards && cards.gameObject.activeInHierarchy) w.WriteStringValue(LevelCards);
            w.WriteEndArray();
            var overlay = HouseAdNetwork.current.overlay;
            w.WriteString("ad", overlay is null || !overlay || overlay.closed ? "" : overlay.isRewarded ? "rewarded" : "interstitial");
            // The balance in play, before the next save puts it on disk.
            w.WriteNumber("coins", Flow.GameServices.existing?.profile.m_userInfo.coinNum ?? -1);
            w.WriteEndObject();
        }
        try
        {
            // Written aside and moved over, so a reader never sees half a file.
            File.WriteAllBytes(_temp, _buffer.ToArray());
            File.Move(_temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned) Log.Warn($"test state file {_path}: {e.Message}");
            _warned = true;
        }
    }
}
