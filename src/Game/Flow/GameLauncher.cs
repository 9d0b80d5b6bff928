using FSM;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>The launch scene's launcher: initialises the services in a fixed order, then drives the game every frame.</summary>
public sealed class GameLauncher : Behaviour
{
    public static GameLauncher? instance;

    /// <summary>The poison circle of the launch scene (hidden at start).</summary>
    public GameObject? battleCircle;
    /// <summary>The battle camera rig (its logic component arrives with the camera).</summary>
    public GameObject? m_Camera;

    /// <summary>Start-up steps of subsystems that run between the language and the configuration (the camera manager).</summary>
    public static readonly List<(int order, string name, Action step)> startupSteps = new();

    static GameLauncher()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    protected override void Start()
    {
        if (instance is not null && !instance.IsDestroyed) return;
        KeepAcrossScenes(gameObject);
        instance = this;

        var lang = Profile.StoredPrefs.GetString(Profile.StoredPrefs.LANGUAGE, Config.LanguageManager.KEY_EN);
        if (!string.IsNullOrEmpty(GameSettings.language)) lang = GameSettings.language;
        Config.LanguageManager._instance.ChangeLanguage(lang);
        foreach (var (_, name, step) in startupSteps.OrderBy(s => s.order))
        {
            try { step(); }
            catch (Exception e) { DebugHelper.LogError($"start-up step '{name}' failed: {e.Message}"); DebugHelper.LogException(e); }
        }
        Config.ConfigManager.Instance.InitConfig();

        Time.targetFrameRate = 60;

        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else
        {
            SocialSdk.Init(() =>
            {
                if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
                else DebugHelper.Log("Failed to Initialize the social SDK");
            }, OnHideGame);
        }

        AttributionSdk.SetAppId(GameSettings.attributionKey, Application.identifier);
        AttributionSdk.Start(GameSettings.attributionKey, "AttributionCallbacks");

        m_Camera = GameObject.Find("BattleCamera");
        battleCircle?.SetActive(false);

        GameManager.Instance.Init(Config.ConfigManager.Instance.gameStates, Config.ConfigManager.Instance.cameraStates);
    }

    private static float s_scaleBeforeHide = 1f;

    /// <summary>The social service hides the game behind its own screen: freeze time, then restore what was in force.</summary>
    private static void OnHideGame(bool hidden)
    {
        if (hidden)
        {
            s_scaleBeforeHide = Time.timeScale;
            Time.timeScale = 0f;
        }
        else Time.timeScale = s_scaleBeforeHide;
    }

    protected override void Update()
    {
        GameManager.Instance.Update();
        if (Input.GetKeyDown(KeyCode.Escape)) backKeyPressed?.Invoke();
        if (Input.GetKeyDown(KeyCode.Home) && GameManager.Instance.gameStateManager is not null)
            EventUtil.LogEventKeyValue(EventUtil.SYSTEM_BUTTON_HOME, EventUtil.SYSTEM_BUTTON_ESCAPE_STATE, GameManager.Instance.CurrentStateType.ToString());
    }

    /// <summary>The back key (Escape on a desktop) opens the exit dialog once the UI exists.</summary>
    public static Action? backKeyPressed;

    protected override void FixedUpdate()
    {
        GameManager.Instance.FixedUpdate();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
