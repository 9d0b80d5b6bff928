using System.Globalization;
using System.Text;

namespace Quorvel.Server.Rules;

/// <summary>
/// Player names as other players will see them: one line of letters, digits, spaces and common punctuation, read
/// per text element (what a reader sees as one character), no markup, no invisible tricks, short.
/// </summary>
public static class PlayerNames
{
    /// <summary>Marks one letter may carry: enough for Vietnamese or Devanagari, not for a tower of them.</summary>
    public const int MaxMarksPerElement = 3;

    // Punctuation that could restyle or disguise a name in a label, or that is markup somewhere.
    private const string Refused = "<>{}\\`";

    /// <summary>The cleaned name, or null when nothing readable is left.</summary>
    public static string? Clean(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw)) return null;
        // The body limit bounds the raw text; the loop stops at the cap.
        var kept = new StringBuilder(64);
        int count = 0;
        bool space = false;
        var elements = StringInfo.GetTextElementEnumerator(raw);
        while (elements.MoveNext() && count < maxLength)
        {
            var element = elements.GetTextElement();
            var rune = Rune.GetRuneAt(element, 0);
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
            {
                space = true;
                continue;
            }
            var readable = Readable(element);
            if (readable is null) continue;
            if (space && kept.Length > 0)
            {
                if (++count >= maxLength) break;
                kept.Append(' ');
            }
            space = false;
            kept.Append(readable);
            count++;
        }
        var text = kept.ToString().TrimEnd();
        return text.Length == 0 ? null : text;
    }

    /// <summary>The element as kept: its base when that is a letter, digit or common punctuation, with a few marks; else null.</summary>
    private static string? Readable(string element)
    {
        var sb = new StringBuilder(element.Length);
        int marks = 0;
        bool first = true;
        foreach (var rune in element.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (first)
            {
                first = false;
                if (!BaseAllowed(rune, cat)) return null;
                sb.Append(rune.ToString());
                continue;
            }
            // Marks stay, a few of them; joiners, variation selectors, tags and the like do not.
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                && marks < MaxMarksPerElement && !IsVariationSelector(rune))
            {
                sb.Append(rune.ToString());
                marks++;
            }
        }
        return sb.ToString();
    }

    private static bool BaseAllowed(Rune rune, UnicodeCategory cat) => cat switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => true,
        UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber => true,
        UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
            or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
            or UnicodeCategory.OtherPunctuation => !(rune.IsAscii && Refused.Contains((char)rune.Value, StringComparison.Ordinal)),
        // A few everyday signs: + = ~ ^ $ and the like are still plain text.
        UnicodeCategory.MathSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.ModifierSymbol
            => rune.IsAscii && !Refused.Contains((char)rune.Value, StringComparison.Ordinal),
        _ => false,
    };

    private static bool IsVariationSelector(Rune r) => r.Value is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;
}
