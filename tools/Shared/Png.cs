/*
 * Saves an RGBA buffer as a PNG, filtering each row against the one above before compression.
 * Write emits the signature and header, streams the filtered rows through zlib into memory, and
 * passes the result to Chunk, because a chunk's length has to precede its data. Chunk adds that
 * length and the checksum from Crc, which relies on the table built at type load.
 */
using System.IO.Compression;

namespace Quorvel.Tools;

/// <summary>Writes 8-bit RGBA PNG files (zlib through the framework, CRC by hand); shared by the picture tools.</summary>
public static class Png
{
    private static readonly uint[] s_crc = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts bring the set bit down to 1 and the eighth yields the
            // polynomial itself.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs through both spans as if they were joined, so type and data need no combined copy.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = s_crc[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = s_crc[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        Be(ihdr, 0, (uint)width);
        Be(ihdr, 4, (uint)height);
        // 8 bits per channel, colour type RGBA, then the standard compression and filter methods
        // without interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            // Starts as zeros, which is what the format prescribes as the row above the first one.
            var prev = new byte[stride];
            var line = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                // Up filter: atlas rows repeat a lot, which packs well.
                line[0] = 2;
                for (int i = 0; i < stride; i++)
                {
                    byte v = rgba[y * stride + i];
                    // The cast wraps modulo 256: 10 below 250 is stored as 16, and a reader gets
                    // 250 + 16 = 266, again 10.
                    line[i + 1] = (byte)(v - prev[i]);
                    // Keeps the unfiltered byte, since the next row is predicted from real pixels
                    // and not from differences.
                    prev[i] = v;
                }
                z.Write(line);
            }
        }
        // Must wait until the compressor's block has closed, as only then is the zlib stream
        // complete.
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // Counts the data alone, without type or checksum.
        Be(len, 0, (uint)data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = new byte[4];
        Be(crc, 0, Crc(t, data));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores its integers high byte first, whatever the machine's own order.
    /// </summary>
    private static void Be(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
