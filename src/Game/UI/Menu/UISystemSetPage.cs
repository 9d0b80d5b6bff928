using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>Settings: music and sound volumes, the language, the privacy page and the version; graphics and controls on their own tabs.</summary>
public sealed partial class UISystemSetPage : GUIControl
{
    public override string Name => UIManager.strSystemSet;

    /// <summary>The panel that opened the page ("UIMain" or "UIBattlePanel"): back in battle the coin bar stays hidden.</summary>
    [NonSerialized] public string m_BackGroundPanel = "";

    [NonSerialized] public CanvasGroup? bgGroup;
    [NonSerialized] public Button? btnClose, btnPrivate;
    [NonSerialized] public Slider? musicSlider, soundSlider;
    [NonSerialized] public Toggle? chinaLanguage, enLanguage;
    [NonSerialized] public Text? version;
    [NonSerialized] private bool _bound;
    [NonSerialized] private Tween? _open;

    protected override void OnEnable()
    {
        Refresh();
        FitInWindow();
        var own = GetComponent<CanvasGroup>();
        if (own is not null) own.alpha = 1f;
        if (bgGroup is null) return;
        var bg = bgGroup.transform;
        bgGroup.alpha = 0f;
        _open?.Kill();
        if (Time.timeScale == 0f)
        {
            // A paused battle: no tween would run, so open at once.
            bgGroup.alpha = 1f;
            bg.localScale = Vector3.One;
            return;
        }
        float t = 0f;
        _open = Tween.To(() => t, v => t = v, 1f, 0.2f).SetLink(this).OnComplete(() =>
        {
            if (!bgGroup) return;
            bgGroup.alpha = 1f;
            bg.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f);
        });
    }

    protected override void OnDisable()
    {
        _open?.Kill();
        _open = null;
        CancelRebind();
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        bgGroup = MenuUi.Find<CanvasGroup>(this, "bg");
        btnClose = MenuUi.Find<Button>(this, "bg/BtnClose");
        btnPrivate = MenuUi.Find<Button>(this, "bg/BtnPrivate");
        musicSlider = MenuUi.Find<Slider>(this, "bg/MusicSlider");
        soundSlider = MenuUi.Find<Slider>(this, "bg/SoundSlider");
        chinaLanguage = MenuUi.Find<Toggle>(this, "bg/ChinaLanguage");
        enLanguage = MenuUi.Find<Toggle>(this, "bg/EnLanguage");
        version = MenuUi.Find<Text>(this, "bg/Version");

        MenuUi.Bind(btnClose, Close);
        MenuUi.Bind(btnPrivate, OpenPrivacy);
        if (musicSlider is not null)
        {
            musicSlider.SetValueWithoutNotify(SoundManager.GetAudioBGVolumns());
            musicSlider.onValueChanged.AddListener(SoundManager.SetAudioBackgroundVolumns);
        }
        if (soundSlider is not null)
        {
            // The stored volume, like the music slider: a slider that starts elsewhere would reset the
            // player's choice at the first touch.
            soundSlider.SetValueWithoutNotify(SoundManager.GetAudioEffectVolumns());
            soundSlider.onValueChanged.AddListener(SoundManager.SetAudioEffectVolumns);
        }
        if (version is not null) version.text = "V." + Application.version;

        if (enLanguage is not null) enLanguage.interactable = false;
        if (chinaLanguage is not null) chinaLanguage.interactable = true;
        chinaLanguage?.onValueChanged.AddListener(on => { if (on) Choose(LanguageManager.KEY_CN); });
        enLanguage?.onValueChanged.AddListener(on => { if (on) Choose(LanguageManager.KEY_EN); });
        var stored = PlayerPrefsManager.GetString(PlayerPrefsManager.LANGUAGE, LanguageManager.KEY_EN);
        ShowLanguage(stored == LanguageManager.KEY_CN ? LanguageManager.KEY_CN : LanguageManager.KEY_EN);
        BindSections();
    }

    /// <summary>The chosen language's toggle is on and cannot be tapped off; the other one is off and can be tapped.</summary>
    private void ShowLanguage(string language)
    {
        bool cn = language == LanguageManager.KEY_CN;
        chinaLanguage?.SetIsOnWithoutNotify(cn);
        enLanguage?.SetIsOnWithoutNotify(!cn);
        if (chinaLanguage is not null) chinaLanguage.interactable = !cn;
        if (enLanguage is not null) enLanguage.interactable = cn;
    }

    public void Choose(string language)
    {
        ShowLanguage(language);
        LanguageManager._instance.ChangeLanguage(language);
        PlayerPrefsManager.Save();
    }

    /// <summary>The volumes and language as stored now (after a change made elsewhere).</summary>
    public void Refresh()
    {
        Bind();
        musicSlider?.SetValueWithoutNotify(SoundManager.GetAudioBGVolumns());
        soundSlider?.SetValueWithoutNotify(SoundManager.GetAudioEffectVolumns());
        ShowLanguage(LanguageManager.currentLanguage == LanguageManager.KEY_CN ? LanguageManager.KEY_CN : LanguageManager.KEY_EN);
    }

    private static void OpenPrivacy()
    {
        // The engine opens http and https addresses only, as an argument, never through a shell.
        if (!Application.OpenURL(GameSettings.privacyUrl)) DebugHelper.LogWarning("the privacy page address is not a web address; not opened");
    }

    public void Close()
    {
        DebugHelper.Log("settings: closed");
        PlayerPrefsManager.Save();
        UIManager.Hide(UIManager.strSystemSet, !m_BackGroundPanel.Contains(UIManager.strUIBattlePanel, StringComparison.Ordinal));
    }
}
