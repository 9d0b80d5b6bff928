/*
 * Turns a string into measured lines, positioned glyphs and caret stops. Measure, BestFit and
 * Layout share two steps: Parse expands the text into characters with size, colour and advance,
 * then BreakLines groups them into index ranges. Both write to the caller's Scratch, which the
 * next call overwrites, so BreakLines must follow Parse on the same instance. Layout then places
 * the lines with Y pointing up, moving down from the top edge, and keeps source indices so that
 * carets map back to the original string.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorvel.Engine.UI;

/// <summary>
/// Breaks text into lines and places every character. Lines break at spaces and around wide
/// (Chinese) characters; a word longer than the line breaks between letters.
/// </summary>
internal static class TextLayout
{
    public struct Settings
    {
        public Font? font;
        /// <summary>
        /// Starting size for text outside any size tag, and the size that gives an empty line its
        /// height.
        /// </summary>
        public float size;
        public float lineSpacing;
        public bool rich;
        public TextAnchor alignment;
        public bool wrap;
        public bool truncate;
    }

    public struct LaidGlyph
    {
        public int codepoint;
        /// <summary>
        /// Left edge and top of the character's own line box, not its baseline.
        /// </summary>
        public Vector2 position;
        public float size;
        public Color color;
        public bool hasColor;
    }

    /// <summary>Where the caret stands before the character at a source index.</summary>
    public struct CaretStop
    {
        /// <summary>
        /// While the list is being built, a NaN x marks an index that has no stop yet.
        /// </summary>
        public float x, yTop, height;
        public int line;
    }

    internal struct Ch
    {
        public int cp;
        /// <summary>
        /// Index and length in the source string. Hidden tags and surrogate pairs make these differ
        /// from the position in the parsed list, and carets need the source index.
        /// </summary>
        public int src;
        public int srcLen;
        public float size;
        public Color color;
        public bool hasColor;
        public float advance;
    }

    internal struct Line
    {
        public int start, end; // chars [start, end)
        public float width;
        public float height;
    }

    /// <summary>
    /// Working lists reused between calls to save allocations. Their contents last only until the
    /// next parse, so one instance must not serve two layouts at once.
    /// </summary>
    public sealed class Scratch
    {
        internal readonly List<Ch> chars = new();
        internal readonly List<Line> lines = new();
        internal readonly List<float> sizeStack = new();
        internal readonly List<Color> colorStack = new();
    }

    /// <summary>Line advance as a multiple of the line box.</summary>
    private const float LineGap = 1.05f;
    /// <summary>Where the baseline sits in a line box, from the top.</summary>
    private const float Baseline = 0.8f;

    public static Vector2 Measure(string text, bool rich, Font? font, float size, float spacing, float width, Scratch s)
    {
        // An infinite width means no wrapping. Alignment and truncation stay at their defaults
        // because neither parsing nor line breaking reads them.
        var st = new Settings { font = font, size = size, lineSpacing = spacing, rich = rich, wrap = !float.IsPositiveInfinity(width) };
        Parse(text, st, s);
        BreakLines(st, width, s);
        return new Vector2(MaxWidth(s), TotalHeight(st, s));
    }

    /// <summary>The largest whole size between min and max at which the text fits the rectangle.</summary>
    public static float BestFit(string text, Settings st, Rect r, int min, int max, Scratch s)
    {
        // Binary search, which relies on smaller sizes fitting whenever a larger one does. For 10
        // to 40 with 30 as the largest fit, it tries 25, 33, 29, 31 and 30. If nothing fits, min
        // is returned.
        int lo = min, hi = max, best = min;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            // The struct was passed by value, so the caller's size is untouched. Sizes set by tags
            // are absolute and do not shrink with this one.
            st.size = mid;
            Parse(text, st, s);
            BreakLines(st, st.wrap ? r.width : float.PositiveInfinity, s);
            // Width is tested even when wrapping, since a line holds at least one character and
            // that character may be wider than the rectangle.
            bool fits = TotalHeight(st, s) <= r.height + 0.01f && (MaxWidth(s) <= r.width + 0.01f || s.lines.Count == 0);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>Lays the text out in <paramref name="r"/>; returns the box of the lines drawn (empty text: a zero box at the first line).</summary>
    public static Rect Layout(string text, Settings st, Rect r, List<LaidGlyph> glyphs, List<CaretStop>? carets, Scratch s)
    {
        glyphs.Clear();
        carets?.Clear();
        Parse(text, st, s);
        BreakLines(st, st.wrap ? r.width : float.PositiveInfinity, s);
        var chars = s.chars;
        var lines = s.lines;
        float lineBox = LineBox(st, st.size);
        // Empty text still gets one line, so that a caret has a position and a height.
        if (lines.Count == 0) lines.Add(new Line { start = 0, end = 0, width = 0, height = lineBox });

        // Lines that do not fit are dropped when truncating (the first one always shows).
        int shown = lines.Count;
        if (st.truncate)
        {
            float h = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                float next = h + (i == 0 ? 0 : lines[i - 1].height * st.lineSpacing * LineGap);
                if (i > 0 && next + lines[i].height > r.height + 0.5f) { shown = i; break; }
                h = next;
            }
        }
        float total = 0;
        // The last shown line adds only its own height, with no gap below it: two lines of 20 make
        // 21 + 20 = 41.
        for (int i = 0; i < shown; i++) total += i < shown - 1 ? lines[i].height * st.lineSpacing * LineGap : lines[i].height;

        // Depends on TextAnchor listing its members in rows of three, upper to lower and left to
        // right. MiddleRight is 5, giving row 1 and column 2. Reordering the enum would break
        // this.
        int va = (int)st.alignment / 3, ha = (int)st.alignment % 3;
        float top = va switch
        {
            0 => r.yMax,
            1 => r.yMax - (r.height - total) * 0.5f,
            _ => r.yMin + total,
        };

        float y = top;
        float inkX0 = float.PositiveInfinity, inkX1 = float.NegativeInfinity;
        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            float x = ha switch
            {
                0 => r.xMin,
                1 => r.xMin + (r.width - line.width) * 0.5f,
                _ => r.xMax - line.width,
            };
            // Lines without width are left out, so blank lines do not stretch the box sideways.
            if (line.width > 0) { inkX0 = MathF.Min(inkX0, x); inkX1 = MathF.Max(inkX1, x + line.width); }
            for (int i = line.start; i < line.end; i++)
            {
                var c = chars[i];
                float box = LineBox(st, c.size);
                float gy = y - (line.height - box) * Baseline;
                if (carets is not null) AddCaret(carets, c.src, x, y, line.height, li);
                // Spaces and control characters produce no glyph, but they still get a caret stop
                // and move x on.
                if (c.cp > 32)
                    glyphs.Add(new LaidGlyph { codepoint = c.cp, position = new Vector2(x, gy), size = c.size, color = c.color, hasColor = c.hasColor });
                x += c.advance;
            }
            if (carets is not null)
            {
                // The caret after the line's last character.
                int endSrc = line.end > line.start ? chars[line.end - 1].src + chars[line.end - 1].srcLen : line.start < chars.Count ? chars[line.start].src : text.Length;
                AddCaret(carets, endSrc, x, y, line.height, li);
            }
            // Must use the same advance as the total and the truncation test above, or the block
            // would drift from its computed box.
            y -= line.height * st.lineSpacing * LineGap;
        }
        // Runs after the last line because it needs the known stops in place to copy from.
        if (carets is not null) FillCaretGaps(carets, text.Length);
        // With nothing visible the ink bounds may still be infinite, so a zero box is returned
        // instead.
        if (glyphs.Count == 0 || inkX1 < inkX0) return new Rect(r.xMin, top, 0, 0);
        return new Rect(inkX0, top - total, inkX1 - inkX0, total);
    }

    private static void AddCaret(List<CaretStop> carets, int src, float x, float y, float h, int line)
    {
        while (carets.Count <= src) carets.Add(new CaretStop { x = float.NaN });
        // The first stop written for an index wins. Where a wrapped line ends at the index the
        // next one starts with, the caret therefore stays at the end of the upper line.
        if (float.IsNaN(carets[src].x)) carets[src] = new CaretStop { x = x, yTop = y, height = h, line = line };
    }

    private static void FillCaretGaps(List<CaretStop> carets, int length)
    {
        while (carets.Count <= length) carets.Add(new CaretStop { x = float.NaN });
        // Indices inside a surrogate pair or a hidden tag take the next known stop.
        for (int i = carets.Count - 2; i >= 0; i--)
            if (float.IsNaN(carets[i].x)) carets[i] = carets[i + 1];
        // The backward pass cannot fill indices after the last known stop, such as text cut off by
        // truncation. They take that last stop.
        for (int i = 1; i < carets.Count; i++)
            if (float.IsNaN(carets[i].x)) carets[i] = carets[i - 1];
        if (carets.Count > 0 && float.IsNaN(carets[0].x)) carets[0] = new CaretStop { x = 0, yTop = 0, height = 0 };
    }

    private static float LineBox(in Settings st, float size) => TextMetrics.measurer.LineHeight(st.font, size);

    private static float MaxWidth(Scratch s)
    {
        float w = 0;
        foreach (var l in s.lines) w = MathF.Max(w, l.width);
        return w;
    }

    /// <summary>
    /// Adds up heights as Layout does, with no gap after the last line, so measured and drawn
    /// heights agree.
    /// </summary>
    private static float TotalHeight(in Settings st, Scratch s)
    {
        float total = 0;
        var lines = s.lines;
        for (int i = 0; i < lines.Count; i++) total += i < lines.Count - 1 ? lines[i].height * st.lineSpacing * LineGap : lines[i].height;
        return total;
    }

    // ---------------------------------------------------------------- parsing

    private static void Parse(string text, in Settings st, Scratch s)
    {
        var chars = s.chars;
        chars.Clear();
        // Tags may be left unclosed, so the stacks are emptied to keep one text's styles out of
        // the next.
        s.sizeStack.Clear();
        s.colorStack.Clear();
        float size = st.size;
        var color = Color.white;
        bool hasColor = false;
        var m = TextMetrics.measurer;
        for (int i = 0; i < text.Length;)
        {
            // A rejected tag falls through, and its '<' is then added as an ordinary character.
            if (st.rich && text[i] == '<' && TryTag(text, i, st, s, ref size, ref color, ref hasColor, out int tagLen))
            {
                i += tagLen;
                continue;
            }
            int cp = text[i];
            int len = 1;
            // A valid pair becomes one code point covering two source indices; an unpaired
            // surrogate goes through as a single unit.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); len = 2; }
            // Dropped so that "\r\n" counts as one line break; its index gets a caret from the gap
            // filling.
            if (cp == '\r') { i += len; continue; }
            // The newline stays in the list with no advance, because BreakLines looks for it
            // there.
            float adv = cp == '\n' ? 0 : m.Advance(st.font, cp, size);
            chars.Add(new Ch { cp = cp, src = i, srcLen = len, size = size, color = color, hasColor = hasColor, advance = adv });
            i += len;
        }
    }

    /// <summary>Reads one supported tag at <paramref name="i"/>; anything else stays literal text.</summary>
    private static bool TryTag(string text, int i, in Settings st, Scratch s, ref float size, ref Color color, ref bool hasColor, out int len)
    {
        len = 0;
        int close = text.IndexOf('>', i + 1);
        // Bounds the distance to '>', so a lone '<' in ordinary text does not swallow a long
        // passage.
        if (close < 0 || close - i > 40) return false;
        var body = text.AsSpan(i + 1, close - i - 1);
        // Set before the tag is recognised; the caller uses it only when the result is true.
        len = close - i + 1;
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // Checked before anything is pushed, so a bad size leaves both the stack and the
            // current size alone.
            if (!float.TryParse(body[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            s.sizeStack.Add(size);
            size = n;
            return true;
        }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing to close is hidden and changes nothing.
            if (s.sizeStack.Count == 0) return true;
            size = s.sizeStack[^1];
            s.sizeStack.RemoveAt(s.sizeStack.Count - 1);
            return true;
        }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = body[6..].Trim('"');
            if (!TryColor(v, out var c)) return false;
            // A NaN red component records that no colour was active, so the matching close can
            // return to the label's own colour rather than to white.
            s.colorStack.Add(hasColor ? color : new Color(float.NaN, 0, 0, 0));
            color = c;
            hasColor = true;
            return true;
        }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (s.colorStack.Count == 0) { hasColor = false; return true; }
            var prev = s.colorStack[^1];
            s.colorStack.RemoveAt(s.colorStack.Count - 1);
            if (float.IsNaN(prev.r)) hasColor = false;
            else color = prev;
            return true;
        }
        // Accepted and hidden, with no effect on the characters. Unlike the tags above, these
        // match in lower case only.
        if (body is "b" or "/b" or "i" or "/i") return true;
        len = 0;
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        // Names are matched without regard to case. An unknown name returns false, which leaves
        // the whole tag visible as text.
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHex(v.ToString(), out c);
        switch (v.ToString().ToLowerInvariant())
        {
            case "red": c = Color.red; return true;
            case "green": c = new Color(0, 0.75f, 0); return true;
            case "blue": c = Color.blue; return true;
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "yellow": c = Color.yellow; return true;
            case "orange": c = new Color(1f, 0.6f, 0f); return true;
            case "grey": case "gray": c = Color.gray; return true;
            case "cyan": c = Color.cyan; return true;
            case "magenta": c = Color.magenta; return true;
            case "purple": c = new Color(0.5f, 0f, 0.5f); return true;
        }
        c = Color.white;
        return false;
    }

    // ---------------------------------------------------------------- line breaking

    private static void BreakLines(in Settings st, float maxWidth, Scratch s)
    {
        var chars = s.chars;
        var lines = s.lines;
        lines.Clear();
        // No characters means no lines; Layout adds its own empty one, while Measure reports a
        // zero size.
        if (chars.Count == 0) return;
        bool wrap = st.wrap && !float.IsPositiveInfinity(maxWidth);
        int start = 0;
        float width = 0;
        int lastBreak = -1;      // index of the first char of the next line at the last break chance
        float widthAtBreak = 0;  // width of the line up to that chance, trailing spaces excluded
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.cp == '\n')
            {
                // The range stops before the newline. A text ending in one gets a final empty line
                // from the call after the loop: "a\n" gives [0,1) and [2,2).
                AddLine(s, st, start, i, width);
                start = i + 1;
                width = 0;
                lastBreak = -1;
                // The newline itself is skipped: the next line starts after it.
                continue;
            }
            bool wide = TextMetrics.IsWide(c.cp);
            // Offers a break before a wide character, even when it directly follows a Latin
            // letter.
            if (wide && i > start) { lastBreak = i; widthAtBreak = width; }
            // A space never causes a wrap, so it may hang past the edge. Requiring i > start puts
            // at least one character on each line; without it, a character wider than the line
            // would loop forever.
            if (wrap && c.cp != ' ' && width + c.advance > maxWidth + 0.01f && i > start)
            {
                if (lastBreak > start)
                {
                    AddLine(s, st, start, lastBreak, widthAtBreak);
                    // Steps back so that the loop measures the carried-over word again on its new
                    // line.
                    i = lastBreak - 1;
                    // Skip the spaces the break stood on.
                    while (i + 1 < chars.Count && chars[i + 1].cp == ' ') i++;
                    start = i + 1;
                }
                else
                {
                    // No break chance on this line, so the word is split before this character.
                    // With advances of 10 and a width of 35, "abcdef" becomes "abc" and "def".
                    AddLine(s, st, start, i, width);
                    start = i;
                    // Cancels the loop's increment so that this character is read again as the
                    // first of the next line.
                    i--;
                }
                width = 0;
                lastBreak = -1;
                continue;
            }
            width += c.advance;
            // The chance lies after the space, which therefore stays at the end of the upper line.
            if (c.cp == ' ') { if (lastBreak != i + 1) { widthAtBreak = TrimmedWidth(chars, start, i); } lastBreak = i + 1; }
            else if (wide) { lastBreak = i + 1; widthAtBreak = width; }
        }
        AddLine(s, st, start, chars.Count, width);
    }

    /// <summary>
    /// Steps back over spaces before endExclusive and sums what is left: "aa  " with advances of 10
    /// gives 20.
    /// </summary>
    private static float TrimmedWidth(List<Ch> chars, int start, int endExclusive)
    {
        float w = 0;
        int end = endExclusive;
        while (end > start && chars[end - 1].cp == ' ') end--;
        for (int i = start; i < end; i++) w += chars[i].advance;
        return w;
    }

    private static void AddLine(Scratch s, in Settings st, int start, int end, float width)
    {
        // The tallest character decides the height of its whole line.
        float h = 0;
        for (int i = start; i < end; i++) h = MathF.Max(h, LineBox(st, s.chars[i].size));
        // A line without characters takes the base size, so blank lines keep their height.
        if (h == 0) h = LineBox(st, st.size);
        // Trailing spaces do not count towards alignment.
        int e = end;
        float w = width;
        while (e > start && s.chars[e - 1].cp == ' ') { w -= s.chars[e - 1].advance; e--; }
        s.lines.Add(new Line { start = start, end = end, width = MathF.Max(0, w), height = h });
    }
}
