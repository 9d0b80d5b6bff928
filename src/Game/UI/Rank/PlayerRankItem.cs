using System.Globalization;
using System.Text;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>One leaderboard row: place, name, score and the icon of the weapon the player uses.</summary>
public sealed class PlayerRankItem : Behaviour
{
    /// <summary>Names come from other players through the server: at most this many characters are shown.</summary>
    public const int MAX_NAME_LENGTH = 16;

    public Sprite? defaultSprite;
    [NonSerialized] public Text? txtRankIndex, txtPlayerName, txtValue;
    [NonSerialized] public Image? imgHead;
    [NonSerialized] private bool _found;

    private void FindWidgets()
    {
        if (_found) return;
        _found = true;
        txtRankIndex = MenuUi.Find<Text>(this, "RankIndex");
        txtPlayerName = MenuUi.Find<Text>(this, "playerName");
        txtValue = MenuUi.Find<Text>(this, "Status");
        imgHead = MenuUi.Find<Image>(this, "HeadFrame/Head");
        // Player names are never markup, whatever a label's default.
        if (txtPlayerName is not null) txtPlayerName.supportRichText = false;
    }

    /// <summary>Shows <paramref name="info"/>; <paramref name="status"/>, when given, stands in the score's place (a row still being checked).</summary>
    public void SetInfo(UserRankInfo? info, string? status = null)
    {
        FindWidgets();
        if (info is null) { ClearInfo(); return; }
        if (txtRankIndex is not null) txtRankIndex.text = info.index > 0 ? info.index.ToString(CultureInfo.InvariantCulture) : "-";
        if (txtPlayerName is not null) txtPlayerName.text = NameForLabel(info.username);
        if (txtValue is not null) txtValue.text = status ?? FormatValue(info.value);
        if (imgHead is not null) imgHead.sprite = IconFor(info.curWeaponName) ?? defaultSprite;
    }

    public void ClearInfo()
    {
        FindWidgets();
        if (imgHead is not null) imgHead.sprite = defaultSprite;
        if (txtRankIndex is not null) txtRankIndex.text = "";
        if (txtPlayerName is not null) txtPlayerName.text = "";
        if (txtValue is not null) txtValue.text = "";
    }

    /// <summary>A score as a whole number: 12.6 shows as 13, 12.4 as 12.</summary>
    public static string FormatValue(float value)
        => float.IsFinite(value) ? MathF.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// The icon of the weapon id in <paramref name="curWeaponName"/>. A text that is no number gets the icon of a
    /// random weapon the game has; a number the game does not know gets none.
    /// </summary>
    public static Sprite? IconFor(string? curWeaponName)
    {
        var config = ConfigManager.Instance;
        if (int.TryParse(curWeaponName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            return config.GetWeaponIconById(id);
        var known = config.weaponInfos.Where(w => w.id != ConfigManager.FAKE_WEAPON_ID && config.GetWeaponIconById(w.id) is not null).ToList();
        if (known.Count == 0) return null;
        return config.GetWeaponIconById(known[GameRandom.Cosmetic.Range(0, known.Count)].id);
    }

    /// <summary>A name fit for a label: one line, no control or invisible characters, no tags, cut to <see cref="MAX_NAME_LENGTH"/>.</summary>
    public static string NameForLabel(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, 128));
        bool space = false;
        for (int i = 0; i < name.Length && sb.Length < 128; i++)
        {
            char c = name[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { space = true; continue; }
            if (c is '<' or '>') continue;
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                {
                    if (space && sb.Length > 0) sb.Append(' ');
                    space = false;
                    sb.Append(c).Append(name[++i]);
                }
                continue;
            }
            if (char.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        var text = sb.ToString();
        var e = StringInfo.GetTextElementEnumerator(text);
        var cut = new StringBuilder();
        int n = 0;
        while (e.MoveNext())
        {
            if (n == MAX_NAME_LENGTH) return cut.ToString().TrimEnd() + "…";
            cut.Append(e.GetTextElement());
            n++;
        }
        return cut.ToString();
    }
}
