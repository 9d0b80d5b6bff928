/*
 * Checks a font file's structure and hands out its bytes. The path form of Check goes through
 * Read, which looks in a table shared by the process and, on a miss, loads the file and passes the
 * bytes to the span form of Check. That one walks the table directory first and then the tables
 * themselves, so later reads rest on ranges proved before them. Offsets are summed as long, since
 * two 32-bit values can exceed an int.
 */
using System.Buffers.Binary;

namespace Quorvel.Engine;

/// <summary>
/// Checks a TrueType/OpenType file before the native rasteriser sees it: the rasteriser trusts every offset
/// in the file and crashes the process on a truncated or garbage one.
/// </summary>
public static class FontFile
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes. Tested before loading, and small enough for offsets within the
    /// file to fit an int.
    /// </summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>True when the file is a font whose tables all lie inside it; otherwise the reason.</summary>
    public static bool Check(string path, out string reason) => Read(path, out _, out reason);

    /// <summary>
    /// A rejected font is kept too, with null data and its reason; length and written tell whether
    /// the entry still matches the file.
    /// </summary>
    private sealed record Loaded(long length, DateTime written, byte[]? data, string reason);

    private static readonly Dictionary<string, Loaded> s_loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// The font's bytes when it passes <see cref="Check(ReadOnlySpan{byte}, out string)"/>. A font is several megabytes
    /// and every part of the game that draws or measures text wants it: it is read and checked once per process (again
    /// only when the file changes) and the same bytes are handed out.
    /// </summary>
    public static bool Read(string path, out byte[]? data, out string reason)
    {
        data = null;
        string full;
        FileInfo info;
        try
        {
            full = Path.GetFullPath(path);
            info = new FileInfo(full);
            if (!info.Exists) { reason = "missing"; return false; }
            if (info.Length > MaxBytes) { reason = $"{info.Length} bytes, too big for a font"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(full, out var known) && known.length == info.Length && known.written == info.LastWriteTimeUtc)
            {
                // The shared array itself is returned, so callers must not write to it.
                data = known.data;
                reason = known.reason;
                return data is not null;
            }
        }
        byte[] bytes;
        // Read outside the lock; two threads may load the same file at once, and the later one's
        // entry stays. A failed read is not stored, so the next call tries again.
        try { bytes = RegularFile.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
        bool ok = Check(bytes, out reason);
        data = ok ? bytes : null;
        lock (s_loaded) s_loaded[full] = new Loaded(info.Length, info.LastWriteTimeUtc, data, reason);
        return ok;
    }

    public static bool Check(ReadOnlySpan<byte> d, out string reason)
    {
        reason = "";
        if (d.Length < 12) return Fail("too short to be a font", out reason);
        uint version = U32(d, 0);
        int start = 0;
        if (version == Tag("ttcf"))
        {
            if (d.Length < 16 || U32(d, 8) == 0) return Fail("a broken font collection", out reason);
            // Only the first font of a collection is checked. Its directory sits at this offset,
            // but the table offsets listed there count from the start of the file, so start is not
            // added to them.
            long first = U32(d, 12);
            if (first + 12 > d.Length) return Fail("a font collection whose first font lies outside the file", out reason);
            start = (int)first;
            version = U32(d, start);
        }
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            return Fail("not a TrueType or OpenType font", out reason);
        int numTables = U16(d, start + 4);
        if (numTables == 0 || numTables > 512) return Fail("a font with no table directory", out reason);
        if (start + 12 + 16L * numTables > d.Length) return Fail("truncated (table directory)", out reason);

        int head = -1, headLen = 0, maxp = -1, maxpLen = 0, hhea = -1, hheaLen = 0, hmtxLen = -1, cmap = -1, cmapLen = 0;
        int loca = -1, locaLen = 0, glyfLen = -1;
        bool cff = false;
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + 16 * i;
            uint tag = U32(d, rec);
            long off = U32(d, rec + 8), len = U32(d, rec + 12);
            // Once this holds, offset and length fit an int, so the casts below lose nothing.
            if (off + len > d.Length) return Fail($"truncated (table '{TagText(tag)}' ends past the file)", out reason);
            if (tag == Tag("head")) { head = (int)off; headLen = (int)len; }
            else if (tag == Tag("maxp")) { maxp = (int)off; maxpLen = (int)len; }
            else if (tag == Tag("hhea")) { hhea = (int)off; hheaLen = (int)len; }
            else if (tag == Tag("hmtx")) hmtxLen = (int)len;
            else if (tag == Tag("cmap")) { cmap = (int)off; cmapLen = (int)len; }
            else if (tag == Tag("loca")) { loca = (int)off; locaLen = (int)len; }
            else if (tag == Tag("glyf")) glyfLen = (int)len;
            else if (tag == Tag("CFF ") || tag == Tag("CFF2")) cff = true;
        }
        // -1 marks a table not found, and it is tested before the reads so that no slice starts at
        // a negative offset.
        if (head < 0 || headLen < 54 || U32(d, head + 12) != 0x5F0F3CF5) return Fail("no valid 'head' table", out reason);
        if (maxp < 0 || maxpLen < 6) return Fail("no valid 'maxp' table", out reason);
        int glyphs = U16(d, maxp + 4);
        if (glyphs == 0) return Fail("a font without glyphs", out reason);
        if (hhea < 0 || hheaLen < 36 || hmtxLen < 0) return Fail("no valid 'hhea'/'hmtx' tables", out reason);
        int metrics = U16(d, hhea + 34);
        // A full metric takes 4 bytes, so 200 of them need an 'hmtx' of at least 800.
        if (metrics == 0 || metrics > glyphs || 4L * metrics > hmtxLen) return Fail("the 'hmtx' table is shorter than 'hhea' says", out reason);
        if (cmap < 0 || cmapLen < 4) return Fail("no 'cmap' table (no character map)", out reason);
        int subtables = U16(d, cmap + 2);
        if (subtables == 0 || 4 + 8L * subtables > cmapLen) return Fail("a broken 'cmap' table", out reason);
        for (int i = 0; i < subtables; i++)
        {
            // The offset counts from the start of 'cmap', not of the file.
            long sub = U32(d, cmap + 4 + 8 * i + 4);
            if (sub + 4 > cmapLen) return Fail("a 'cmap' subtable lies outside its table", out reason);
        }
        if (!cff)
        {
            if (loca < 0 || glyfLen < 0) return Fail("no glyph outlines ('glyf'/'loca')", out reason);
            bool longOffsets = U16(d, head + 50) == 1;
            int entry = longOffsets ? 4 : 2;
            // There is one entry more than glyphs because the last marks where the final outline
            // ends: 100 glyphs in the 2-byte form need 202 bytes.
            if ((long)entry * (glyphs + 1) > locaLen) return Fail("the 'loca' table is shorter than the glyph count", out reason);
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The 2-byte form stores half the offset, so 50 means byte 100. Offsets may
                // repeat, which is an empty glyph, but must not go down.
                long at = longOffsets ? U32(d, loca + 4 * g) : 2L * U16(d, loca + 2 * g);
                if (at < previous || at > glyfLen) return Fail("a glyph lies outside the 'glyf' table", out reason);
                previous = at;
            }
        }
        return true;
    }

    private static bool Fail(string why, out string reason) { reason = why; return false; }
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    /// <summary>
    /// Packs four characters in the order U32 reads them, so "true" is 0x74727565; a three-letter
    /// name such as "CFF " needs its padding space.
    /// </summary>
    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    private static string TagText(uint t) => new(new[] { (char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF) }.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
}
