using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using UiFont = Quorvel.Engine.UI.Font;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// The UI font rasterised at a few pixel sizes, each when a text first needs it and with only the characters texts
/// have asked for (plus ASCII), so glyphs are drawn at (or slightly below) their own size and a launch rasterises a
/// few hundred glyphs rather than every character of the game at every size. Before each UI frame the glyphs about
/// to be drawn are checked; a size that lacks one is rebuilt once with every character seen so far.
/// </summary>
internal sealed class UiFonts
{
    /// <summary>Pixel sizes kept (about 12% apart); a glyph uses the smallest one not below its size.</summary>
    private static readonly int[] s_sizes = { 10, 12, 14, 16, 18, 20, 22, 25, 28, 32, 36, 40, 45, 51, 58, 66, 75, 86, 98, 112, 128 };

    private readonly Raylib_cs.Font?[] _fonts = new Raylib_cs.Font?[s_sizes.Length];
    /// <summary>The characters each loaded size holds.</summary>
    private readonly HashSet<int>?[] _held = new HashSet<int>?[s_sizes.Length];
    private readonly bool[] _stale = new bool[s_sizes.Length];
    /// <summary>Every character asked for at any size: a rebuild takes them all, so sizes rarely rebuild twice.</summary>
    private readonly HashSet<int> _seen = new();
    private int[] _sorted = [];
    private string? _file;
    private bool _prepared;

    public string? file => _file;
    public int glyphCount => _seen.Count;

    /// <summary>Finds the font file.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _file = UiFont.defaultFont?.file;
        if (_file is null || !File.Exists(_file)) { Log.Error("UI font missing under content/Fonts; texts use raylib's built-in font"); _file = null; }
        // The native rasteriser trusts every offset in the file: a broken font must never reach it.
        else if (!FontFile.Check(_file, out var why)) { Log.Error($"UI font {_file} is broken ({why}); texts use raylib's built-in font"); _file = null; }
        for (int c = 32; c < 127; c++) _seen.Add(c);
    }

    private static int IndexOf(float pixelSize)
    {
        int i = 0;
        while (i < s_sizes.Length - 1 && s_sizes[i] < pixelSize * 0.98f) i++;
        return i;
    }

    /// <summary>Notes that <paramref name="codepoint"/> will be drawn at <paramref name="pixelSize"/>; see <see cref="Build"/>.</summary>
    public void Need(float pixelSize, int codepoint)
    {
        int i = IndexOf(pixelSize);
        var held = _held[i];
        if (held is not null && held.Contains(codepoint)) return;
        if (codepoint >= 32) _seen.Add(codepoint);
        _stale[i] = true;
    }

    /// <summary>Rasterises the sizes that lack a character noted since (the caller flushes queued glyphs first).</summary>
    public void Build()
    {
        bool sorted = false;
        for (int i = 0; i < _stale.Length; i++)
        {
            if (!_stale[i]) continue;
            _stale[i] = false;
            if (!sorted)
            {
                if (_sorted.Length != _seen.Count) _sorted = new int[_seen.Count];
                _seen.CopyTo(_sorted);
                Array.Sort(_sorted);
                sorted = true;
            }
            var old = _fonts[i];
            _fonts[i] = Load(s_sizes[i], _sorted);
            var held = _held[i] ??= new HashSet<int>();
            held.Clear();
            held.UnionWith(_sorted);
            if (old is { } o && o.Texture.Id != RaylibApi.GetFontDefault().Texture.Id && o.Texture.Id != _fonts[i]!.Value.Texture.Id) RaylibApi.UnloadFont(o);
        }
    }

    /// <summary>The font to draw glyphs of <paramref name="pixelSize"/> with.</summary>
    public Raylib_cs.Font Get(float pixelSize)
    {
        int i = IndexOf(pixelSize);
        if (_fonts[i] is null) { _stale[i] = true; Build(); }
        return _fonts[i]!.Value;
    }

    /// <summary>The font at <paramref name="pixelSize"/> holding every character of <paramref name="text"/> (world text).</summary>
    public Raylib_cs.Font ForText(float pixelSize, string text)
    {
        foreach (var r in text.EnumerateRunes()) Need(pixelSize, r.Value);
        int i = IndexOf(pixelSize);
        if (_stale[i] || _fonts[i] is null)
        {
            // Glyphs already queued point at the texture about to go.
            Rlgl.DrawRenderBatchActive();
            _stale[i] = true;
            Build();
        }
        return _fonts[i]!.Value;
    }

    private Raylib_cs.Font Load(int size, int[] cps)
    {
        if (_file is null) return RaylibApi.GetFontDefault();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var loaded = FontLoader.Load(_file, size, cps, out _);
        if (Log.enabled) Log.Debug($"UI font: {size} px, {cps.Length} glyphs in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
        if (loaded is not { } f)
        {
            Log.Error($"UI font {_file} did not load at {size} px; texts use raylib's built-in font");
            _file = null;
            return RaylibApi.GetFontDefault();
        }
        // Glyphs are drawn at most ~12% below their raster size: plain bilinear stays sharp (mipmaps would blur).
        RaylibApi.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Unload()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && _file is not null) RaylibApi.UnloadFont(f);
            _fonts[i] = null;
            _held[i] = null;
        }
    }
}

/// <summary>Character widths read from the font file through raylib (no window needed), cached per character.</summary>
internal sealed unsafe class RaylibTextMeasurer : UI.ITextMeasurer
{
    private const int MetricSize = 128;
    private readonly Dictionary<int, float> _advance = new();
    private byte[]? _data;
    private bool _failed;

    private bool EnsureData()
    {
        if (_data is not null) return true;
        if (_failed) return false;
        var file = UiFont.defaultFont?.file;
        try
        {
            if (file is null) throw new FileNotFoundException("no UI font");
            // The same bytes the rasteriser uses: the file is read once.
            if (!FontFile.Read(file, out _data, out var why)) throw new IOException(why);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"UI font metrics unavailable ({e.Message}); text layout uses estimates");
            return false;
        }
    }

    public float Advance(UiFont? font, int cp, float size)
    {
        if (!_advance.TryGetValue(cp, out var adv))
        {
            adv = Measure(cp);
            _advance[cp] = adv;
        }
        return adv * size;
    }

    public float LineHeight(UiFont? font, float size) => size;

    /// <summary>Advance per pixel of size, from raylib's glyph data for one character.</summary>
    private float Measure(int cp)
    {
        if (!EnsureData()) return Fallback.Advance(null, cp, 1f);
        int one = cp;
        fixed (byte* p = _data)
        {
            var glyphs = RaylibApi.LoadFontData(p, _data!.Length, MetricSize, &one, 1, FontType.Default);
            if (glyphs == null) return Fallback.Advance(null, cp, 1f);
            float adv = glyphs[0].AdvanceX;
            if (adv <= 0) adv = glyphs[0].Image.Width + glyphs[0].OffsetX;
            RaylibApi.UnloadFontData(glyphs, 1);
            // Characters the font lacks come back as blank: estimate them.
            return adv > 0 ? adv / MetricSize : Fallback.Advance(null, cp, 1f);
        }
    }

    private static readonly UI.ApproximateTextMeasurer Fallback = new();
}
