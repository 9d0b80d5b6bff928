using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using UiFont = Quorvel.Engine.UI.Font;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// The UI font rasterised at a few pixel sizes, each loaded when a text first needs it, so glyphs
/// are drawn at (or slightly below) their own size and never scaled up from a small bitmap.
/// Holds every character of the language files, the content and the code, plus any new one a
/// text brings (a player's name): those trigger a rebuild of the loaded sizes.
/// </summary>
internal sealed class UiFonts
{
    /// <summary>Pixel sizes kept (about 12% apart); a glyph uses the smallest one not below its size.</summary>
    private static readonly int[] s_sizes = { 10, 12, 14, 16, 18, 20, 22, 25, 28, 32, 36, 40, 45, 51, 58, 66, 75, 86, 98, 112, 128 };

    private readonly Raylib_cs.Font?[] _fonts = new Raylib_cs.Font?[s_sizes.Length];
    private readonly HashSet<int> _codepoints = new();
    private int _builtVersion = -1;
    private double _lastRebuild = -10;
    private string? _file;
    private bool _scanned;

    public string? file => _file;
    public int glyphCount => _codepoints.Count;

    /// <summary>Finds the font file and collects the characters the game can show.</summary>
    public void Prepare()
    {
        if (_scanned) return;
        _scanned = true;
        var f = UiFont.defaultFont;
        _file = f?.file;
        if (_file is null || !File.Exists(_file)) { Log.Error("UI font missing under content/Fonts; texts use raylib's built-in font"); _file = null; }
        // The native rasteriser trusts every offset in the file: a broken font must never reach it.
        else if (!FontFile.Check(_file, out var why)) { Log.Error($"UI font {_file} is broken ({why}); texts use raylib's built-in font"); _file = null; }
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "“”‘’…–—•·×÷≥≤←→↑↓★☆♪") _codepoints.Add(c);
        for (int c = 0x3000; c < 0x3020; c++) _codepoints.Add(c);
        for (int c = 0xFF01; c < 0xFF5F; c++) _codepoints.Add(c);
        ScanContent();
    }

    private void ScanContent()
    {
        var root = ContentPaths.root;
        if (!Directory.Exists(root)) return;
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(path);
            bool language = path.Replace('\\', '/').Contains("/Data/Language/", StringComparison.Ordinal);
            if (!language && ext != ".json" && !path.EndsWith("CodeChars.txt", StringComparison.Ordinal)) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > 8 << 20) continue;
                foreach (var r in File.ReadAllText(path).EnumerateRunes())
                    if (r.Value >= 32 && !Rune.IsControl(r)) _codepoints.Add(r.Value);
                files++;
            }
            catch (IOException e) { Log.Warn($"UI font: cannot read {path}: {e.Message}"); }
            catch (UnauthorizedAccessException e) { Log.Warn($"UI font: cannot read {path}: {e.Message}"); }
        }
        Log.Info($"UI font: {_codepoints.Count} characters from {files} content files");
    }

    /// <summary>The font to draw glyphs of <paramref name="pixelSize"/> with.</summary>
    public Raylib_cs.Font Get(float pixelSize)
    {
        int i = 0;
        while (i < s_sizes.Length - 1 && s_sizes[i] < pixelSize * 0.98f) i++;
        var f = _fonts[i];
        if (f is null)
        {
            f = Load(s_sizes[i]);
            _fonts[i] = f;
        }
        return f.Value;
    }

    /// <summary>Takes in characters texts have noted; rebuilds the loaded sizes when new ones came (at most twice a second).</summary>
    public void Sync(UiFont? font, double now)
    {
        if (font is null || font.codepointVersion == _builtVersion) return;
        bool grew = false;
        foreach (var cp in font.codepoints)
            if (_codepoints.Add(cp)) grew = true;
        if (!grew) { _builtVersion = font.codepointVersion; return; }
        if (now - _lastRebuild < 0.5) return;
        _lastRebuild = now;
        _builtVersion = font.codepointVersion;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is not { } old) continue;
            _fonts[i] = Load(s_sizes[i]);
            if (old.Texture.Id != RaylibApi.GetFontDefault().Texture.Id) RaylibApi.UnloadFont(old);
        }
    }

    private Raylib_cs.Font Load(int size)
    {
        if (_file is null) return RaylibApi.GetFontDefault();
        var cps = _codepoints.OrderBy(c => c).ToArray();
        var f = RaylibApi.LoadFontEx(_file, size, cps, cps.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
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
            _data = File.ReadAllBytes(file);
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
