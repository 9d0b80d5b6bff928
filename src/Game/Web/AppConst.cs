using Quorvel.Flow;

// The server constants join the application constants of the profile store, so the game has one AppConst.
namespace Quorvel.Profile;

public static partial class AppConst
{
    /// <summary>The application id, sent as the "cp" query value of every request.</summary>
    public const string APP_ID = "io.games.quorvel.battle";

    /// <summary>The default transfer timeout, in seconds.</summary>
    public const int DEFAULT_TIME_OUT = 3;

    // {0}: the device id, URL-escaped.
    public const string LoginUrl = "/game/v1/user/{0}/login?cp=" + APP_ID;
    // {0}: player id; {1}: the language code of the task names.
    public const string GetTaskInfoUrl = "/game/v1/{0}/daily/task?lang={1}&cp=" + APP_ID;
    public const string CommitGameInfoUrl = "/game/v1/{0}/asset/report?cp=" + APP_ID;
    public const string CommitBattleUrl = "/game/v1/{0}/battle/report?cp=" + APP_ID;
    public const string BattleStartUrl = "/game/v1/{0}/battle/start?cp=" + APP_ID;
    public const string CommitTaskInfo = "/game/v1/{0}/daily/task/report?cp=" + APP_ID;
    // {1}: rank type 1..4; {2}: time type 1..3.
    public const string GetRankInfo = "/game/v1/{0}/rank?rankType={1}&timeType={2}&cp=" + APP_ID;

    /// <summary>The server origin without a trailing slash; empty when the game runs offline.</summary>
    public static string BaseUrl
    {
        get
        {
            var url = GameSettings.serverBaseUrl?.Trim() ?? "";
            return url.TrimEnd('/');
        }
    }

    /// <summary>The timeout of every game request, in seconds (the webTimeoutSeconds setting, 3 by default).</summary>
    public static float TimeOut
    {
        get
        {
            float s = GameSettings.webTimeoutSeconds;
            // A broken setting must not make requests hang forever or fail before they start.
            if (float.IsNaN(s) || s <= 0f) return DEFAULT_TIME_OUT;
            return Math.Clamp(s, 0.05f, 60f);
        }
    }
}
