/*
 * Decodes a PNG screenshot into a flat RGBA array that tests can probe by pixel or by colour
 * count. Read walks the chunks, takes size and format from IHDR, joins the IDAT bodies, inflates
 * them, and then undoes the row filters from top to bottom. Each row needs the decoded row above
 * it, so rows cannot be handled out of order. Formats outside the supported ones raise
 * InvalidDataException.
 */
using System.IO.Compression;

namespace Quorvel.Desktop.Tests;

/// <summary>A small PNG reader (8-bit RGB/RGBA, non-interlaced) so tests can look at screenshots.</summary>
public sealed class Png
{
    public int width, height;
    /// <summary>The file it was read from.</summary>
    public string path = "";
    /// <summary>RGBA, row-major from the top-left.</summary>
    public byte[] rgba = Array.Empty<byte>();

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        // Four bytes per pixel, rows packed without padding: in an image 10 wide, (3, 2) is pixel
        // 23 and starts at byte 92.
        get { int i = (y * width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG");
        // Chunks start after the 8-byte signature. Each is a 4-byte length, a 4-byte type, the
        // body, and a 4-byte checksum.
        int pos = 8, w = 0, h = 0, bitDepth = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                // IHDR body: width at 0, height at 4, bit depth at 8, colour type at 9 and
                // interlace method at 12.
                w = BE(data, body); h = BE(data, body + 4); bitDepth = data[body + 8]; colorType = data[body + 9];
                if (data[body + 12] != 0) throw new InvalidDataException("interlaced PNGs are not read");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The extra 4 steps over the checksum, which is not verified.
            pos = body + len + 4;
        }
        // Colour type 2 is RGB and 6 is RGBA; the unfiltering below counts on one byte per
        // channel.
        if (bitDepth != 8 || (colorType != 2 && colorType != 6)) throw new InvalidDataException($"unsupported PNG (depth {bitDepth}, colour {colorType})");
        int bpp = colorType == 6 ? 4 : 3;
        // The image data is one zlib stream that may be cut across several IDAT chunks, so it is
        // inflated only after they are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * bpp;
        var cur = new byte[stride];
        // Starts as zeros, which is what the format prescribes as the row above the first one.
        var prev = new byte[stride];
        var png = new Png { width = w, height = h, rgba = new byte[w * h * 4] };
        int sp = 0;
        for (int y = 0; y < h; y++)
        {
            // Every row is preceded by one byte naming its filter, so a row takes stride + 1 bytes
            // of the inflated data.
            byte filter = src[sp++];
            Array.Copy(src, sp, cur, 0, stride);
            sp += stride;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c). They must be decoded values, which is why cur is overwritten in
                // place from left to right; left of the first pixel counts as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + v);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                png.rgba[o] = cur[x * bpp]; png.rgba[o + 1] = cur[x * bpp + 1]; png.rgba[o + 2] = cur[x * bpp + 2];
                // RGB files have no alpha, so their pixels become opaque.
                png.rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return png;
    }

    private static int BE(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours in a coarse sample: a blank or broken frame has very few.</summary>
    public int DistinctColours(int step = 8)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
            {
                var (r, g, b, _) = this[x, y];
                // Keeps the top 5 bits of each channel, so near shades count as one: 250 and 255
                // both become 31.
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return set.Count;
    }
}
