namespace Quorvel.Engine.UI;

/// <summary>
/// A TrueType font from content/Fonts. The backend rasterises the characters the game draws;
/// every character laid out is noted here so a backend can add glyphs it has not loaded yet.
/// </summary>
public sealed class Font : EngineObject
{
    public const string DefaultPath = "Fonts/WenQuanYiMicroHei";

    /// <summary>Full path of the .ttf file.</summary>
    public string file = "";
    [NonSerialized] public object? backendHandle;
    private readonly HashSet<int> _codepoints = new();

    /// <summary>Bumped whenever a new character is noted.</summary>
    public int codepointVersion { get; private set; }
    public IReadOnlyCollection<int> codepoints => _codepoints;

    public void NoteCodepoint(int cp)
    {
        if (cp >= 32 && _codepoints.Add(cp)) codepointVersion++;
    }

    public void NoteText(string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            NoteCodepoint(cp);
        }
    }

    /// <summary>The game's one font (Latin and Chinese).</summary>
    // Every text asks for it while laying out; the resource lookup takes a lock, so keep the answer.
    public static Font? defaultFont => s_default ??= ContentLoader.Load<Font>(DefaultPath);
    private static Font? s_default;

    internal static EngineObject? LoadFromContent(string path)
    {
        var f = ContentPaths.Resolve(path, ".ttf", ".otf");
        if (f is null) { Log.Error($"font '{path}' not found"); return null; }
        return new Font { file = f, name = Path.GetFileNameWithoutExtension(f) };
    }
}

/// <summary>Character widths for layout; the window backend installs one that reads the real glyphs.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/> units.</summary>
    float Advance(Font? font, int codepoint, float size);
    /// <summary>Height of one line box at <paramref name="size"/>.</summary>
    float LineHeight(Font? font, float size);
}

public static class TextMetrics
{
    private static ITextMeasurer s_measurer = new ApproximateTextMeasurer();

    /// <summary>Changes whenever the measurer changes, so laid-out texts redo their layout.</summary>
    public static int generation { get; private set; }

    public static ITextMeasurer measurer
    {
        get => s_measurer;
        set { s_measurer = value ?? new ApproximateTextMeasurer(); generation++; }
    }

    /// <summary>Wide characters: CJK, kana, hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>Headless widths close to the shipped font's: wide characters one em, Latin about half.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    // The font's em is 1/1.17 of its line box; sizes are line-box heights.
    private const float Em = 1f / 1.17f;

    public float Advance(Font? font, int cp, float size)
    {
        if (cp == ' ') return size * 0.27f * Em;
        if (cp == '\t') return size * 1.1f * Em;
        if (TextMetrics.IsWide(cp)) return size * Em;
        if (cp is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';') return size * 0.26f * Em;
        if (cp is 'm' or 'w' or 'M' or 'W') return size * 0.84f * Em;
        if (cp is >= 'A' and <= 'Z') return size * 0.62f * Em;
        return size * 0.52f * Em;
    }

    public float LineHeight(Font? font, float size) => size;
}
