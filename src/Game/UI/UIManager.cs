using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>The registry of panels by name and the rules for showing and hiding them.</summary>
public static class UIManager
{
    public const string strUILoading = "UILoading";
    public const string strUIMain = "UIMain";
    public const string strUIBattlePanel = "UIBattlePanel";
    public const string strUIBattleOver = "UIBattleOver";
    public const string strUIModeChoose = "UIChooseMode";
    public const string strUICharacterPage = "UICharacterPage";
    public const string strUIWeaponPage = "UIWeaponPage";
    public const string strSystemSet = "UISystemSetPage";
    /// <summary>The task panel registers as "UITaskPanel"; its template is "TaskPanel".</summary>
    public const string strTaskPanel = "UITaskPanel";
    public const string strRankPanel = "UIRankPanel";
    public const string strExitPanel = "UIExitPanel";
    public const string strShopPanel = "UIShopPage";
    public const string strDailyRewardPanel = "UIDailyRewardPanel";
    public const string strRewardPanel = "UIRewardPanel";
    public const string strSettlementPanel = "UISettlementPanel";
    public const string strUIFreeSkill = "UIFreeSkill";
    public const string strUIReborn = "UIReborn";
    public const string PrefabFolder = "Prefabs/UI/";

    public static readonly Dictionary<string, GUIControl> m_Controls = new(StringComparer.Ordinal);
    private static readonly List<string> s_order = new();

    public static readonly string[] uiNames =
    {
        "UIMain", "UIBattlePanel", "UIBattleOver", "UIChooseMode", "UICharacterPage", "UIWeaponPage", "UISystemSetPage",
        "TaskPanel", "UIRankPanel", "UIShopPage", "UIExitPanel", "UIDailyRewardPanel", "UIRewardPanel", "UISettlementPanel",
        "UIFreeSkill", "UIReborn", "UITutorialDone", "UIReplaysPage",
    };

    /// <summary>The popup message now alive.</summary>
    public static WeakReference<GameObject>? go;

    private static readonly string[] s_coinBarPanels = { "UIMain", "UIWeaponPage", "UIShopPage", "TaskPanel", "UICharacterPage", "UIExitPanel" };

    static UIManager()
    {
        Engine.Engine.resetHooks += () => { m_Controls.Clear(); s_order.Clear(); go = null; };
    }

    public static void PreLoad(GameObject canvas)
    {
        var missing = new List<string>();
        foreach (var n in uiNames) LoadUI(canvas, n, false, missing);
        // The pages still to come are one line at start-up, not a warning each.
        if (missing.Count > 0) DebugHelper.Log("panels not in the content yet: " + string.Join(", ", missing));
    }

    public static GameObject? LoadUI(GameObject canvas, string name, bool underCanvas) => LoadUI(canvas, name, underCanvas, null);

    private static GameObject? LoadUI(GameObject canvas, string name, bool underCanvas, List<string>? missing)
    {
        var template = ContentLoader.Load<GameObject>(PrefabFolder + name);
        if (template is null)
        {
            if (missing is not null) missing.Add(name);
            else DebugHelper.LogWarning($"panel '{name}' is not in the content yet");
            return null;
        }
        var copy = EngineObject.Instantiate(template, canvas.transform, false);
        copy.name = template.name;
        copy.SetActive(false);
        return copy;
    }

    public static void Register(GUIControl? panel)
    {
        if (panel is null) return;
        var name = panel.Name;
        if (m_Controls.ContainsKey(name)) return;
        m_Controls[name] = panel;
        s_order.Add(name);
    }

    public static void Unregister(GUIControl? panel)
    {
        if (panel is null) return;
        if (m_Controls.TryGetValue(panel.Name, out var p) && ReferenceEquals(p, panel))
        {
            m_Controls.Remove(panel.Name);
            s_order.Remove(panel.Name);
        }
    }

    private static GUIControl? Find(string name)
    {
        if (!m_Controls.TryGetValue(name, out var p)) return null;
        return p ? p : null;
    }

    public static bool IsShown(string name) => Find(name) is { } p && p.gameObject.activeSelf;

    public static void Show(string name, bool need3DCamera = false)
    {
        var p = Find(name);
        if (p is null || p.gameObject.activeSelf) return;
        HideOrShowBg(name);
        HideRightTopBar(name, need3DCamera);
        p.OnShow();
        EventUtil.LogShowPanelEvent(name);
        Shown(name, true);
    }

    public static void _show(string name, bool isShowTopUI = false)
    {
        var p = Find(name);
        if (p is null || p.gameObject.activeSelf) return;
        p.gameObject.SetActive(true);
        EventUtil.LogShowPanelEvent(name);
        Shown(name, true);
    }

    public static void ShowAndHide(string name, GUIControl? toHide, bool need3DCamera = false)
    {
        if (toHide is not null && toHide.Name == name) return;
        var target = Find(name);
        if (target is null) return;
        if (toHide is not null && toHide && toHide.gameObject.activeSelf) { toHide.OnHide(); Shown(toHide.Name, false); }
        if (!target.gameObject.activeSelf) target.OnShow();
        HideOrShowBg(name);
        HideRightTopBar(name, need3DCamera);
        EventUtil.LogShowPanelEvent(name);
        Shown(name, true);
    }

    public static void Hide(string name, bool need3DCamera = false)
    {
        var p = Find(name);
        if (p is null || !p.gameObject.activeSelf) return;
        HideRightTopBar(name, need3DCamera);
        p.OnHide();
        Shown(name, false);
    }

    public static void _hide(string name, bool isHideTopUI = false)
    {
        var p = Find(name);
        if (p is null || !p.gameObject.activeSelf) return;
        p.gameObject.SetActive(false);
        Shown(name, false);
    }

    /// <summary>The development log names every panel shown and hidden: the window tests wait on these lines.</summary>
    private static void Shown(string name, bool shown) => Engine.Log.Debug((shown ? "ui: shown " : "ui: hidden ") + name);

    public static void HideAll()
    {
        foreach (var n in s_order.ToArray()) Hide(n, false);
    }

    public static GameObject? GetUI(string name) => Find(name)?.gameObject;

    public static T? GetPanel<T>(string name) where T : GUIControl => Find(name) as T;

    public static void HideOrShowBg(string name)
    {
        var bg = UIController.FindUnderRoot("Show3DParent/Canvas/Bg");
        if (bg is null) return;
        bool battle = name.Contains("UIBattlePanel", StringComparison.Ordinal) || name.Contains("UIBattleOver", StringComparison.Ordinal);
        bg.SetActive(!battle);
    }

    /// <summary>The coin bar shows on the menu pages (by name) or when asked.</summary>
    public static void HideRightTopBar(string name, bool need3DCamera)
    {
        var bar = UIController.FindUnderRoot("2DCanvas/UITopPanel");
        if (bar is null) return;
        var top = bar.GetComponent<ITopBar>();
        if (top is not null) top.lastWin = name;
        bool show = need3DCamera;
        foreach (var s in s_coinBarPanels) if (name.Contains(s, StringComparison.Ordinal)) show = true;
        bar.SetActive(show);
    }

    public static void HideTopUI(bool isShowTopUI)
    {
        UIController.FindUnderRoot("2DCanvas/UITopPanel")?.SetActive(isShowTopUI);
    }

    public static void ShowBattleOverLight(bool enable)
    {
        var light = UIController.FindUnderRoot("Show3DParent/BattleOverLight");
        light?.SetActive(enable);
    }

    public static void PopupMsg(string msg, Transform? parent = null, bool useAnim = true)
    {
        if (go is not null && go.TryGetTarget(out var alive) && alive) return;
        var template = ContentLoader.Load<GameObject>(PrefabFolder + "PopupMsg");
        if (template is null) { DebugHelper.LogWarning("popup template missing"); return; }
        var p = parent ?? UIController.instance?.uiCanvas?.transform;
        var copy = EngineObject.Instantiate(template, p, false);
        go = new WeakReference<GameObject>(copy);
        copy.GetComponent<PopupInfo>()?.ShowMessage(msg, null, useAnim);
    }

    private static Engine.Tweening.Tween? s_worldMsgFade;

    public static void ShowWorldMsg(string msg, bool isLock)
    {
        var obj = UIController.FindUnderRoot("Show3DCamera/NotOpen");
        if (obj is null) return;
        obj.SetActive(true);
        var text = obj.transform.Find("PopupTip/Text")?.GetComponent<Text>();
        if (text is not null) text.text = msg;
        obj.transform.Find("PopupTip/NotOpen")?.gameObject.SetActive(isLock);
        var group = obj.GetComponent<CanvasGroup>();
        if (group is null) return;
        s_worldMsgFade?.Kill();
        float a = 1f;
        group.alpha = 1f;
        s_worldMsgFade = Engine.Tweening.Tween.To(() => a, v => { a = v; if (group) group.alpha = v; }, 0f, 3f);
    }
}

/// <summary>What the coin-bar rule needs of the coin bar (the main menu's top panel).</summary>
public interface ITopBar
{
    string lastWin { get; set; }
}
