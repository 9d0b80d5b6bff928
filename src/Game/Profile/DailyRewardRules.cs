using System.Globalization;
using Quorvel.Config;

namespace Quorvel.Profile;

/// <summary>The login reward's arithmetic: the five-day cycle, which card is due, what a card pays.</summary>
public static class DailyRewardRules
{
    public const int Cycle = 5;

    public static int CurrentCycle(int totalDay) => Math.Max(0, totalDay) / Cycle;

    /// <summary>The index in the cycle of the card to collect now.</summary>
    public static int DueIndex(int totalDay) => Math.Max(0, totalDay) - Cycle * CurrentCycle(totalDay);

    public enum CardState { Coming, Due, Collected }

    /// <summary>A card's state: <paramref name="targetDays"/> counts from 0 over every cycle.</summary>
    public static CardState StateOf(int targetDays, int totalDay)
        => targetDays < totalDay ? CardState.Collected : targetDays == totalDay ? CardState.Due : CardState.Coming;

    /// <summary>Coins in a card's decimal text; anything else pays nothing.</summary>
    public static int Coins(string? text)
        => int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    /// <summary>A weapon the card may give: the lowest quality first, at most quality 2, never the "coming soon" entry.</summary>
    public static WeaponInfoConfigure? PickWeapon(IEnumerable<WeaponInfoConfigure?> weapons, Func<int, bool> owned)
    {
        foreach (var w in weapons.Where(w => w is not null).OrderBy(w => w!.QualityValue))
            if (!owned(w!.id) && w.QualityValue <= 2 && w.id != ConfigManager.FAKE_WEAPON_ID) return w;
        return null;
    }

    /// <summary>A hero the card may give: the lowest quality first, below quality 3.</summary>
    public static CharacterInfoConfigure? PickHero(IEnumerable<CharacterInfoConfigure?> heroes, Func<int, bool> owned)
    {
        foreach (var h in heroes.Where(h => h is not null).OrderBy(h => h!.QualityValue))
            if (!owned(h!.m_CharacterId) && h.QualityValue < 3) return h;
        return null;
    }
}
