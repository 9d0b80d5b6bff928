namespace Quorvel.Engine.Raylib;

/// <summary>Rasterises a font file at a size from the bytes read (and checked) once per process, not from the file each time.</summary>
internal static class FontLoader
{
    /// <summary>The font at <paramref name="size"/> with <paramref name="codepoints"/>, or null when the file is missing, broken or does not load.</summary>
    public static Raylib_cs.Font? Load(string file, int size, int[] codepoints, out string reason)
    {
        if (!FontFile.Read(file, out var data, out reason) || data is null) return null;
        var f = FontAtlas.Load(data, size, codepoints);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            reason = "it did not load";
            return null;
        }
        return f;
    }
}
