/*
 * Puts the weapon in use into the hand of the hero shown in the menu, and takes it back.
 * ShowPreviewWeapon borrows a pooled object, notes the layer of each of its nodes and moves it to
 * the 3D display layer; ReturnPreviewWeapon puts the layers back and gives the object up. The two
 * share poolObject, set while a weapon is on loan, and _weaponLayers, which belongs to that same
 * weapon.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.UI;

public sealed partial class UIMain
{
    [NonSerialized] public PoolObject? poolObject;
    [NonSerialized] public PoolObject? lastPoolObject;
    [NonSerialized] public WeaponInfoConfigure? weaponConfig;
    [NonSerialized] public GameObject? m_HandObject;
    [NonSerialized] private readonly List<(GameObject go, int layer)> _weaponLayers = new();

    /// <summary>The weapon in use, in the hand of the hero shown in the menu.</summary>
    public void ShowPreviewWeapon()
    {
        var hero = ShownPreviewHero();
        if (hero is null) return;
        // The earlier weapon goes back first: its layers are restored from _weaponLayers, which is
        // refilled below for the new one.
        ReturnPreviewWeapon();
        weaponConfig = ConfigManager.Instance.GetWeaponById(weaponId);
        if (weaponConfig?.m_StrPrefabs is null || !PoolManager.Instance.m_Inited) return;
        m_HandObject = (hero.m_HandObject ?? hero.transform.Find(PlayerShoot.HandPath))?.gameObject;
        if (m_HandObject is null) return;
        var po = PoolManager.Instance.GetObjectFromPool(weaponConfig.m_StrPrefabs, m_HandObject.transform);
        if (po is null) return;
        _weaponLayers.Clear();
        foreach (var t in po.GetComponentsInChildren<Transform>(true)) _weaponLayers.Add((t.gameObject, t.gameObject.layer));
        var weapon = po.GetComponent<WeaponController>();
        weapon?.Init("", StateType.WEAPON_STATE_HOLD, null, hero.gameObject, 1f, false);
        int show3D = LayerMask.NameToLayer(CameraManager.LayerNameShow3D);
        IOGame.Utils.SetLayerRecursively(po.gameObject, show3D);
        poolObject = po;
    }

    /// <summary>The preview weapon goes back to its pool, on its own layer again.</summary>
    public void ReturnPreviewWeapon()
    {
        var po = poolObject;
        // Cleared before the work, so a second call returns at once. That happens when OnHero
        // returns the weapon and OnDisable then does so again.
        poolObject = null;
        if (po is null || !po) return;
        lastPoolObject = po;
        foreach (var (go, layer) in _weaponLayers) if (go) go.layer = layer;
        _weaponLayers.Clear();
        var weapon = po.GetComponent<WeaponController>();
        if (weapon is not null) weapon.ResetWeapon();
        else if (!po.IsPooled) PoolManager.Instance.ReturnObjectToPool(po);
    }

    /// <summary>Of the 3D heroes under the UI root, the last one switched on.</summary>
    private static PlayerShoot? ShownPreviewHero()
    {
        var root = UIController.instance is not null && UIController.instance ? UIController.instance.gameObject : GameObject.Find(CameraManager.UIRootName);
        if (root is null) return null;
        PlayerShoot? last = null;
        // The search includes inactive objects, so activeSelf picks by the hero's own switch, even
        // under a parent that is off.
        foreach (var s in root.GetComponentsInChildren<PlayerShoot>(true))
            if (s && s.gameObject.activeSelf) last = s;
        return last;
    }
}
