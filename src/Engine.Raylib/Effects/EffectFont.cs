/*
 * Lays out world text as textured quads, one per visible glyph, in a plane given by two axes. Draw
 * asks Current for a font, measures the lines to place the block around its anchor, then walks the
 * text again to emit quads into rlgl's batch. Current prefers the font from the provider and
 * otherwise keeps its own, which Load rebuilds when new characters turn up. The caller sets the
 * blend state beforehand and flushes the batch afterwards.
 */
using System.Numerics;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using GColor = Quorvel.Engine.Color;
using RaylibApi = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Effects;

/// <summary>
/// Glyph quads for world text. Uses the UI's font when it offers one, else the game's own font file
/// (content/Fonts), loaded with the characters seen so far and reloaded when a text brings new ones
/// (player names in any script).
/// </summary>
internal sealed class EffectFont
{
    /// <summary>
    /// Gets the text to draw and may return null; a font with no glyphs is passed over too.
    /// </summary>
    public static Func<string, Font?>? provider;
    /// <summary>
    /// Size at which glyphs are rasterised. Draw scales by the line height, so this affects
    /// sharpness and not the size in the world.
    /// </summary>
    private const int PixelSize = 48;

    private Font _font;
    private bool _loaded;
    /// <summary>
    /// True once a font came from a file; raylib's built-in font is not ours to unload.
    /// </summary>
    private bool _owned;
    /// <summary>
    /// Null when the built-in font is in use, which also stops further reloads.
    /// </summary>
    private string? _file;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _missing = new();

    private Font Current(string text)
    {
        var given = provider?.Invoke(text);
        if (given is { } g && g.GlyphCount > 0) return g;
        if (!_loaded) Load(null);
        // New characters mean a reload with them included.
        bool grow = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            // Control characters such as the line break have no glyph and must not trigger a
            // reload.
            if (cp < 32 || _codepoints.Contains(cp) || _missing.Contains(cp)) continue;
            _codepoints.Add(cp);
            grow = true;
        }
        // One reload covers all new characters of the text. The first load asks for codes 32 to
        // 126, which is 95; a text with "ë" (235) reloads with 96.
        if (grow && _file is not null) Load(_file);
        return _font;
    }

    private void Load(string? file)
    {
        if (!_loaded)
        {
            // Set before the search, so a missing font is looked for and warned about once, not on
            // each draw.
            _loaded = true;
            for (int c = 32; c < 127; c++) _codepoints.Add(c);
            var dir = Path.Combine(ContentPaths.root, "Fonts");
            // Sorted by ordinal, so the choice does not depend on the order in which the file
            // system lists the fonts.
            file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
            _file = file;
            if (file is null)
            {
                Log.Warn("effects: no font under content/Fonts; world text uses raylib's built-in font");
                _font = RaylibApi.GetFontDefault();
                return;
            }
        }
        var cps = _codepoints.OrderBy(c => c).ToArray();
        // Checked before the native rasteriser sees it, like the interface's font (and read once with it).
        if (FontLoader.Load(file!, PixelSize, cps, out var why) is not { } f)
        {
            Log.Error($"effects: font {file} did not load ({why}); world text uses raylib's built-in font");
            // Forgetting the file keeps later texts from retrying a font that failed.
            _file = null;
            _font = RaylibApi.GetFontDefault();
            return;
        }
        RaylibApi.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // Queued glyphs still point at the old texture: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        if (_owned) RaylibApi.UnloadFont(_font);
        _font = f;
        _owned = true;
    }

    /// <summary>Lays the text out in the plane spanned by <paramref name="right"/> and <paramref name="up"/> around its anchor.</summary>
    public unsafe void Draw(TextMesh tm, Vector3 origin, Vector3 right, Vector3 up, GColor color)
    {
        var font = Current(tm.text);
        float lineH = tm.lineHeight;
        // World units per font pixel: a line height of 0.5 with a base size of 48 gives about
        // 0.0104.
        float k = lineH / Math.Max(1, font.BaseSize);
        float spacing = lineH * 0.02f;
        var text = tm.text;

        // Measure the lines (widths in world units).
        int lines = 1;
        float maxW = 0f, w = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { maxW = MathF.Max(maxW, w); w = 0f; lines++; continue; }
            w += Advance(font, rune.Value) * k + spacing;
        }
        maxW = MathF.Max(maxW, w);
        float totalH = lines * lineH * tm.lineSpacing;
        // The anchor counts in rows of three. Value 5 gives column 2 and row 1, so the text ends
        // at the origin and is centred on it vertically.
        int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -maxW * 0.5f : -maxW;
        float top = row == 0 ? 0f : row == 1 ? totalH * 0.5f : totalH;

        Rlgl.SetTexture(font.Texture.Id);
        float y = top;
        int lineStart = 0;
        var span = text.AsSpan();
        // The <= lets a text that ends in a line break have an empty last line; the loop leaves at
        // the break below.
        while (lineStart <= span.Length)
        {
            int nl = span[lineStart..].IndexOf('\n');
            var line = nl < 0 ? span[lineStart..] : span.Slice(lineStart, nl);
            float lw = LineWidth(font, line, k, spacing);
            float x = left + (tm.alignment == TextAlignment.Left ? 0f : tm.alignment == TextAlignment.Center ? (maxW - lw) * 0.5f : maxW - lw);
            int idx = 0;
            while (idx < line.Length)
            {
                System.Text.Rune.DecodeFromUtf16(line[idx..], out var rune, out int used);
                // Stepping by at least one char guarantees progress whatever the decoder reports.
                idx += Math.Max(1, used);
                int gi = RaylibApi.GetGlyphIndex(font, rune.Value);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (rune.Value != ' ' && rec.Width > 0)
                {
                    float pad = font.GlyphPadding;
                    // The padding widens the quad and its texture rectangle alike, so soft glyph
                    // edges are not cut off. Font offsets grow downwards, hence the minus for gy.
                    float gx = x + (g.OffsetX - pad) * k;
                    float gy = y - (g.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    // Corners run top left, top right, bottom right, bottom left, matching the
                    // texture coordinates below.
                    var a = origin + right * gx + up * gy;
                    var b = a + right * gw;
                    var c = b - up * gh;
                    var d = a - up * gh;
                    // Makes room for four vertices before Begin, so a full batch is not flushed in
                    // the middle of a quad.
                    Rlgl.CheckRenderBatchLimit(4);
                    RenderCounters.triangles += 2;
                    Rlgl.Begin(DrawMode.Quads);
                    V(a, u0, v0, color); V(b, u1, v0, color); V(c, u1, v1, color); V(d, u0, v1, color);
                    Rlgl.End();
                }
                x += Advance(font, rune.Value) * k + spacing;
            }
            y -= lineH * tm.lineSpacing;
            if (nl < 0) break;
            lineStart += nl + 1;
        }
        // No flush here: texts share the font's texture, so the batch draws them together.
    }

    /// <summary>
    /// A glyph with no advance of its own moves the pen by its width in the texture.
    /// </summary>
    private static unsafe float Advance(Font font, int cp)
    {
        int gi = RaylibApi.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    /// <summary>
    /// Has to step exactly as Draw does, or centred and right-aligned lines would be placed
    /// wrongly.
    /// </summary>
    private static float LineWidth(Font font, ReadOnlySpan<char> line, float k, float spacing)
    {
        float w = 0f;
        int idx = 0;
        while (idx < line.Length)
        {
            System.Text.Rune.DecodeFromUtf16(line[idx..], out var rune, out int used);
            idx += Math.Max(1, used);
            w += Advance(font, rune.Value) * k + spacing;
        }
        return w;
    }

    private static void V(Vector3 p, float u, float v, GColor c)
    {
        // rlgl attaches the current colour and texture coordinate when the vertex is issued, so
        // both are set before it.
        var q = Rl.V(p);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
