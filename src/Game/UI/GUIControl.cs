using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>Base of every panel: registers under its name when created, unregisters when destroyed.</summary>
public abstract class GUIControl : Behaviour
{
    public abstract string Name { get; }

    public virtual void OnShow() => gameObject.SetActive(true);
    public virtual void OnHide() => gameObject.SetActive(false);

    protected override void Awake() => UIManager.Register(this);
    protected override void OnDestroy() => UIManager.Unregister(this);
}
