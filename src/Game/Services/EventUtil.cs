/*
 * Fans usage events out to the services. LogEvent and LogEventKeyValue call AnalyticsSdk first,
 * swallowing its exceptions, then SocialSdk if it has been initialised; LogShowPanelEvent goes
 * through LogEvent. TrackAdOpen takes a separate path and reaches only AttributionSdk. No state is
 * kept here, so nothing is queued or sent again later.
 */
namespace Quorvel.Services;

/// <summary>Usage events, sent to the analytics and social services at once; every name is a constant here.</summary>
public static class EventUtil
{
    /// <summary>
    /// The values, not the constant names, are what the services receive. Their mixed case and
    /// spelling are part of the event name, so editing one starts a new event instead of continuing
    /// the old one.
    /// </summary>
    public const string CLICK_PLAY = "click_play";
    public const string CLICK_HERO = "click_Hero";
    public const string CLICK_WEAPON = "click_Weapon";
    public const string CLICK_RANK = "click_rank";
    public const string CLICK_DAILY = "click_Daily";
    public const string CLICK_SHOP = "click_Shop";
    public const string CLICK_BATTLE_ROYALE = "click_Battle_Royale";
    public const string CLICK_ENDLESS = "click_Endless";
    public const string CLICK_VIDEO = "click_video";
    public const string CLICK_SETTING = "click_setting";
    public const string CLICK_BATTL_OVER_MAIN = "click_battle_over_main";
    public const string CLICK_BATTL_OVER_AGAIN = "click_battle_over_again";
    public const string SYSTEM_BUTTON_HOME = "SYSTEM_BUTTON_HOME";
    public const string SYSTEM_BUTTON_ESCAPE = "SYSTEM_BUTTON_ESCAPE";
    public const string SYSTEM_BUTTON_ESCAPE_STATE = "GAME_STATE";
    public const string PLAYER_BATTLE = "Player_Battle";
    public const string PLAYER_BATTLE_COUNT = "Player_Battle_Count";
    public const string PLAYER_BATTLE_WEAPON = "Player_Battle_Weapon";
    public const string PLAYER_BATTLE_HERO = "Player_Battle_Hero";
    public const string PLAYER_ENDLESS_LEVEL = "Player_EndLess_level";
    public const string PLAYER_ENDLESS_TIME = "Player_EndLess_time";
    public const string PLAYER_ENDLESS_KILL = "Player_EndLess_kill";
    public const string PLAYER_ROYALE_RANK = "Player_Royale_rank";
    public const string PLAYER_CHOOSE_SKILL = "Player_Choose_Skill";
    public const string PLAYER_BATTLE_NUM = "Player_Battle_Num_";
    public const string ADS_EVENT = "Ads_Event";
    public const string ADS_VIDEO_LOAD = "Ads_Video_Load";
    public const string ADS_VIDEO_LOADED = "Ads_Video_Loaded";
    public const string ADS_VIDEO_LOAD_FAIL = "Ads_Video_Load_Fail";
    public const string ADS_VIDEO_FAIL_MSG = "Ads_Video_Fail_Msg";
    public const string ADS_VIDEO_READY = "Video_Ready_";
    public const string ADS_VIDEO_CLICK = "Video_Click";
    public const string ADS_VIDEO_SHOW = "Ads_Video_Show";
    public const string ADS_VIDEO_SHOW_UI = "Ads_Video_Show_UI";
    /// <summary>
    /// Sent as "Ads_Video_Finish", so look for that text in the recorded events, not for "Reward".
    /// </summary>
    public const string ADS_VIDEO_REWARD = "Ads_Video_Finish";
    public const string ADS_LOAD_RESULT_VIDEO = "Ads_Load_Result_Video";
    public const string ADS_LOAD_RESULT_INTERSTITIAL = "Ads_Load_Result_Interstital";
    public const string ADS_LOAD_FAIL_MSG_VIDEO = "Ads_Load_Fail_Msg_Video";
    public const string ADS_LOAD_FAIL_MSG_INTERSTITIAL = "Ads_Load_Fail_Msg_Interstital";
    public const string NETWORK_STATE = "network_status";

    public static void LogEvent(string name)
    {
        // The catch covers this call alone, so a failure in analytics still lets the social copy
        // go out below.
        try { AnalyticsSdk.LogEvent(name); }
        catch (Exception) { /* analytics never disturbs the game */ }
        // Until SocialSdk.Init has run, the social copy is dropped.
        if (SocialSdk.IsInitialized) SocialSdk.LogAppEvent(name);
    }

    /// <summary>
    /// The key must not be null: once the social service is initialised it becomes a dictionary
    /// key, which throws on null.
    /// </summary>
    public static void LogEventKeyValue(string name, string key, string value)
    {
        try { AnalyticsSdk.LogEvent(name, key, value); }
        catch (Exception) { /* analytics never disturbs the game */ }
        // The single entry makes SocialSdk write exactly one row, holding the name, key and value.
        if (SocialSdk.IsInitialized) SocialSdk.LogAppEvent(name, new Dictionary<string, object> { [key] = value });
    }

    /// <summary>
    /// A panel named "Shop" is logged as "Panel_Shop".
    /// </summary>
    public static void LogShowPanelEvent(string name) => LogEvent("Panel_" + name);

    /// <summary>
    /// Writes one attribution row: event "ad_open", key "id", and the given id as value.
    /// </summary>
    public static void TrackAdOpen(string id) => AttributionSdk.TrackEvent("ad_open", new Dictionary<string, string> { ["id"] = id });
}
