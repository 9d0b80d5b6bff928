using System.Collections;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;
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
        => LanguageManager._instance.GetTextByKey(key) ?? fallback;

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

    /// <summary>
    /// A page's list: one entry per record made from the template the first time (named prefix_id, under the
    /// grid), then every entry refilled, so something unlocked elsewhere shows here too.
    /// </summary>
    public static void FillList<TItem, TInfo>(Dictionary<int, TItem> items, List<TInfo> infos, Func<TInfo, int> idOf,
        GameObject? template, Transform? grid, string prefix, Action<TItem, TInfo> refill) where TItem : Component
    {
        if (items.Count != infos.Count && template is not null && grid is not null)
        {
            foreach (var info in infos)
            {
                int id = idOf(info);
                if (items.ContainsKey(id)) continue;
                var go = EngineObject.Instantiate(template, grid, false);
                go.name = prefix + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                go.SetActive(true);
                go.transform.localPosition = System.Numerics.Vector3.Zero;
                go.transform.localScale = System.Numerics.Vector3.One;
                var item = go.GetComponent<TItem>();
                if (item is null)
                {
                    DebugHelper.LogError($"the {prefix.ToLowerInvariant()} list template has no {typeof(TItem).Name}");
                    EngineObject.Destroy(go);
                    break;
                }
                items[id] = item;
            }
            grid.GetComponent<GridLayoutGroup>()?.SetLayoutDirty();
        }
        foreach (var info in infos)
            if (items.TryGetValue(idOf(info), out var item)) refill(item, info);
    }

    /// <summary>
    /// Shows how a purchase went: a level too low or too few coins say so (the price turns red for the coins),
    /// a failed save says nothing changed. True when it was made.
    /// </summary>
    public static bool ShowOutcome(ProfileOutcome outcome, Text? priceText)
    {
        switch (outcome)
        {
            case ProfileOutcome.Done:
                return true;
            case ProfileOutcome.LevelTooLow:
                UIManager.ShowWorldMsg(Lang("LockLevel", "Your level is too low"), true);
                break;
            case ProfileOutcome.NotEnoughCoins:
                UIManager.ShowWorldMsg(Lang("NotCoin", "Not enough coins"), false);
                if (priceText is not null) priceText.color = MenuColors.Bad;
                break;
            case ProfileOutcome.NotSaved:
                UIManager.PopupMsg(Lang("keyNotSaved", "Could not save, so nothing changed. Try again."));
                break;
        }
        return false;
    }

    /// <summary>Shows a menu's unlock video for <paramref name="button"/>, or says none is ready.</summary>
    public static void WatchVideo(string placement, Button? button)
    {
        if (button is not null && !MenuAds.Show(placement, button.transform))
            UIManager.PopupMsg(Lang("keyVideoNotReady", "No video is available right now"));
    }

    /// <summary>A coin figure as every screen writes it, in both languages: digits grouped by thousands ("4,280").</summary>
    public static string Coins(int n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows a counted unlock video: the counter, and the item owned when it was the last one.</summary>
    public static void CountVideo((ProfileOutcome outcome, int count, bool unlocked) watched, Action showUnlocked, Text? counter)
    {
        if (watched.outcome == ProfileOutcome.NotSaved) ShowOutcome(watched.outcome, null);
        if (watched.unlocked) showUnlocked();
        if (counter is not null) counter.text = UnlockTexts.VideoCounter(watched.count);
    }
}
