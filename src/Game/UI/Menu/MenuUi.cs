using System.Collections;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>Small helpers the menu panels share: widget look-ups that say what is missing, sounded buttons, timed effects.</summary>
public static class MenuUi
{
    /// <summary>The component on the child at <paramref name="path"/>, or none (logged once per look-up).</summary>
    public static T? Find<T>(Component owner, string path) where T : Component
    {
        var t = owner.transform.Find(path);
        if (t is null)
        {
            DebugHelper.LogWarning($"{owner.name}: no child '{path}'");
            return null;
        }
        if (typeof(T) == typeof(Transform)) return t as T;
        var c = t.GetComponent<T>();
        if (c is null) DebugHelper.LogWarning($"{owner.name}: '{path}' has no {typeof(T).Name}");
        return c;
    }

    public static GameObject? FindObject(Component owner, string path)
    {
        var t = owner.transform.Find(path);
        if (t is null) DebugHelper.LogWarning($"{owner.name}: no child '{path}'");
        return t?.gameObject;
    }

    /// <summary>Binds a button once: the click sound, then the action.</summary>
    public static void Bind(Button? button, Action action, string sound = "BtnSound")
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            if (sound.Length > 0) SoundManager.PlayEffAudio(sound);
            action();
        });
    }

    public static string Lang(string key, string fallback = "")
        => LanguageManager._instance.GetLangeageByKey(key) ?? fallback;

    /// <summary>Shows an effect object for a while on the deferred-task host, so hiding its page does not cut the timer short.</summary>
    public static void ShowFor(GameObject? effect, float seconds)
    {
        if (effect is null) return;
        effect.SetActive(false);
        effect.SetActive(true);
        CoroutineManager.Instance.DoStartCoroutine(HideAfter(effect, seconds));
    }

    private static IEnumerator HideAfter(GameObject effect, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (effect) effect.SetActive(false);
    }

    /// <summary>A panel that another issue has not built yet: say so and stay where we are.</summary>
    public static bool PanelMissing(string name)
    {
        if (UIManager.GetUI(name) is not null) return false;
        DebugHelper.LogWarning($"the panel '{name}' is not in the game yet; staying on the menu");
        return true;
    }
}
