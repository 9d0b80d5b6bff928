using System.Globalization;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Config;

public delegate void LanguageChanged(string languageName);

/// <summary>
/// Holds the texts of the current language and tells the labels when it changes.
/// A language file is "key|text" lines; it is parsed once per change of language.
/// </summary>
public class LanguageManager : Behaviour
{
    public const string KEY_EN = "English";
    public const string KEY_CN = "Chinese";
    public const string LANGUAGE_FOLDER = "Data/Language/";

    public static Dictionary<string, string> languageDataDic = new(StringComparer.Ordinal);

    public event LanguageChanged? OnLanguageChangedEvent;

    private static LanguageManager? _mgr;
    /// <summary>The language whose texts the table holds ("" before the first successful load).</summary>
    private static string s_loaded = "";

    static LanguageManager()
    {
        Engine.Engine.resetHooks += ResetStatics;
    }

    public static void ResetStatics()
    {
        _mgr = null;
        s_loaded = "";
        languageDataDic = new(StringComparer.Ordinal);
        s_missingKeys.Clear();
    }

    public static LanguageManager _instance
    {
        get
        {
            if (_mgr is not null && !_mgr.IsDestroyed) return _mgr;
            _mgr = null;
            var go = new GameObject("LanguageManager");
            KeepAcrossScenes(go);
            return go.AddComponent<LanguageManager>();
        }
    }

    public static bool HasInstance => _mgr is not null && !_mgr.IsDestroyed;

    /// <summary>The language the table holds now.</summary>
    public static string currentLanguage => s_loaded;

    protected override void Awake()
    {
        if (_mgr is not null && !_mgr.IsDestroyed && !ReferenceEquals(_mgr, this)) return;
        _mgr = this;
        KeepAcrossScenes(gameObject);
        ChangeLanguage(StoredPrefs.GetString(StoredPrefs.LANGUAGE, KEY_EN));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mgr, this)) _mgr = null;
    }

    public void ChangeLanguage(string? LanguageKey)
    {
        var name = string.IsNullOrEmpty(LanguageKey) || LanguageKey == "En" ? KEY_EN : LanguageKey;
        if (!IsLanguageName(name))
        {
            DebugHelper.LogError($"language '{name}' is not a language name; using {KEY_EN}");
            name = KEY_EN;
        }
        StoredPrefs.SetString(StoredPrefs.LANGUAGE, name);

        if (s_loaded != name || languageDataDic.Count == 0)
        {
            if (!LoadTable(name))
            {
                if (name == KEY_EN || !LoadTable(KEY_EN)) return;
                // A stored language we do not ship: fall back for good, or every label stays blank at each start.
                DebugHelper.LogWarning($"language {name} is not shipped; using {KEY_EN}");
                name = KEY_EN;
                StoredPrefs.SetString(StoredPrefs.LANGUAGE, name);
            }
        }
        NotifyLanguageChanged(name);
    }

    private static bool LoadTable(string name)
    {
        languageDataDic.Clear();
        s_loaded = "";
        var asset = ContentLoader.LoadText(LANGUAGE_FOLDER + name);
        if (asset is null)
        {
            Engine.Log.ContentError(LANGUAGE_FOLDER + name, $"the {name} language file is missing or cannot be read");
            return false;
        }
        if (string.IsNullOrEmpty(asset.text))
        {
            Engine.Log.ContentError(LANGUAGE_FOLDER + name, $"language file {LANGUAGE_FOLDER}{name} is empty");
            return false;
        }
        if (NotText(asset.text) is { } bad)
        {
            Engine.Log.ContentError(LANGUAGE_FOLDER + name, $"the language file is not text ({bad})");
            return false;
        }
        ParseInto(asset.text, languageDataDic);
        if (languageDataDic.Count == 0)
        {
            Engine.Log.ContentError(LANGUAGE_FOLDER + name, "no key|text lines in the language file");
            return false;
        }
        s_loaded = name;
        return true;
    }

    private void NotifyLanguageChanged(string name)
    {
        var handlers = OnLanguageChangedEvent;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is EngineObject owner && owner.IsDestroyed) continue;
            try { ((LanguageChanged)d)(name); }
            catch (Exception e) { DebugHelper.LogException(e); }
        }
    }

    /// <summary>The text of a key in the current language, or none (logged) when the key is missing.</summary>
    public string? GetTextByKey(string? key)
    {
        if (key is null || !languageDataDic.TryGetValue(key, out var text))
        {
            // Said once per key: a missing text asked for every frame would flood the log.
            if (s_missingKeys.Add(key ?? "")) DebugHelper.LogWarning($"language text '{key}' is missing");
            return null;
        }
        return text;
    }

    /// <summary>Whether the current language has a text for <paramref name="key"/>.</summary>
    public bool HasKey(string key) => languageDataDic.ContainsKey(key);

    private static readonly HashSet<string> s_missingKeys = new(StringComparer.Ordinal);

    /// <summary>The text of a key with its {0}, {1}... filled in, numbers in invariant form; empty when the key is missing.</summary>
    public string FormatByKey(string key, params object?[] args)
    {
        var format = GetTextByKey(key);
        if (format is null) return "";
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            DebugHelper.LogWarning($"language text of '{key}' is not a format for {args.Length} values");
            return format;
        }
    }

    /// <summary>
    /// Reads "key|text" lines: the text runs from the first "|" to the end of the line (a trailing carriage
    /// return is not part of it, "\n" stands for a line break); lines without "|" are skipped; the first
    /// occurrence of a key wins.
    /// </summary>
    /// <summary>Why <paramref name="text"/> cannot be a language file (bytes that are not UTF-8, control characters), or null.</summary>
    public static string? NotText(string text)
    {
        int at = text.IndexOf('\uFFFD');
        if (at >= 0) return $"bytes that are not UTF-8 near character {at}";
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if ((c < ' ' && c is not ('\t' or '\r' or '\n')) || c == '\u007F') return $"control character 0x{(int)c:X2} at character {i}";
        }
        return null;
    }

    public static void ParseInto(string text, Dictionary<string, string> table)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            int bar = line.IndexOf('|');
            if (bar >= 0)
            {
                var key = line[..bar].ToString();
                if (!table.ContainsKey(key)) table[key] = line[(bar + 1)..].ToString().Replace("\\n", "\n");
            }
            start = end + 1;
        }
    }

    public static Dictionary<string, string> Parse(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        ParseInto(text, table);
        return table;
    }

    // Language names become resource paths: letters only.
    private static bool IsLanguageName(string name)
    {
        if (name.Length is 0 or > 32) return false;
        foreach (var c in name) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }
}
