using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>Where a screen sits in the stack: a pop-up stays over every page, a dialog over every pop-up.</summary>
public enum ScreenLayer
{
    Page = 0,
    Popup = 1,
    Dialog = 2,
}

/// <summary>
/// Base of every panel: registers under its name when created, unregisters when destroyed. Shown, it is a screen
/// on <see cref="UIManager"/>'s stack: it is told when it enters, when another screen comes over it (suspended),
/// when it is on top again (resumed) and when it leaves; the back key goes to the screen on top.
/// </summary>
public abstract class GUIControl : Behaviour
{
    public abstract string Name { get; }

    /// <summary>Its layer on the stack.</summary>
    public virtual ScreenLayer layer => ScreenLayer.Page;

    public virtual void OnShow() => gameObject.SetActive(true);
    public virtual void OnHide() => gameObject.SetActive(false);

    /// <summary>It came onto the stack.</summary>
    public virtual void OnEnter() { }
    /// <summary>Another screen came over it.</summary>
    public virtual void OnSuspend() { }
    /// <summary>It is on top again.</summary>
    public virtual void OnResume() { }
    /// <summary>It left the stack.</summary>
    public virtual void OnExit() { }

    /// <summary>Escape or the pad's B, on top: true when this screen took it (closed something, went back).</summary>
    public virtual bool OnBack() => false;

    protected override void Awake() => UIManager.Register(this);
    protected override void OnDestroy() => UIManager.Unregister(this);
}
