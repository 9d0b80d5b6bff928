using System.Globalization;
using System.Text;

namespace Quorvel.Server.Rules;

/// <summary>Player names as other players will see them: one line of plain text, no markup, no invisible tricks, short.</summary>
public static class PlayerNames
{
    /// <summary>The cleaned name, or null when nothing readable is left.</summary>
    public static string? Clean(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw)) return null;
        var sb = new StringBuilder(Math.Min(raw.Length, 256));
        bool space = false;
        for (int i = 0; i < raw.Length && sb.Length < 256; i++)
        {
            char ch = raw[i];
            if (char.IsHighSurrogate(ch) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                if (space && sb.Length > 0) sb.Append(' ');
                space = false;
                sb.Append(ch).Append(raw[++i]);
                continue;
            }
            if (char.IsSurrogate(ch)) continue;
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { space = true; continue; }
            var cat = char.GetUnicodeCategory(ch);
            // Format characters (bidi overrides, zero-width joiners) and markup brackets can disguise or restyle a name.
            if (cat is UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            if (ch is '<' or '>' or '{' or '}' or '\\') continue;
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        var text = sb.ToString().Trim();
        if (text.Length == 0) return null;
        var elements = StringInfo.GetTextElementEnumerator(text);
        var cut = new StringBuilder();
        int count = 0;
        while (elements.MoveNext() && count < maxLength)
        {
            cut.Append(elements.GetTextElement());
            count++;
        }
        return cut.ToString().TrimEnd();
    }
}
