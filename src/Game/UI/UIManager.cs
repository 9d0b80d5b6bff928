using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The registry of panels by name, the rules for showing and hiding them, and the screen stack: every panel
/// shown is a screen on the stack (a pop-up over the pages, a dialog over the pop-ups, the latest on top of
/// its layer). <see cref="Push"/>, <see cref="Pop"/> and <see cref="Replace"/> move it; the older names
/// (Show, Hide, ShowAndHide) do the same. The back key goes to the screen on top.
/// </summary>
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

    /// <summary>
    /// Keyed by the panel's Name property, not by the name of its object. An entry may outlive its
    /// object, so read it through Find.
    /// </summary>
    public static readonly Dictionary<string, GUIControl> m_Controls = new(StringComparer.Ordinal);
    /// <summary>
    /// The same names as in m_Controls, in order of registration; Register and Unregister must
    /// change both together.
    /// </summary>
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
        Engine.Engine.resetHooks += () => { m_Controls.Clear(); s_order.Clear(); s_stack.Clear(); s_canvas = null; s_missing.Clear(); go = null; };
    }

    // Where the panels are built, each the first time it is asked for; and those found missing (asked once).
    private static GameObject? s_canvas;
    private static readonly HashSet<string> s_missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Names the canvas the panels go under. None is built now: each is built the first time it is shown or
    /// asked for, so the start-up pays for none of the pages a run never opens.
    /// </summary>
    public static void PreLoad(GameObject canvas)
    {
        s_canvas = canvas;
        s_missing.Clear();
    }

    /// <summary>Builds the panels now if they are not yet (to be shown soon, without a build in the middle of play).</summary>
    public static void Prepare(params string[] names)
    {
        foreach (var n in names) _ = Find(n);
    }

    /// <summary>Whether the panel has been built (asking builds nothing).</summary>
    public static bool IsBuilt(string name) => m_Controls.TryGetValue(name, out var p) && p;

    // The panel's template by its name (the task panel registers under another name than its template's).
    private static string? TemplateOf(string name)
    {
        if (name == strTaskPanel) return "TaskPanel";
        return Array.IndexOf(uiNames, name) >= 0 ? name : null;
    }

    private static GUIControl? Build(string name)
    {
        if (s_canvas is null || !s_canvas || s_missing.Contains(name) || TemplateOf(name) is not { } template) return null;
        if (LoadUI(s_canvas, template, false) is null) { s_missing.Add(name); return null; }
        if (m_Controls.TryGetValue(name, out var p) && p) return p;
        s_missing.Add(name);
        DebugHelper.LogWarning($"panel template '{template}' holds no panel named '{name}'");
        return null;
    }

    public static GameObject? LoadUI(GameObject canvas, string name, bool underCanvas)
    {
        var template = ContentLoader.Load<GameObject>(PrefabFolder + name);
        if (template is null)
        {
            DebugHelper.Log($"panel '{name}' is not in the content yet");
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
        // The first panel of a name keeps its place; a later one is ignored until the first is
        // unregistered.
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
        s_stack.Remove(panel);
    }

    // ---------------------------------------------------------------- the screen stack

    private static readonly List<GUIControl> s_stack = new();

    /// <summary>The screens shown, bottom first.</summary>
    public static IReadOnlyList<GUIControl> stack => s_stack;

    /// <summary>The screen on top: the latest shown of the highest layer that is still on screen.</summary>
    public static GUIControl? top
    {
        get
        {
            for (int i = s_stack.Count - 1; i >= 0; i--)
            {
                var p = s_stack[i];
                // A panel that put itself away without the manager is no longer a screen.
                if (p && p.gameObject.activeSelf) return p;
            }
            return null;
        }
    }

    /// <summary>Shows a screen over the others of its layer (the one under it is suspended).</summary>
    public static void Push(string name) => Show(name);

    /// <summary>Takes the top screen away; the one under it resumes.</summary>
    public static void Pop()
    {
        if (top is { } t) Hide(t.Name);
    }

    /// <summary>Puts a screen in place of the top one (a page going to another).</summary>
    public static void Replace(string name, bool need3DCamera = false) => ShowAndHide(name, top, need3DCamera);

    /// <summary>Escape or the pad's B: the top screen decides. True when it took the key.</summary>
    public static bool Back() => top is { } t && t.OnBack();

    private static void Entered(GUIControl p)
    {
        // Panels that put themselves away without the manager have left.
        for (int i = s_stack.Count - 1; i >= 0; i--)
        {
            var gone = s_stack[i];
            if (ReferenceEquals(gone, p) || (gone && gone.gameObject.activeSelf)) continue;
            s_stack.RemoveAt(i);
            if (gone) Tell(gone, static s => s.OnExit(), "exiting");
        }
        var before = top;
        bool known = s_stack.Remove(p);
        int at = s_stack.Count;
        while (at > 0 && s_stack[at - 1].layer > p.layer) at--;
        s_stack.Insert(at, p);
        if (!known) Tell(p, static s => s.OnEnter(), "entering");
        if (before is not null && !ReferenceEquals(before, p) && ReferenceEquals(top, p)) Tell(before, static s => s.OnSuspend(), "suspending");
    }

    private static void Exited(GUIControl p)
    {
        // It has just been put away: it was on top when nothing shown stands over it.
        bool wasTop = false;
        for (int i = s_stack.Count - 1; i >= 0; i--)
        {
            var q = s_stack[i];
            if (ReferenceEquals(q, p)) { wasTop = true; break; }
            if (q && q.gameObject.activeSelf) break;
        }
        if (!s_stack.Remove(p)) return;
        Tell(p, static s => s.OnExit(), "exiting");
        if (wasTop && top is { } t) Tell(t, static s => s.OnResume(), "resuming");
    }

    private static void Tell(GUIControl p, Action<GUIControl> what, string doing)
    {
        try { what(p); }
        catch (Exception e) { Engine.Log.Exception(e, $"screen {p.Name} failed {doing}"); }
    }

    private static GUIControl? Find(string name)
    {
        if (m_Controls.TryGetValue(name, out var p) && p) return p;
        return Build(name);
    }

    public static bool IsShown(string name) => m_Controls.TryGetValue(name, out var p) && p && p.gameObject.activeSelf;

    public static void Show(string name, bool need3DCamera = false)
    {
        var p = Find(name);
        if (p is null || p.gameObject.activeSelf) return;
        HideOrShowBg(name);
        HideRightTopBar(name, need3DCamera);
        p.OnShow();
        Entered(p);
        EventUtil.LogShowPanelEvent(name);
        Shown(name, true);
    }

    public static void _show(string name, bool isShowTopUI = false)
    {
        var p = Find(name);
        if (p is null || p.gameObject.activeSelf) return;
        p.gameObject.SetActive(true);
        Entered(p);
        EventUtil.LogShowPanelEvent(name);
        Shown(name, true);
    }

    public static void ShowAndHide(string name, GUIControl? toHide, bool need3DCamera = false)
    {
        if (toHide is not null && toHide.Name == name) return;
        var target = Find(name);
        if (target is null) return;
        if (toHide is not null && toHide && toHide.gameObject.activeSelf) { toHide.OnHide(); Exited(toHide); Shown(toHide.Name, false); }
        if (!target.gameObject.activeSelf) target.OnShow();
        Entered(target);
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
        Exited(p);
        Shown(name, false);
    }

    public static void _hide(string name, bool isHideTopUI = false)
    {
        var p = Find(name);
        if (p is null || !p.gameObject.activeSelf) return;
        p.gameObject.SetActive(false);
        Exited(p);
        Shown(name, false);
    }

    /// <summary>The development log names every panel shown and hidden: the window tests wait on these lines.</summary>
    private static void Shown(string name, bool shown) => Engine.Log.Debug((shown ? "ui: shown " : "ui: hidden ") + name);

    public static void HideAll()
    {
        // Goes over a copy, because OnHide may lead to a panel leaving s_order. Hide passes over
        // the inactive ones.
        foreach (var n in s_order.ToArray()) Hide(n, false);
    }

    public static GameObject? GetUI(string name) => Find(name)?.gameObject;

    /// <summary>
    /// Null when the name is unknown, the panel is destroyed or it is of another type.
    /// </summary>
    public static T? GetPanel<T>(string name) where T : GUIControl => Find(name) as T;

    public static void HideOrShowBg(string name)
    {
        var bg = UIController.FindUnderRoot("Show3DParent/Canvas/Bg");
        if (bg is null) return;
        // Only the two battle panels switch the background off; any other name switches it on.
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

    /// <summary>
    /// Kept so that the next message can stop a fade still running.
    /// </summary>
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
        // The old fade would go on writing its lower alpha over the new message, so it ends before
        // alpha returns to 1.
        s_worldMsgFade?.Kill();
        float a = 1f;
        group.alpha = 1f;
        // Fades from 1 to 0 in three seconds. The group is tested on each step because it may be
        // destroyed meanwhile.
        s_worldMsgFade = Engine.Tweening.Tween.To(() => a, v => { a = v; if (group) group.alpha = v; }, 0f, 3f);
    }
}

/// <summary>What the coin-bar rule needs of the coin bar (the main menu's top panel).</summary>
public interface ITopBar
{
    string lastWin { get; set; }
}
