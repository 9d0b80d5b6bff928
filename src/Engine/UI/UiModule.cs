using System.Runtime.CompilerServices;

namespace Quorvel.Engine.UI;

/// <summary>Hooks the UI into content loading and into every new host, as soon as the engine loads.</summary>
internal static class UiModule
{
#pragma warning disable CA2255 // the engine is the one assembly that owns these hooks
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        ContentBuilder.rectTransformFactory = static () => new RectTransform();
        ContentLoader.RegisterLoader(typeof(Font), Font.LoadFromContent);
        EngineHost.hostCreated += static host =>
        {
            host.world.GetOrAddSystem<UISystem>();
            host.world.GetOrAddSystem<Tweening.TweenSystem>();
        };
        Engine.resetHooks += static () => VirtualInput.Reset();
        VirtualInput.pointerOverInterface = static () => UISystem.current.Raycast(UISystem.FromInputPosition(Input.mousePosition)) is not null;
        VirtualInput.pressBeganOnInterface = static () => UISystem.current.pressBeganOnUI;
    }
}

/// <summary>Creating UI objects from code.</summary>
public static class UIObject
{
    /// <summary>A live object with a rect transform, under <paramref name="parent"/> (kept at its local placement).</summary>
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform(), true);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    public static RectTransform Rect(this GameObject go) => go.transform as RectTransform ?? throw new InvalidOperationException($"'{go.name}' has no rect transform");
}
