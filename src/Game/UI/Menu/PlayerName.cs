using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorvel.UI;

/// <summary>
/// What a typed player name may be: it is shown over fighters, in ranks and sent to the server, so it is
/// trimmed, kept short and carries no control characters or markup.
/// </summary>
public static partial class PlayerName
{
    public const int MaxLength = 16;
    public const int MinLength = 3;

    [GeneratedRegex(@"<[^<>]*>")]
    private static partial Regex Tag();

    /// <summary>The name as it may be stored: tags and control characters dropped, spaces trimmed and collapsed, at most 16 characters.</summary>
    public static string Clean(string? raw) => Clean(raw, MaxLength);

    /// <summary>The same cleaning with another length limit (task names from the server are longer).</summary>
    public static string Clean(string? raw, int maxLength)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var s = Tag().Replace(raw, "");
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var rune in s.EnumerateRunes())
        {
            // Tabs and line breaks are spacing too: they become one plain space between words.
            if (Rune.IsWhiteSpace(rune))
            {
                space = sb.Length > 0;
                continue;
            }
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsControl(rune) || cat is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                continue;
            // Left-over brackets could still pair up with text shown next to the name.
            if (rune.Value is '<' or '>') continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
        }
        return Cut(sb.ToString(), maxLength);
    }

    /// <summary>Characters as a reader counts them (a surrogate pair is one).</summary>
    public static int Length(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>The name to keep after an edit: the cleaned text when it is long enough, otherwise the previous name.</summary>
    public static string Accept(string? typed, string? previous)
    {
        var clean = Clean(typed);
        if (Length(clean) >= MinLength) return clean;
        var before = Clean(previous);
        return before;
    }

    private static string Cut(string s, int max)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (n == max) break;
            sb.Append(rune.ToString());
            n++;
        }
        return sb.ToString().TrimEnd();
    }
}
