using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.UI;

/// <summary>The persistent UI root: shows the loading screen; the panels are built under its 2D canvas when first shown.</summary>
public sealed class UIController : Behaviour
{
    public static UIController? instance;
    public GameObject? uiCanvas;
    public Camera? uiCamera;

    static UIController()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    protected override void Awake()
    {
        if (instance is not null && instance) return;
        KeepAcrossScenes(gameObject);
        instance = this;
        uiCanvas = transform.Find("2DCanvas")?.gameObject;
        uiCamera = transform.Find("UICamera")?.GetComponent<Camera>();
        if (uiCanvas is null)
        {
            Services.DebugHelper.LogError("UIController has no 2DCanvas child; no panels loaded");
            return;
        }
        UIManager.LoadUI(uiCanvas, UIManager.strUILoading, false);
        UIManager.GetPanel<UILoading>(UIManager.strUILoading)?.SetProgress(0.1f);
        UIManager.Show(UIManager.strUILoading, false);
        UIManager.PreLoad(uiCanvas);
        // What the panels do while none of them may be built yet: the back key, the revive offer, the new day's
        // tasks, the menus' part of unattended play.
        Flow.GameLauncher.backKeyPressed = BackKey.Handle;
        Quorvel.Battle.BattleHooks.openRebornOffer = Offers.UIReborn.OpenFromBattle;
        DailyTaskClock.Ensure();
        MenuAutoplay.Ensure();
    }

    /// <summary>A child of the UI root by path, or none.</summary>
    public static GameObject? FindUnderRoot(string path)
    {
        // Before Awake has set the instance, the root is searched by name.
        var root = instance is not null && instance ? instance.gameObject : GameObject.Find("UIController");
        return root?.transform.Find(path)?.gameObject;
    }
}
