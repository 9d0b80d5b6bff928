using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Loads a font's glyphs into one texture. raylib's own loader packs glyphs in plain rows into an atlas sized by
/// an estimate, and at some sizes the last rows do not fit (the characters '\', ']' and '^' of the ASCII set at
/// 48 px were left out); the skyline packing used here fills the same atlas closer, and a bigger atlas is taken
/// when even that runs out.
/// </summary>
internal static unsafe class FontAtlas
{
    private const int Padding = 4;

    /// <summary>The font at <paramref name="size"/> px with <paramref name="codepoints"/>; GlyphCount 0 when the file gives none.</summary>
    public static Font Load(string file, int size, int[] codepoints)
    {
        // The bytes read and checked once per process (FontFile), not the file again for every size.
        if (!FontFile.Read(file, out var data, out var why) || data is null) { Log.Error($"font {file}: {why}"); return default; }
        return Load(data, size, codepoints);
    }

    /// <summary>As above from a font file's bytes (already checked: the rasteriser trusts every offset in them).</summary>
    public static Font Load(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cps = codepoints)
            glyphs = RaylibApi.LoadFontData(p, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int count = codepoints.Length;
        Rectangle* recs = null;
        Image atlas = default;
        var box = new IntPtr[1];
        var said = RaylibNative.CaptureLog(() =>
        {
            Rectangle* packed = null;
            atlas = RaylibApi.GenImageFontAtlas(glyphs, &packed, count, size, Padding, 1);
            box[0] = (IntPtr)packed;
        }, quiet: true);
        recs = (Rectangle*)box[0];
        if (said.Exists(l => l.Contains("Failed to package", StringComparison.Ordinal)))
        {
            // Even skyline packing ran out: pack again as if every glyph were a size larger, which gives a bigger atlas.
            RaylibApi.UnloadImage(atlas);
            RaylibApi.MemFree(recs);
            recs = null;
            atlas = RaylibApi.GenImageFontAtlas(glyphs, &recs, count, size * 3 / 2, Padding, 1);
        }
        // The glyph images become the atlas's pieces, as raylib's loader leaves them.
        for (int i = 0; i < count; i++)
        {
            RaylibApi.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RaylibApi.ImageFromImage(atlas, recs[i]);
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = RaylibApi.LoadTextureFromImage(atlas),
        };
        RaylibApi.UnloadImage(atlas);
        return font;
    }
}
