using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvel.Server.Verify;

/// <summary>
/// What a report's replay file says about itself, read before it is stored: the file head and the first fields of
/// its body (version, set-up, summary). Only the start of the body is unpacked here; the whole file is read by
/// the game's own decoder in a verifier, which bounds everything else.
/// </summary>
public sealed record ReplayHead(string gameVersion, ulong contentHash, int mode, string map, int kills, float seconds)
{
    public const int MaxFileBytes = 32 * 1024;
    private const int HeadBytes = 24;
    private const int RandomStateInts = 58;
    private const int MaxUnpacked = 32 * 1024 * 1024;
    // Version, hashes, set-up, clock, map and summary all fit well inside this.
    private const int PrefixBytes = 2048;

    /// <summary>The head of <paramref name="file"/>, or null and why it is not a replay this server can take.</summary>
    public static ReplayHead? Read(ReadOnlySpan<byte> file, out string? why)
    {
        why = null;
        if (file.Length > MaxFileBytes) { why = $"replay larger than {MaxFileBytes} bytes"; return null; }
        if (file.Length < HeadBytes || !file[..4].SequenceEqual("QVRP"u8)) { why = "replay is not a replay file"; return null; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(file[4..]) != 1) { why = "replay format version is not 1"; return null; }
        uint packed = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint unpacked = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (packed != file.Length - HeadBytes) { why = "replay body length does not match the file"; return null; }
        if (unpacked == 0 || unpacked > MaxUnpacked) { why = "replay unpacked length out of range"; return null; }
        if (BinaryPrimitives.ReadUInt64LittleEndian(file[16..]) != Fnv1a(file[HeadBytes..])) { why = "replay check sum does not match"; return null; }
        byte[] prefix;
        try { prefix = Unpack(file[HeadBytes..].ToArray(), (int)Math.Min(unpacked, PrefixBytes)); }
        catch (InvalidDataException) { why = "replay body is not deflate data"; return null; }
        var r = new Reader(prefix);
        try
        {
            var version = r.Text();
            ulong content = r.U64();
            r.Skip(2 * RandomStateInts * 4); // the battle's and the effects' random states
            int mode = r.U8();
            if (mode > 1) throw new FormatException("mode");
            r.VarInt(); // bots (zig-zag)
            r.Skip(4 * 3); // hero, weapon, level
            r.VarInt(); // battles played
            r.Skip(1); // flags
            r.Skip(4 * 8 + 4 + 5 * 4); // the frame clock
            var map = r.Text();
            if (map.Length == 0 || map.Contains('/') || map.Contains('\\') || map.Contains("..", StringComparison.Ordinal)) throw new FormatException("map");
            r.Skip(8 + 1); // recorded, end
            r.VarInt(); // placing
            uint kills = r.VarInt();
            float seconds = r.F32();
            if (kills > 10_000 || !float.IsFinite(seconds) || seconds < 0) throw new FormatException("summary");
            return new ReplayHead(version, content, mode, map, (int)kills, seconds);
        }
        catch (FormatException e)
        {
            why = "replay body is malformed (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The state hash a replay file recorded at the end of its last frame (the body's last 8 bytes), or null for a body that does not unpack to its claimed length.</summary>
    public static ulong? EndHash(byte[] file)
    {
        if (file.Length < HeadBytes) return null;
        uint unpacked = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        if (unpacked < 8 || unpacked > MaxUnpacked) return null;
        byte[] body;
        try { body = Unpack(file[HeadBytes..], (int)unpacked); }
        catch (InvalidDataException) { return null; }
        return body.Length == unpacked ? BinaryPrimitives.ReadUInt64LittleEndian(body.AsSpan(body.Length - 8)) : null;
    }

    /// <summary>"1.0.0+0123456789abcdef": the game version and content a replay needs of the simulation that re-runs it.</summary>
    public string build => BuildKey(gameVersion, contentHash);

    public static string BuildKey(string version, ulong contentHash) => version + "+" + contentHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>At most <paramref name="count"/> bytes of the packed body: unpacking stops there, whatever the body claims.</summary>
    private static byte[] Unpack(byte[] packed, int count)
    {
        using var input = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var buffer = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = input.Read(buffer, got, count - got);
            if (n == 0) break;
            got += n;
        }
        return got == count ? buffer : buffer[..got];
    }

    public static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _at + n > _data.Length) throw new FormatException("ends early");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public int U8() => Take(1)[0];
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public uint VarInt()
        {
            uint v = 0;
            for (int i = 0; i < 5; i++)
            {
                int b = U8();
                v |= (uint)(b & 0x7F) << (7 * i);
                if ((b & 0x80) == 0) return v;
            }
            throw new FormatException("varint too long");
        }

        public string Text()
        {
            uint n = VarInt();
            if (n > 256) throw new FormatException("text too long");
            try { return new UTF8Encoding(false, true).GetString(Take((int)n)); }
            catch (DecoderFallbackException) { throw new FormatException("text not UTF-8"); }
        }
    }
}
