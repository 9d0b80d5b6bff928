using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.Config;

/// <summary>Keeps the label on its object in the current language, switching to the Chinese font for Chinese.</summary>
public class LanguageSetListener : Behaviour
{
    /// <summary>The label's language key.</summary>
    public string? key;
    /// <summary>The font for Chinese; none keeps the label's own font.</summary>
    public Font? font;
    [NonSerialized] public Font? defaultFont;
    [NonSerialized] public string? Lkey;
    /// <summary>Values for a text with {0}-style holes (the keys a player bound, say); null shows it as it is.</summary>
    [NonSerialized] public object?[]? args;

    [NonSerialized] private Text? _label;
    [NonSerialized] private bool _subscribed;

    protected override void Awake()
    {
        _label = GetComponent<Text>();
        defaultFont = _label?.font;
    }

    protected override void Start()
    {
        var mgr = LanguageManager._instance;
        if (!_subscribed)
        {
            mgr.OnLanguageChangedEvent += UpdateLanguage;
            _subscribed = true;
        }
        Lkey = StoredPrefs.GetString(StoredPrefs.LANGUAGE, LanguageManager.KEY_EN);
        if (string.IsNullOrEmpty(Lkey)) return;
        // A screen of labels starting together reads the file once: only a different language reloads it.
        if (LanguageManager.currentLanguage == Lkey) UpdateLanguage(Lkey);
        else mgr.ChangeLanguage(Lkey);
    }

    /// <summary>Shows the key's text again (after the key was changed in code).</summary>
    public void Refresh()
    {
        if (LanguageManager.currentLanguage.Length > 0) UpdateLanguage(LanguageManager.currentLanguage);
    }

    public void UpdateLanguage(string LanguageName)
    {
        _label ??= GetComponent<Text>();
        if (_label is null) return;
        _label.font = LanguageName == LanguageManager.KEY_CN && font is not null ? font : defaultFont;
        _label.text = string.IsNullOrEmpty(key) ? ""
            : args is null ? LanguageManager._instance.GetTextByKey(key) ?? ""
            : LanguageManager._instance.FormatByKey(key, args);
    }

    protected override void OnDestroy()
    {
        if (_subscribed && LanguageManager.HasInstance) LanguageManager._instance.OnLanguageChangedEvent -= UpdateLanguage;
        _subscribed = false;
    }
}
