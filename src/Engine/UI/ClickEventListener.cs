namespace Quorvel.Engine.UI;

/// <summary>A click handler on any object; the handler is replaced, not added to, each time it is set.</summary>
public sealed class ClickEventListener : Behaviour, IPointerClickHandler
{
    [NonSerialized] private Action<GameObject>? _onClick;

    /// <summary>The listener on an object, added when missing.</summary>
    public static ClickEventListener Get(GameObject go) => go.GetComponent<ClickEventListener>() ?? go.AddComponent<ClickEventListener>();

    public void SetClickEventHandler(Action<GameObject>? handler) => _onClick = handler;
    public void ClearClickEventHandler() => _onClick = null;
    public bool hasHandler => _onClick is not null;

    public void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || _onClick is null) return;
        try { _onClick(gameObject); }
        catch (Exception ex) { Log.Exception(ex, $"click handler on '{name}'"); }
    }
}
