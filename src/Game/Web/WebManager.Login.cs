using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace WebAbout;

public sealed partial class WebManager
{
    /// <summary>
    /// Logs in with the device id. The answer (or its failure) fills the profile store's login record:
    /// the server's record on success, otherwise the stored one (or the default on a first run).
    /// <paramref name="onDone"/> then runs exactly once, on the main thread; offline it runs before this returns.
    /// </summary>
    public WebTransfer RequestLogin(Action<WebOutcome>? onDone)
    {
        var deviceId = SystemInfo.DeviceId;
        var body = ToBody(BuildWebLogin(deviceId));
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.LoginUrl, Uri.EscapeDataString(deviceId));
        return Send(WebEndpoint.Login, path, body, null, response =>
        {
            var outcome = WebOutcome.NetworkError;
            try
            {
                outcome = LoginCallBack(response);
            }
            catch (Exception e)
            {
                DebugHelper.LogException(e);
                InitLoginInfoByLocal();
            }
            onDone?.Invoke(outcome);
        });
    }

    /// <summary>The login body for <paramref name="deviceId"/>.</summary>
    public static WebLogin BuildWebLogin(string deviceId) => new()
    {
        sign = WebUtility.GetMD5Str(deviceId),
        appVersion = Application.version,
        lang = CurrentLangCode(),
        platform = Application.platform switch
        {
            DevicePlatform.Android => 1,
            DevicePlatform.IOS => 2,
            _ => 0,
        },
    };

    /// <summary>Takes the login answer into the login record; returns what the answer amounted to.</summary>
    public static WebOutcome LoginCallBack(WebTransfer? response)
    {
        var outcome = WebAnswer.Read<LoginData>(response, out var answer);
        // The answer carries the session token: it is a secret and stays out of the log.
        DebugHelper.Log("WebLogin-->" + ForLog(HideSecret(response?.text, answer?.d?.token)));
        if (outcome == WebOutcome.Success && answer?.d is { } d)
        {
            var record = UserDataManager.Instance.m_loginBackData;
            record.userId = d.userId;
            record.ifNew = d.ifNew;
            record.country = d.country;
            record.token = d.token;
            UserDataManager.Instance.SaveObjectInKey(StoredPrefs.USER_ID_INFO, record);
            DebugHelper.Log($"login: player id {record.userId}");
            return outcome;
        }
        InitLoginInfoByLocal();
        if (outcome == WebOutcome.Refused)
            DebugHelper.LogWarning($"login refused by the server (code {answer?.c}); using the stored login record");
        else
            DebugHelper.LogWarning($"login failed: {WebAnswer.Describe(response, outcome)}; using the stored login record");
        return outcome;
    }

    /// <summary>Fills the login record from the stored one, or from the default record when none was stored.</summary>
    public static void InitLoginInfoByLocal()
    {
        var stored = UserDataManager.Instance.GetObjectByKey<LoginResponse>(StoredPrefs.USER_ID_INFO);
        var record = UserDataManager.Instance.m_loginBackData;
        record.userId = stored.userId;
        record.ifNew = stored.ifNew;
        record.country = stored.country;
        record.token = stored.token;
    }

    /// <summary>The session token of the login record, or null before any login that handed one out.</summary>
    public static string? SessionToken
    {
        get
        {
            var token = UserDataManager.Instance.m_loginBackData.token;
            return string.IsNullOrEmpty(token) ? null : token;
        }
    }

    private static string? HideSecret(string? text, string? secret)
        => string.IsNullOrEmpty(text) || string.IsNullOrEmpty(secret) ? text : text.Replace(secret, "(hidden)", StringComparison.Ordinal);

    /// <summary>The player id for request paths: the login record's, or the default id before any login.</summary>
    public static int CurrentUserId
    {
        get
        {
            int id = UserDataManager.Instance.m_loginBackData.userId;
            return id > 0 ? id : AppConst.DEFAULT_USER_ID;
        }
    }

    /// <summary>"zh" while the game shows Chinese, else "en".</summary>
    public static string CurrentLangCode()
    {
        var lang = LanguageManager.currentLanguage;
        if (string.IsNullOrEmpty(lang)) lang = StoredPrefs.GetString(StoredPrefs.LANGUAGE, LanguageManager.KEY_EN);
        return lang == LanguageManager.KEY_CN ? "zh" : "en";
    }
}
