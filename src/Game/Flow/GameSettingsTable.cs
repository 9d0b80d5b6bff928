using System.ComponentModel.DataAnnotations;

namespace Quorvel.Flow;

/// <summary>
/// Every setting of the game with its default, in one typed table. <see cref="GameSettings"/> holds the
/// current one; the engine's reset puts a fresh one (the defaults) in its place. A value outside its range
/// is refused when it is read from a file, the environment or the command line.
/// </summary>
public sealed class GameSettingsTable
{
    /// <summary>The game server's base URL (http or https); empty means offline.</summary>
    public string serverBaseUrl = "";
    /// <summary>The prefix of the request signature the server checks. A secret: never logged.</summary>
    public string signPrefix = "qv7k2_";
    /// <summary>Timeout of each game-server request, in seconds.</summary>
    [Range(0.1, 120.0)] public float webTimeoutSeconds = 3f;
    /// <summary>The privacy page the settings page opens (http or https only).</summary>
    public string privacyUrl = "https://quorvel.example/privacy";
    /// <summary>The version shown on the settings page and sent to the server.</summary>
    public string appVersion = Quorvel.Engine.Application.buildVersion;
    /// <summary>The install-attribution service's key. A secret: never logged.</summary>
    public string attributionKey = "qvAttrDevKey000000000a";
    /// <summary>The ad network's application id.</summary>
    public string adAppId = "quorvel-ads-app";
    /// <summary>The interstitial ad unit.</summary>
    public string interstitialUnitId = "quorvel-interstitial";
    /// <summary>The rewarded-video units, one per offer slot (a comma list on the command line).</summary>
    public string[] rewardedUnitIds = { "quorvel-rewarded-1", "quorvel-rewarded-2", "quorvel-rewarded-3", "quorvel-rewarded-4", "quorvel-rewarded-5" };
    /// <summary>Off: every ad answers "no fill", so no video offer is made.</summary>
    public bool adsEnabled = true;
    /// <summary>How long a rewarded video plays, in seconds.</summary>
    [Range(0.0, 600.0)] public float adVideoSeconds = 5f;
    /// <summary>The share of ad loads that fail (0 never, 1 always).</summary>
    [Range(0.0, 1.0)] public float adLoadFailRate;
    /// <summary>How long an ad takes to load, in seconds.</summary>
    [Range(0.0, 60.0)] public float adLoadSeconds = 1f;
    /// <summary>How late the network reports a video's reward after its end (0: at once); tries the late-reward paths.</summary>
    [Range(0.0, 60.0)] public float adRewardDelaySeconds;
    /// <summary>How long an interstitial card stays before it closes by itself (it can be skipped at once).</summary>
    [Range(0.0, 60.0)] public float adInterstitialSeconds = 3f;
    /// <summary>The device registered as a test device on interstitial requests in development builds.</summary>
    public string adTestDeviceId = "5f1c0d2e9a7b4c36b8e2a1d4c7f09e3b";
    /// <summary>The language to start in ("English", "Chinese"); empty follows the stored choice or the system.</summary>
    public string language = "";
    /// <summary>The most coins one daily task from the server may pay; a list above it is refused.</summary>
    [Range(0, 1000000)] public int taskCoinMax = 1000;
    /// <summary>The most activity points one daily task from the server may give.</summary>
    [Range(0, 100000)] public int taskActiveMax = 100;
    /// <summary>The highest target count a daily task from the server may set.</summary>
    [Range(1, 100000000)] public int taskTargetMax = 1000000;
    /// <summary>The most coins one chest from the server may hold.</summary>
    [Range(0, 1000000)] public int chestCoinMax = 5000;
}
