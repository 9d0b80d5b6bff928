/*
 * Turns a buffer of RGBA rows into a PNG file on disk. Write sends out the signature and then the
 * three chunks in the order the format requires: header, pixels, end. Chunk frames each one with a
 * length and a checksum taken from the table built at type load, and Be supplies the big-endian
 * numbers.
 */
using System.IO.Compression;

namespace IconGen;

/// <summary>Writes 8-bit RGBA pictures as PNG (one IDAT, no filtering: small pictures, simple code).</summary>
public static class Png
{
    private static readonly uint[] s_crc = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps reduce one byte value by the reflected CRC-32 polynomial; Chunk
            // then handles a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        Be(ihdr, 0, (uint)width);
        Be(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(fs, "IHDR", ihdr);
        // Every row gets one leading filter byte, so at width 2 a row takes 9 bytes and row 1
        // starts at offset 9.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0;
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        using var ms = new MemoryStream();
        // The compressor must be disposed before ToArray, because closing it writes the final
        // block and trailer; the third argument keeps the memory stream open.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, true)) z.Write(raw);
        Chunk(fs, "IDAT", ms.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        Be(len, 0, (uint)data.Length);
        s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        // The checksum runs over type and data but leaves out the length.
        uint c = 0xFFFFFFFFu;
        foreach (var b in head) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        var crc = new byte[4];
        Be(crc, 0, c ^ 0xFFFFFFFFu);
        s.Write(crc);
    }

    private static void Be(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
