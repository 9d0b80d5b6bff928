using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>One row of the kill feed: killer, weapon, victim.</summary>
public sealed class BattleKillItem : Behaviour
{
    [NonSerialized] public Text? killer;
    [NonSerialized] public Text? killed;
    [NonSerialized] public Image? weapon;
    private bool _looked;

    protected override void Awake() => LookUp();

    public void LookUp()
    {
        if (_looked) return;
        _looked = true;
        killer = transform.Find("Killer")?.GetComponent<Text>();
        killed = transform.Find("Killed")?.GetComponent<Text>();
        weapon = transform.Find("Weapon")?.GetComponent<Image>();
    }

    /// <summary>Fills the row; without an icon the weapon picture is hidden rather than left from an earlier kill.</summary>
    public void SetData(string killerName, string killedName, Color color, Sprite? icon)
    {
        LookUp();
        if (killer is not null) { killer.text = killerName; killer.color = color; }
        if (killed is not null) { killed.text = killedName; killed.color = color; }
        if (weapon is not null)
        {
            weapon.sprite = icon;
            weapon.gameObject.SetActive(icon is not null);
        }
    }
}
