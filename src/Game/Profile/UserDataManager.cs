using System.Collections;
using System.Globalization;
using System.Reflection;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Profile;

/// <summary>
/// The player's profile in memory and in the preference store, plus a small layer that keeps any record
/// as JSON under a key. The store is the reference: every change is written at once.
/// </summary>
public sealed partial class UserDataManager
{
    public const int Default_Weapon_ID = 1001;
    public const int Default_Hero_ID = 9025;
    public const int ID_UNKNOWN = -1;
    public const int maxLevel = 9999;
    /// <summary>Suffix of the key under which an unreadable record is kept aside.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt";

    internal UserDataManager() { }

    /// <summary>The game's, on <see cref="Flow.GameServices.root"/>.</summary>
    public static UserDataManager Instance => Flow.GameServices.root.profile;

    public UserInfo m_userInfo = new();
    public LoginResponse m_loginBackData = new();
    private bool m_userInfoLoaded;

    public void InitUserInfo()
    {
        m_userInfo = GetObjectByKey<UserInfo>(StoredPrefs.USERINFO);
        CleanStoredProfile(m_userInfo);
        m_userInfoLoaded = true;
    }

    /// <summary>Most ids a stored list keeps when no table tells which ids exist.</summary>
    public const int MaxStoredIds = 1000;

    /// <summary>
    /// A stored profile may have been edited or damaged: every value is brought back to what the game can reach
    /// (level up to the curve's top, no negative coins or experience, owned ids that exist, once each, a clean
    /// name). Each change is logged; the stored copy is rewritten at the next update.
    /// </summary>
    public static void CleanStoredProfile(UserInfo u)
    {
        var changes = new List<string>();
        if (u.expNum < 0) { changes.Add($"experience {u.expNum} → 0"); u.expNum = 0; }
        if (u.coinNum < 0) { changes.Add($"coins {u.coinNum} → 0"); u.coinNum = 0; }
        var cfg = ConfigManager.mgr;
        bool curve = cfg is not null && !cfg.IsDestroyed && cfg.m_BattleRewardCfg is not null;
        // The level is the one the experience reaches; without a curve, only the search bound holds.
        int top = curve ? cfg!.GetUserLevelByExp(u.expNum, maxLevel) : maxLevel;
        int level = Math.Clamp(u.level, 1, Math.Max(1, top));
        if (level != u.level) { changes.Add($"level {u.level} → {level}"); u.level = level; }
        bool tables = cfg is not null && !cfg.IsDestroyed;
        CleanIds(u.weaponList, tables && cfg!.weaponInfos.Count > 0 ? id => cfg.GetWeaponById(id) is not null : null, "weapon", changes);
        CleanIds(u.characterList, tables && cfg!.heroInfos.Count > 0 ? id => cfg.GetHeroById(id) is not null : null, "hero", changes);
        var name = UI.PlayerName.Clean(u.username);
        if (UI.PlayerName.Length(name) < UI.PlayerName.MinLength) name = AppConst.InitUserInfo().username;
        if (name != u.username) { changes.Add($"name \"{Engine.Log.Quote(u.username, 40)}\" → \"{name}\""); u.username = name; }
        if (u.imageIcon is null) u.imageIcon = "";
        if (changes.Count > 0) DebugHelper.LogWarning("stored profile corrected: " + string.Join("; ", changes));
    }

    private static void CleanIds(List<int> list, Func<int, bool>? exists, string what, List<string> changes)
    {
        var seen = new HashSet<int>();
        int before = list.Count;
        list.RemoveAll(id => !seen.Add(id) || (exists is not null && !exists(id)));
        if (list.Count > MaxStoredIds) list.RemoveRange(MaxStoredIds, list.Count - MaxStoredIds);
        if (list.Count != before) changes.Add($"{before - list.Count} unknown or repeated {what} ids dropped");
    }

    // A change before the profile was read must not overwrite the stored profile with an empty one.
    private void EnsureUserInfo()
    {
        if (!m_userInfoLoaded) InitUserInfo();
    }

    /// <summary>The record stored under the key, or a defaulted new one; an unreadable text is kept aside and read as the default.</summary>
    public T GetObjectByKey<T>(string key) where T : class, new()
    {
        var text = StoredPrefs.GetString(key);
        if (!string.IsNullOrEmpty(text))
        {
            if (JsonCodec.TryFromJson<T>(text, out var parsed) && parsed is not null)
            {
                FillNullLists(parsed);
                return parsed;
            }
            KeepAside(key, text, typeof(T).Name);
        }
        return DefaultRecord<T>();
    }

    private static T DefaultRecord<T>() where T : class, new()
    {
        if (typeof(T) == typeof(UserInfo)) return (T)(object)AppConst.InitUserInfo();
        if (typeof(T) == typeof(LoginResponse)) return (T)(object)AppConst.InitLoginInfo();
        return new T();
    }

    private static void KeepAside(string key, string text, string recordName)
    {
        var aside = key + CORRUPT_SUFFIX;
        for (int n = 2; StoredPrefs.HasKey(aside) && StoredPrefs.GetString(aside) != text; n++)
            aside = key + CORRUPT_SUFFIX + n.ToString(CultureInfo.InvariantCulture);
        StoredPrefs.SetString(aside, text);
        StoredPrefs.Clear(key);
        StoredPrefs.Save();
        DebugHelper.LogError($"stored {key} is not a {recordName}; kept as {aside} and started from the default");
    }

    // Stored JSON may carry "null" for a list; readers count on lists being there.
    private static void FillNullLists(object record)
    {
        foreach (var f in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.GetValue(record) is not null) continue;
            var t = f.FieldType;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) f.SetValue(record, Activator.CreateInstance(t));
            else if (t.IsArray) f.SetValue(record, Array.CreateInstance(t.GetElementType()!, 0));
        }
    }

    public void SaveObjectInKey(string key, object? obj)
    {
        if (obj is null) { DebugHelper.LogError($"SaveObjectInKey {key}: nothing to save"); return; }
        StoredPrefs.SetString(key, JsonCodec.ToJson(obj));
    }

    /// <summary>
    /// Sets one field and stores the record. For the profile the in-memory profile is the record, so
    /// what is shown and what is stored never differ (a first-run name included).
    /// </summary>
    public void UpdateInfo<T>(string key, string modifyField, object? value) where T : class, new()
    {
        T record;
        if (typeof(T) == typeof(UserInfo) && key == StoredPrefs.USERINFO)
        {
            EnsureUserInfo();
            record = (T)(object)m_userInfo;
        }
        else record = GetObjectByKey<T>(key);

        var field = typeof(T).GetField(modifyField, BindingFlags.Instance | BindingFlags.Public);
        if (field is null) { DebugHelper.LogError($"UpdateInfo: {typeof(T).Name} has no field '{modifyField}'"); return; }
        if (!TryConvert(value, field.FieldType, out var converted))
        {
            DebugHelper.LogError($"UpdateInfo: '{value}' does not fit {typeof(T).Name}.{modifyField}");
            return;
        }
        field.SetValue(record, converted);
        SaveObjectInKey(key, record);
    }

    /// <summary>Copies every same-named public field of <paramref name="modifyObj"/> into the stored record, stores and returns it.</summary>
    public T UpdateInfo<T>(string key, object modifyObj) where T : class, new()
    {
        var record = GetObjectByKey<T>(key);
        CopyFields(modifyObj, record);
        SaveObjectInKey(key, record);
        return record;
    }

    /// <summary>Copies the public fields that both records have, by name (lists are copied, not shared).</summary>
    public static void CopyFields(object source, object target)
    {
        var sourceType = source.GetType();
        foreach (var tf in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (tf.IsInitOnly) continue;
            var sf = sourceType.GetField(tf.Name, BindingFlags.Instance | BindingFlags.Public);
            if (sf is null) continue;
            var v = sf.GetValue(source);
            if (v is IList list && tf.FieldType.IsAssignableFrom(v.GetType()) && !v.GetType().IsArray)
                v = Activator.CreateInstance(v.GetType(), list);
            if (TryConvert(v, tf.FieldType, out var converted)) tf.SetValue(target, converted);
        }
    }

    private static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(value)) { converted = value; return true; }
        try
        {
            if (type.IsEnum) { converted = Enum.ToObject(type, value); return true; }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
            {
                converted = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException) { }
        return false;
    }

    /// <summary>Adds coins (negative to spend; callers check the balance) and stores the profile.</summary>
    public void AddCoin(int num)
    {
        EnsureUserInfo();
        int before = m_userInfo.coinNum;
        int after = Saturate((long)before + num);
        // Inside a transaction the balance is told once it is saved (see Commit).
        if (!inTransaction) EventBus.Instance.Raise(new CoinsChangedEvent(before, after));
        m_userInfo.coinNum = after;
        UpdateInfo<UserInfo>(StoredPrefs.USERINFO, nameof(UserInfo.coinNum), m_userInfo.coinNum);
    }

    public void AddExp(int exp)
    {
        EnsureUserInfo();
        m_userInfo.expNum = Saturate((long)m_userInfo.expNum + exp);
        m_userInfo.level = CalUserLevel();
        SaveObjectInKey(StoredPrefs.USERINFO, m_userInfo);
    }

    /// <summary>The player level the profile's experience reaches; experience beyond the top level stays at the top level.</summary>
    public int CalUserLevel() => ConfigManager.instance.GetUserLevelByExp(m_userInfo.expNum, maxLevel);

    public int GetExpInCurLevel() => m_userInfo.expNum - ConfigManager.instance.GetTotalUserExpByLevel(m_userInfo.level);

    public void UnlockWeapon(int id)
    {
        EnsureUserInfo();
        if (m_userInfo.weaponList.Contains(id)) return;
        m_userInfo.weaponList.Add(id);
        UpdateInfo<UserInfo>(StoredPrefs.USERINFO, m_userInfo);
    }

    public void UnlockHero(int id)
    {
        EnsureUserInfo();
        if (m_userInfo.characterList.Contains(id)) return;
        m_userInfo.characterList.Add(id);
        UpdateInfo<UserInfo>(StoredPrefs.USERINFO, m_userInfo);
    }

    public bool CheckWeaponUnlock(int id) => m_userInfo?.weaponList is { } list && list.Contains(id);
    public bool CheckHeroUnlock(int id) => m_userInfo?.characterList is { } list && list.Contains(id);

    /// <summary>The selected weapon; one the player does not own, or that no table knows, reads as the default (logged once).</summary>
    public int GetWeaponUse()
    {
        if (weaponOverride is int w) return w;
        int id = StoredPrefs.GetInt(StoredPrefs.WEAPON_USE, Default_Weapon_ID);
        if (id == Default_Weapon_ID || UsableSelection(id, CheckWeaponUnlock(id), cfg => cfg.weaponInfos.Count == 0 || cfg.GetWeaponById(id) is not null)) return id;
        WarnSelection(ref m_warnedWeapon, id, "weapon", Default_Weapon_ID);
        return Default_Weapon_ID;
    }

    /// <summary>The selected hero, with the same fallback as the weapon.</summary>
    public int GetHeroUse()
    {
        if (heroOverride is int hero) return hero;
        int id = StoredPrefs.GetInt(StoredPrefs.HERO_USE, Default_Hero_ID);
        if (id == Default_Hero_ID || UsableSelection(id, CheckHeroUnlock(id), cfg => cfg.heroInfos.Count == 0 || cfg.GetHeroById(id) is not null)) return id;
        WarnSelection(ref m_warnedHero, id, "hero", Default_Hero_ID);
        return Default_Hero_ID;
    }

    private int? m_warnedWeapon, m_warnedHero;

    /// <summary>A replay plays the hero and weapon it was recorded with, owned or not.</summary>
    public int? heroOverride, weaponOverride;

    private bool UsableSelection(int id, bool owned, Func<ConfigManager, bool> known)
    {
        // Before the profile is read nothing is owned yet; only an impossible id is refused then.
        if (id <= 0) return false;
        if (m_userInfoLoaded && !owned) return false;
        var cfg = ConfigManager.mgr;
        return cfg is null || cfg.IsDestroyed || known(cfg);
    }

    private static void WarnSelection(ref int? warned, int id, string what, int fallback)
    {
        if (warned == id) return;
        warned = id;
        DebugHelper.LogWarning($"the selected {what} {id} is not owned or does not exist; using {fallback}");
    }
    public void SetWeaponUse(int id) => StoredPrefs.SetInt(StoredPrefs.WEAPON_USE, id);
    public void SetHeroUse(int id) => StoredPrefs.SetInt(StoredPrefs.HERO_USE, id);

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
