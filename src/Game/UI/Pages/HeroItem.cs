/*
 * Ties one hero's configuration to a list entry: UpdateInfo stores it and passes its look to the
 * inherited Fill, and switching the toggle on raises HeroSelectedEvent with its id.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>A hero in the hero page's list; switching it on selects the hero.</summary>
public sealed class HeroItem : PageItem
{
    [NonSerialized] public CharacterInfoConfigure? m_Info;

    protected override string IconPath => "ImgHero";
    protected override void RaiseSelected(EventBus bus) => bus.Raise(new HeroSelectedEvent(id));
    /// <summary>
    /// Stays ID_UNKNOWN until UpdateInfo has run, and a toggle before then raises the event with
    /// that id.
    /// </summary>
    public override int id => m_Info?.m_CharacterId ?? UserDataManager.ID_UNKNOWN;

    public void UpdateInfo(CharacterInfoConfigure info)
    {
        m_Info = info;
        var cfg = ConfigManager.Instance;
        int hid = info.m_CharacterId;
        var title = MenuUi.Lang(info.m_CharacterName ?? "", info.m_CharacterName ?? "");
        // Ownership is read here once, so a later unlock shows only after another UpdateInfo.
        Fill(info.QualityValue, UserDataManager.Instance.CheckHeroUnlock(hid), cfg.GetHeroIconById(hid), cfg.GetHeroLockIconById(hid), title);
    }
}
