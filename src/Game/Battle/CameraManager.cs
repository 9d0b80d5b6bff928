/*
 * Caches the interface cameras and one hero model per character id. Reading instance creates a
 * manager that is kept across scenes; the camera methods run Init themselves when their camera is
 * missing, so no set-up call has to come first. InitialShow3D has MakeModel build a model and
 * stores it in idShow3DDic, which ShowSelectedHero, HideAll3D and TrigHeroAnim then work on.
 * Models are hidden by deactivating them, so a later request for the same id reuses the stored
 * one.
 */
using System.Numerics;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// Switches the interface's cameras and shows the selected hero as a 3D model in the menus. The cameras
/// and the model's parent live under the UI root "UIController".
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const string LayerNameShow3D = "Show3D";
    public const string UIRootName = "UIController";
    public const string UIRootTag = "UIRoot";
    public const string BgCameraName = "BgCamera";
    public const string Show3DCameraName = "Show3DCamera";
    public const string UICameraName = "UICamera";
    public const string Show3DParentName = "Show3DParent";
    public const float Show3DCameraSize = 1.2f;

    public static CameraManager? mgr;

    [NonSerialized] public Camera? bgCamera;
    [NonSerialized] public Camera? uiCamera;
    [NonSerialized] public Camera? show3DCamera;
    /// <summary>
    /// Keyed by character info id. An entry can outlive its model, so readers test the object's own
    /// truth value as well as its presence.
    /// </summary>
    [NonSerialized] public Dictionary<int, GameObject> idShow3DDic = new();
    [NonSerialized] public GameObject? curShowHero;

    /// <summary>
    /// The static reference would otherwise survive an engine reset; with it cleared, the next read
    /// of instance makes a new manager.
    /// </summary>
    static CameraManager()
    {
        Engine.Engine.resetHooks += () => mgr = null;
    }

    public static CameraManager instance
    {
        get
        {
            // A non-null reference can still fail the engine object's own truth test, and then a
            // replacement is made.
            if (mgr is not null && mgr) return mgr;
            var go = new GameObject("CameraManager");
            KeepAcrossScenes(go);
            mgr = go.AddComponent<CameraManager>();
            return mgr;
        }
    }

    /// <summary>Looks the interface's cameras up below the UI root.</summary>
    public void Init()
    {
        var root = FindUIRoot();
        if (root is null)
        {
            DebugHelper.LogWarning("CameraManager: no UI root; the interface cameras stay unknown");
            // Leaving here keeps whatever camera references were held before.
            return;
        }
        bgCamera = FindCamera(root, BgCameraName);
        show3DCamera = FindCamera(root, Show3DCameraName);
        uiCamera = FindCamera(root, UICameraName);
    }

    private static GameObject? FindUIRoot() => GameObject.Find(UIRootName) ?? GameObject.FindWithTag(UIRootTag);

    private static Camera? FindCamera(GameObject root, string childName)
    {
        // A direct child is tried first, then the helper's search from the root. A name found by
        // neither gives null, which passes through to the caller.
        var go = root.transform.Find(childName)?.gameObject ?? IOGame.Utils.FindHideChild(root, childName);
        return go?.GetComponent<Camera>() ?? go?.GetComponentInChildren<Camera>(true);
    }

    /// <summary>
    /// True switches the camera's object on and false switches it off, despite the name. If the
    /// lookup finds no camera, nothing is switched.
    /// </summary>
    public void SwitchOffBackGroundCamera(bool isOn)
    {
        if (bgCamera is null || !bgCamera) Init();
        if (bgCamera is not null && bgCamera) bgCamera.gameObject.SetActive(isOn);
    }

    public void SwitchOff3DCamera(bool isOn)
    {
        if (show3DCamera is null || !show3DCamera) Init();
        if (show3DCamera is not null && show3DCamera) show3DCamera.gameObject.SetActive(isOn);
    }

    public void Set3DCameraSize(float size)
    {
        if (show3DCamera is null || !show3DCamera) Init();
        if (show3DCamera is not null && show3DCamera) show3DCamera.orthographicSize = size;
    }

    /// <summary>Makes the hero's model on first request, shows it later ones.</summary>
    public void InitialShow3D(int characterInfoId)
    {
        if (idShow3DDic.TryGetValue(characterInfoId, out var known) && known) ShowSelectedHero(characterInfoId, false);
        else
        {
            // Drops an entry whose model is gone. If MakeModel then returns null, nothing is
            // stored and the next request tries again.
            idShow3DDic.Remove(characterInfoId);
            var model = MakeModel(characterInfoId);
            if (model is not null) idShow3DDic[characterInfoId] = model;
        }
        Set3DCameraSize(Show3DCameraSize);
    }

    private GameObject? MakeModel(int characterInfoId)
    {
        var template = ConfigManager.Instance.GetHeroPrefabById(characterInfoId);
        if (template is null) return null;
        var hero = EngineObject.Instantiate(template);
        hero.name = "Hero";
        int layer = LayerMask.NameToLayer(LayerNameShow3D);
        IOGame.Utils.SetLayerRecursively(hero, layer);
        // Drag-to-rotate comes with the hero page; add it when it is there.
        var spin = TypeRegistry.Find("SpinWithMouse");
        if (spin is not null && hero.GetComponent(spin) is null) hero.AddComponent(spin);
        var shadow = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyShadow, hero.transform);
        if (shadow is not null)
        {
            // The hero's layer was set before the shadow became its child, so the shadow needs its
            // own pass.
            IOGame.Utils.SetLayerRecursively(shadow.gameObject, layer);
            shadow.transform.localRotation = MathX.Euler(-80f, 0f, 0f);
            shadow.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            shadow.transform.localPosition = new Vector3(0f, -0.02f, 0f);
        }
        var body = hero.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.useGravity = false;
            // A model in the menus is never pushed by anything.
            body.isKinematic = true;
        }
        var parent = FindShow3DParent();
        if (parent is null) DebugHelper.LogWarning("CameraManager: no Show3DParent under the UI root; the hero model stays at the origin");
        // Passing false keeps local values instead of preserving the world pose. Scale and
        // position are then set relative to the parent, 0.4 below its origin, while the template's
        // local rotation stays.
        hero.transform.SetParent(parent, false);
        hero.transform.localScale = Vector3.One;
        hero.transform.localPosition = new Vector3(0f, -0.4f, 0f);
        return hero;
    }

    private static Transform? FindShow3DParent()
    {
        var root = GameObject.FindWithTag(UIRootTag) ?? GameObject.Find(UIRootName);
        if (root is null) return null;
        return root.transform.Find(Show3DParentName) ?? IOGame.Utils.FindHideChild(root, Show3DParentName)?.transform;
    }

    /// <summary>
    /// Everything is hidden before the lookup, so an id without a live model leaves no hero showing
    /// and curShowHero unchanged.
    /// </summary>
    public void ShowSelectedHero(int characterId, bool greeting)
    {
        HideAll3D();
        if (!idShow3DDic.TryGetValue(characterId, out var model) || !model) return;
        model.SetActive(true);
        curShowHero = model;
        if (greeting) model.GetComponent<PlayerMove>()?.PlayerAnimateTrig(PlayerMove.Trigger_Hello);
    }

    public void HideAll3D()
    {
        foreach (var model in idShow3DDic.Values)
            if (model) model.SetActive(false);
    }

    /// <summary>Plays a hero animation ("victory", "defeat") on the model being shown.</summary>
    public void TrigHeroAnim(string animName)
    {
        // InitialShow3D does not set curShowHero for a newly made model, so the active one is
        // looked up here. With none active, the earlier curShowHero is used if it still exists.
        foreach (var model in idShow3DDic.Values)
            if (model && model.activeSelf) curShowHero = model;
        if (curShowHero is not null && curShowHero)
            curShowHero.GetComponent<PlayerMove>()?.PlayerAnimateTrig(animName);
    }
}
