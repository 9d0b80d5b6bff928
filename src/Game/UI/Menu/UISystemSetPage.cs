using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>Settings: music and sound volumes, the language, aiming with the mouse, the privacy page and the version; graphics and controls on their own tabs.</summary>
public sealed partial class UISystemSetPage : GUIControl
{
    public override string Name => UIManager.strSystemSet;
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack()
    {
        // A key being bound takes Escape for itself.
        if (!ownsBackKey) Close();
        return true;
    }

    /// <summary>The panel that opened the page ("UIMain" or "UIBattlePanel"): back in battle the coin bar stays hidden.</summary>
    [NonSerialized] public string m_BackGroundPanel = "";

    [NonSerialized] public CanvasGroup? bgGroup;
    [NonSerialized] public Button? btnClose, btnPrivate;
    [NonSerialized] public Slider? musicSlider, soundSlider;
    [NonSerialized] public Toggle? chinaLanguage, enLanguage, aimWithMouse;
    [NonSerialized] public Text? version;
    /// <summary>Shown when no browser could open the privacy page: its address, to copy.</summary>
    [NonSerialized] public GameObject? addressPopup;
    [NonSerialized] public Text? addressText, copyLabel;
    [NonSerialized] public Button? btnCopy, btnAddressOk;
    [NonSerialized] private bool _bound;
    [NonSerialized] private Tween? _open;

    protected override void OnEnable()
    {
        Refresh();
        addressPopup?.SetActive(false);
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
        _open = Tween.To(() => t, v => t = v, 1f, 0.2f).OwnedBy(this).OnComplete(() =>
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
        aimWithMouse = MenuUi.Find<Toggle>(this, "bg/AimToggle");
        addressPopup = MenuUi.FindObject(this, "AddressPopup");
        addressText = MenuUi.Find<Text>(this, "AddressPopup/Box/AddressBg/Address");
        copyLabel = MenuUi.Find<Text>(this, "AddressPopup/Box/BtnCopy/Label");
        btnCopy = MenuUi.Find<Button>(this, "AddressPopup/Box/BtnCopy");
        btnAddressOk = MenuUi.Find<Button>(this, "AddressPopup/Box/BtnOK");
        addressPopup?.SetActive(false);
        MenuUi.Bind(btnCopy, CopyAddress);
        MenuUi.Bind(btnAddressOk, CloseAddress);
        aimWithMouse?.onValueChanged.AddListener(on => Quorvel.Battle.MouseAim.enabled = on);

        MenuUi.Bind(btnClose, Close);
        MenuUi.Bind(btnPrivate, OpenPrivacy);
        if (musicSlider is not null)
        {
            musicSlider.SetQuietly(SoundManager.StoredMusicVolume());
            musicSlider.onValueChanged.AddListener(SoundManager.SetMusicVolume);
        }
        if (soundSlider is not null)
        {
            // The stored volume, like the music slider: a slider that starts elsewhere would reset the
            // player's choice at the first touch.
            soundSlider.SetQuietly(SoundManager.StoredEffectVolume());
            soundSlider.onValueChanged.AddListener(SoundManager.SetEffectVolume);
        }
        if (version is not null) version.text = "v" + Application.version;

        if (enLanguage is not null) enLanguage.interactable = false;
        if (chinaLanguage is not null) chinaLanguage.interactable = true;
        chinaLanguage?.onValueChanged.AddListener(on => { if (on) Choose(LanguageManager.KEY_CN); });
        enLanguage?.onValueChanged.AddListener(on => { if (on) Choose(LanguageManager.KEY_EN); });
        var stored = StoredPrefs.GetString(StoredPrefs.LANGUAGE, LanguageManager.KEY_EN);
        ShowLanguage(stored == LanguageManager.KEY_CN ? LanguageManager.KEY_CN : LanguageManager.KEY_EN);
        BindSections();
    }

    /// <summary>The chosen language's toggle is on and cannot be tapped off; the other one is off and can be tapped.</summary>
    private void ShowLanguage(string language)
    {
        bool cn = language == LanguageManager.KEY_CN;
        chinaLanguage?.SetQuietly(cn);
        enLanguage?.SetQuietly(!cn);
        if (chinaLanguage is not null) chinaLanguage.interactable = !cn;
        if (enLanguage is not null) enLanguage.interactable = cn;
    }

    public void Choose(string language)
    {
        ShowLanguage(language);
        LanguageManager._instance.ChangeLanguage(language);
        StoredPrefs.Save();
    }

    /// <summary>The volumes and language as stored now (after a change made elsewhere).</summary>
    public void Refresh()
    {
        Bind();
        musicSlider?.SetQuietly(SoundManager.StoredMusicVolume());
        soundSlider?.SetQuietly(SoundManager.StoredEffectVolume());
        ShowLanguage(LanguageManager.currentLanguage == LanguageManager.KEY_CN ? LanguageManager.KEY_CN : LanguageManager.KEY_EN);
        aimWithMouse?.SetQuietly(Quorvel.Battle.MouseAim.enabled);
    }

    /// <summary>
    /// The privacy page in the desktop's browser (the opener gets the address as its one argument, never through a
    /// shell); when none can open it, the address in a pop-up to copy. One log line tells which.
    /// </summary>
    private void OpenPrivacy()
    {
        var url = GameSettings.privacyUrl;
        var opening = Application.OpenURLAsync(url);
        if (opening.IsCompletedSuccessfully)
        {
            // Refused or not startable: known at once.
            PrivacyOpened(url, opening.Result.opened, opening.Result.why);
            return;
        }
        opening.ContinueWith(t =>
        {
            var (opened, why) = t.IsCompletedSuccessfully ? t.Result : (false, t.Exception?.GetBaseException().Message ?? "failed");
            GameManager.Instance.AddActionDoInMainThread(() => PrivacyOpened(url, opened, why));
        }, TaskScheduler.Default);
    }

    private void PrivacyOpened(string url, bool opened, string why)
    {
        if (opened)
        {
            DebugHelper.Log("privacy page opened in the browser");
            return;
        }
        DebugHelper.LogWarning($"privacy page not opened ({why}); its address is shown to copy");
        if (!this || addressPopup is null) return;
        if (addressText is not null) addressText.text = url;
        if (copyLabel is not null) copyLabel.text = MenuUi.Lang("txtCopyAddress", "Copy");
        addressPopup.SetActive(true);
    }

    private void CopyAddress()
    {
        Application.clipboard = addressText?.text ?? "";
        if (copyLabel is not null) copyLabel.text = MenuUi.Lang("txtAddressCopied", "Copied");
    }

    public void CloseAddress() => addressPopup?.SetActive(false);

    /// <summary>Back from the page; with the address pop-up open, the pop-up only.</summary>
    public void Close()
    {
        if (addressPopup is not null && addressPopup.activeSelf) { CloseAddress(); return; }
        DebugHelper.Log("settings: closed");
        StoredPrefs.Save();
        UIManager.Hide(UIManager.strSystemSet, !m_BackGroundPanel.Contains(UIManager.strUIBattlePanel, StringComparison.Ordinal));
    }
}
