/*
 * Binds one weapon's config to a list entry, hands its look to the shared Fill, and reports a
 * selection as a WeaponSelectedEvent with the weapon's id.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>A weapon in the weapon page's list; switching it on selects the weapon.</summary>
public sealed class WeaponItem : PageItem
{
    [NonSerialized] public WeaponInfoConfigure? m_Info;

    protected override string IconPath => "ImgWeapon";
    protected override void RaiseSelected(EventBus bus) => bus.Raise(new WeaponSelectedEvent(id));
    /// <summary>
    /// Until the first UpdateInfo there is no config, and the entry answers with ID_UNKNOWN.
    /// </summary>
    public override int id => m_Info?.id ?? UserDataManager.ID_UNKNOWN;

    public void UpdateInfo(WeaponInfoConfigure info)
    {
        // Stored before Fill runs, so id already names this weapon if it is read during the
        // filling.
        m_Info = info;
        var cfg = ConfigManager.Instance;
        var title = MenuUi.Lang(info.weaponName ?? "", info.weaponName ?? "");
        Fill(info.QualityValue, UserDataManager.Instance.CheckWeaponUnlock(info.id), cfg.GetWeaponIconById(info.id), cfg.GetWeaponLockIconById(info.id), title);
    }
}
