/*
 * Turns a Replay into bytes and back. Write lays the fields out in one fixed order through Body,
 * and Pack deflates that and puts the head in front. Read goes the other way: it checks the head,
 * inflates to the claimed length, then ReadBody takes the fields from a Reader in the order Write
 * put them. The body carries no tags or field names, so a field added, moved or resized on one
 * side must change on the other, with a new FormatVersion. Whatever ReadBody refuses leaves as a
 * ReplayFormatException built by Bad.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Quorvel.Battle;
using Quorvel.Engine;

namespace Quorvel.Replays;

/// <summary>A replay file that cannot be played: its message says why, in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// Writes and reads the replay file (docs/replay-format.md): a small fixed head, then a deflated body whose
/// per-frame values are stored column by column as runs, since held input repeats for many frames. A file
/// from outside is untrusted: every length, count and value is checked before it is used.
/// </summary>
public static class ReplayCodec
{
    public static ReadOnlySpan<byte> Magic => "QVRP"u8;
    public const int FormatVersion = 1;
    /// <summary>
    /// 24 bytes: magic at 0, version at 4, two zero bytes at 6, deflated length at 8, unpacked
    /// length at 12, check sum at 16. Pack and Read use these offsets as plain numbers, so they
    /// change together.
    /// </summary>
    public const int HeadSize = 4 + 2 + 2 + 4 + 4 + 8;
    public const int MaxFileBytes = 8 << 20;
    /// <summary>
    /// Caps the array Read allocates for the unpacked body, since a short deflated body can claim a
    /// far larger one.
    /// </summary>
    public const int MaxBodyBytes = 32 << 20;
    /// <summary>
    /// A run of a few bytes can stand for any number of frames, so the body's size does not bound
    /// the frame array; this does.
    /// </summary>
    public const int MaxFrames = 1_000_000;
    public const int MaxEvents = 100_000;
    public const int MaxCheckpoints = 20_000;
    public const int MaxText = 64;
    public const float DeltaUnit = 10000f;

    // ---------------------------------------------------------------- writing

    public static byte[] Write(Replay r)
    {
        var body = new Body();
        body.Text(r.gameVersion);
        body.U64(r.contentHash);
        foreach (var state in new[] { r.random, r.cosmetic })
        {
            // Both states are stored without a length, so a wrong size here would shift every
            // field after them.
            if (state.Length != StateLength) throw new ArgumentException("a replay needs both random states");
            foreach (var v in state) body.I32(v);
        }
        body.U8((byte)r.mode);
        // Signed form, because -1 is a normal value here: it becomes 1 and takes one byte.
        body.VarS(r.bots);
        body.I32(r.hero);
        body.I32(r.weapon);
        body.I32(r.level);
        // A negative count cast to uint would become a huge number, which Count refuses on
        // reading; it is stored as 0 instead.
        body.Var((uint)Math.Max(0, r.battlesPlayed));
        // Bit 0 is autoplay, bit 1 tutorialPending. ReadBody refuses other bits, so a new flag
        // also needs its mask widened.
        body.U8((byte)((r.autoplay ? 1 : 0) | (r.tutorialPending ? 2 : 0)));
        var c = r.clock;
        // ReadBody passes these to the ClockSnapshot constructor by position, so their order
        // matters even between values of one type.
        body.F64(c.time); body.F64(c.unscaledTime); body.F64(c.fixedTime); body.F64(c.fixedAccumulator);
        body.I32(c.frameCount);
        body.F32(c.deltaTime); body.F32(c.unscaledDeltaTime); body.F32(c.timeScale); body.F32(c.fixedDeltaTime); body.F32(c.maxDelta);
        body.Text(r.map);
        // The kind is set to UTC without shifting the time; an unspecified one would be taken as
        // local time and stored off by the zone's offset. Parts of a millisecond are lost.
        body.I64(new DateTimeOffset(DateTime.SpecifyKind(r.recordedUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds());
        body.U8((byte)r.end);
        body.Var((uint)Math.Max(0, r.placing));
        body.Var((uint)Math.Max(0, r.kills));
        body.F32(r.seconds);

        int n = r.frameCount;
        var f = r.frames;
        // Only the first frameCount entries are written; the array may be longer.
        body.Var((uint)n);
        Runs(body, f, n, static x => DeltaCode(x.delta), static (b, x) => WriteDelta(b, x.delta));
        // Compared by bits, so a run joins only time scales that are exactly the same.
        Runs(body, f, n, static x => BitConverter.SingleToUInt32Bits(x.timeScale), static (b, x) => b.F32(x.timeScale));
        // The byte casts come first so that a negative moveX does not spread into moveY's bits: -1
        // gives 0xFF, not 0xFFFFFFFF.
        Runs(body, f, n, static x => (uint)(byte)x.input.moveX | (uint)(byte)x.input.moveY << 8, static (b, x) => { b.U8((byte)x.input.moveX); b.U8((byte)x.input.moveY); });
        Runs(body, f, n, static x => x.input.buttons, static (b, x) => b.U8(x.input.buttons));
        // Aim only where it was taken.
        var aimed = new List<ReplayFrame>();
        // The aim column has no count of its own: ReadBody gets it by counting AimBit in the
        // buttons, so the buttons must be written first. Aim values in a frame without the bit are
        // dropped and read back as 0.
        for (int i = 0; i < n; i++) if ((f[i].input.buttons & PlayerInput.AimBit) != 0) aimed.Add(f[i]);
        Runs(body, aimed.ToArray(), aimed.Count, static x => (uint)(ushort)x.input.aimX | (uint)(ushort)x.input.aimZ << 16,
            static (b, x) => { b.I16(x.input.aimX); b.I16(x.input.aimZ); });

        body.Var((uint)r.events.Count);
        int last = 0;
        foreach (var e in r.events)
        {
            // Frames are stored as the gap from the event before: 5, 5, 12 become 5, 0, 7. Events
            // must be in frame order, as a negative gap would wrap to a huge number that the
            // reader refuses.
            body.Var((uint)(e.frame - last));
            last = e.frame;
            body.U8((byte)e.what);
            body.Var((uint)e.arg);
        }
        body.Var((uint)r.checkpoints.Count);
        last = 0;
        foreach (var k in r.checkpoints)
        {
            body.Var((uint)(k.frame - last));
            last = k.frame;
            body.F32(k.seconds);
            body.U64(k.hash);
        }
        body.U64(r.endHash);

        return Pack(body.ToArray());
    }

    /// <summary>A body, deflated, behind the head that describes it.</summary>
    internal static byte[] Pack(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner using ends before ToArray because the deflater writes its last bytes only when
        // disposed.
        using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var zipped = packed.ToArray();

        var file = new byte[HeadSize + zipped.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)zipped.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)raw.Length);
        // Taken over the deflated bytes, so Read can find damage before it inflates anything.
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), Fnv(zipped));
        zipped.CopyTo(file, HeadSize);
        return file;
    }

    /// <summary>
    /// Writes each run as its length, then one value: 7, 7, 9 become 2, 7, 1, 9. Only the run's
    /// first frame is written, so the key must differ wherever the stored value would. With n at 0
    /// nothing is written.
    /// </summary>
    private static void Runs(Body b, ReplayFrame[] f, int n, Func<ReplayFrame, uint> key, Action<Body, ReplayFrame> value)
    {
        int i = 0;
        while (i < n)
        {
            uint k = key(f[i]);
            int j = i + 1;
            while (j < n && key(f[j]) == k) j++;
            b.Var((uint)(j - i));
            value(b, f[i]);
            i = j;
        }
    }

    // A frame length in whole tenths of a millisecond is stored as that count (even code); any other as its bits.
    private static uint DeltaCode(float d)
    {
        // The count is used only if dividing it gives back exactly the same float, so nothing is
        // rounded away. 0.0166 gives 166 and code 332; 1/60 rounds to 167, which does not divide
        // back to it, so its bits are kept.
        float units = MathF.Round(d * DeltaUnit);
        if (units is >= 1f and < 1_000_000f && units / DeltaUnit == d) return (uint)units << 1;
        // The top bit marks raw bits. Counts stay below 2,000,000 after the shift and never reach
        // it.
        return BitConverter.SingleToUInt32Bits(d) | 0x8000_0000u;
    }

    private static void WriteDelta(Body b, float d)
    {
        uint code = DeltaCode(d);
        // The top bit serves only as a run key and is not stored. In the file a raw length is the
        // number 1 followed by the float; shifted counts are even, so 1 cannot be one of them.
        if ((code & 0x8000_0000u) == 0) b.Var(code);
        else { b.Var(1); b.F32(d); }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay file's bytes; a bad one throws <see cref="ReplayFormatException"/> saying why.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        // The checks run from cheap to costly: sizes and magic before the head is read, the
        // claimed length before it is allocated, the check sum before inflating.
        if (file.Length > MaxFileBytes) throw Bad($"it is {file.Length} bytes, more than a replay can be ({MaxFileBytes})");
        if (file.Length < HeadSize || !file[..4].SequenceEqual(Magic)) throw Bad("it is not a replay file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // Only the exact version is accepted; there is no path for reading another.
        if (version != FormatVersion) throw Bad($"it is in replay format {version}; this game reads format {FormatVersion}");
        uint zipped = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        uint rawLength = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(file[16..]);
        if (zipped != file.Length - HeadSize) throw Bad($"it is cut short or has bytes added ({file.Length - HeadSize} body bytes, {zipped} expected)");
        if (rawLength > MaxBodyBytes) throw Bad($"its body claims {rawLength} bytes, more than a replay can hold");
        var packed = file[HeadSize..];
        if (Fnv(packed) != hash) throw Bad("its content is damaged (the check sum does not match)");

        var raw = new byte[rawLength];
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            int got = 0;
            // A read may return fewer bytes than asked for, so it repeats until the array is full
            // or the stream ends.
            while (got < raw.Length)
            {
                int k = z.Read(raw, got, raw.Length - got);
                if (k == 0) break;
                got += k;
            }
            // Both directions are checked: a short stream leaves got below the claim, and a long
            // one still has a byte to give once the array is full.
            if (got != raw.Length || z.ReadByte() >= 0) throw Bad("its body does not unpack to the length it claims");
        }
        catch (InvalidDataException) { throw Bad("its body does not unpack"); }
        return ReadBody(raw);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw, even inside an
    /// expression.
    /// </summary>
    private static ReplayFormatException Bad(string why) => new("not a playable replay: " + why);

    private static Replay ReadBody(byte[] raw)
    {
        var b = new Reader(raw);
        // Initializers run in the order written, so this list is also the byte order; sorting it
        // would break reading.
        var r = new Replay
        {
            gameVersion = b.Text(),
            contentHash = b.U64(),
            random = State(b),
            cosmetic = State(b),
            mode = b.U8(),
            bots = b.VarS(),
            hero = b.I32(),
            weapon = b.I32(),
            level = b.I32(),
            battlesPlayed = b.Count(int.MaxValue - 1, "battle count"),
        };
        if (r.mode is not (0 or 1)) throw Bad($"battle mode {r.mode} is unknown");
        if (r.bots < -1 || r.bots > BattleLauncher.MaxBots) throw Bad($"{r.bots} bots is out of range");
        if (r.level < 1 || r.level > Profile.UserDataManager.maxLevel) throw Bad($"level {r.level} is out of range");
        int flags = b.U8();
        if ((flags & ~3) != 0) throw Bad("it has flags this game does not know");
        r.autoplay = (flags & 1) != 0;
        r.tutorialPending = (flags & 2) != 0;
        var c = new ClockSnapshot(b.F64(), b.F64(), b.F64(), b.F64(), b.I32(), b.F32(), b.F32(), b.F32(), b.F32(), b.F32());
        // NaN passes every less-than and greater-than test, hence the separate finite checks. They
        // are spelled out for the doubles because Finite takes floats.
        if (!double.IsFinite(c.time) || !double.IsFinite(c.unscaledTime) || !double.IsFinite(c.fixedTime) || !double.IsFinite(c.fixedAccumulator)
            || c.time < 0 || c.unscaledTime < 0 || c.fixedTime < 0 || c.fixedAccumulator < 0 || c.fixedAccumulator > 10 || c.time > 1e9 || c.unscaledTime > 1e9 || c.fixedTime > 1e9
            || c.frameCount < 0 || !Finite(c.deltaTime, 0, 10) || !Finite(c.unscaledDeltaTime, 0, 10) || !Finite(c.timeScale, 0, 100)
            || !Finite(c.fixedDeltaTime, 0.001f, 1f) || !Finite(c.maxDelta, 0.001f, 10f))
            throw Bad("its clock is out of range");
        r.clock = c;
        r.map = b.Text();
        // Must be a single name: an empty text or one with either slash is refused.
        if (r.map.Length == 0 || !ContentPaths.IsSafeRelative(r.map) || r.map.Contains('/') || r.map.Contains('\\')) throw Bad("its map name is not a map name");
        long ms = b.I64();
        // The upper bound is the last millisecond of year 9999; above it FromUnixTimeMilliseconds
        // would throw its own exception instead of a ReplayFormatException.
        if (ms < 0 || ms > 253402300799999) throw Bad("its date is out of range");
        r.recordedUtc = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        int end = b.U8();
        // Relies on Crashed being the highest value; an ending added after it must be named here.
        if (end > (int)ReplayEnd.Crashed) throw Bad("it ends in a way this game does not know");
        r.end = (ReplayEnd)end;
        r.placing = b.Count(1000, "placing");
        r.kills = b.Count(100_000, "kill count");
        r.seconds = b.F32();
        if (!Finite(r.seconds, 0, 1e7f)) throw Bad("its length is out of range");

        int n = b.Count(MaxFrames, "frame count");
        var f = new ReplayFrame[n];
        // The replay holds the same array the callbacks below fill in, column by column.
        r.frames = f;
        r.frameCount = n;
        ReadRuns(b, n, "frame lengths", i =>
        {
            uint code = b.Var();
            // Undoes WriteDelta: 1 means a raw float follows, an even code is twice the count (332
            // gives 166, so 0.0166), and other odd codes are refused. Code 0 gives length 0, which
            // the range check then refuses.
            float d = code == 1 ? b.F32() : (code & 1) == 0 ? (code >> 1) / DeltaUnit : throw Bad("a frame length is stored wrongly");
            if (!Finite(d, 1e-6f, 10f)) throw Bad("a frame length is out of range");
            return d;
        }, (i, d) => f[i].delta = d);
        ReadRuns(b, n, "time scales", _ =>
        {
            float s = b.F32();
            if (!Finite(s, 0f, 100f)) throw Bad("a time scale is out of range");
            return s;
        }, (i, s) => f[i].timeScale = s);
        ReadRuns(b, n, "moves", _ =>
        {
            sbyte x = (sbyte)b.U8(), y = (sbyte)b.U8();
            if (x < -PlayerInput.AxisSteps || y < -PlayerInput.AxisSteps) throw Bad("a move is out of range");
            return (x, y);
        }, (i, m) => { f[i].input.moveX = m.x; f[i].input.moveY = m.y; });
        int aimed = 0;
        ReadRuns(b, n, "buttons", _ =>
        {
            byte v = b.U8();
            if ((v & ~(PlayerInput.ThrowBit | PlayerInput.AimBit)) != 0) throw Bad("a frame has buttons this game does not know");
            // The setter runs once per frame, not per run, so a run of 30 aiming frames adds 30.
            return v;
        }, (i, v) => { f[i].input.buttons = v; if ((v & PlayerInput.AimBit) != 0) aimed++; });
        var aims = new (short x, short z)[aimed];
        ReadRuns(b, aimed, "aims", _ =>
        {
            short x = b.I16(), z = b.I16();
            if (x < -PlayerInput.AimSteps || z < -PlayerInput.AimSteps || (x == 0 && z == 0)) throw Bad("an aim is out of range");
            return (x, z);
        }, (i, a) => aims[i] = a);
        // Deals the packed aims back out: k moves only on frames with AimBit. If frames 2, 3 and 7
        // aim, they take entries 0, 1 and 2.
        for (int i = 0, k = 0; i < n; i++)
        {
            if ((f[i].input.buttons & PlayerInput.AimBit) == 0) continue;
            f[i].input.aimX = aims[k].x;
            f[i].input.aimZ = aims[k].z;
            k++;
        }

        int events = b.Count(MaxEvents, "event count");
        int at = 0;
        for (int i = 0; i < events; i++)
        {
            // An event takes effect at a frame's start, so it may stand at n, just after the last
            // frame. A check belongs to a frame's end and may reach only n - 1; with no frames,
            // any check is refused.
            at = Step(at, b.Count(MaxFrames, "event frame"), n, "an event");
            var what = (PlayerInput.Decision)b.U8();
            int arg = b.Count(1000, "event argument");
            // A negative maximum marks a choice that is not known; otherwise the argument may be 0
            // up to that maximum.
            int most = PlayerInput.MaxArgument(what);
            bool known = most >= 0 && arg <= most;
            if (!known)
                throw Bad("it has a choice this game does not know");
            r.events.Add(new ReplayEvent(at, what, arg));
        }
        int marks = b.Count(MaxCheckpoints, "check count");
        at = 0;
        for (int i = 0; i < marks; i++)
        {
            at = Step(at, b.Count(MaxFrames, "check frame"), n - 1, "a check");
            float s = b.F32();
            if (!Finite(s, 0, 1e7f)) throw Bad("a check's time is out of range");
            r.checkpoints.Add(new ReplayCheckpoint(at, s, b.U64()));
        }
        r.endHash = b.U64();
        // Leftover bytes mean that writer and reader disagree about the layout, so they are
        // refused.
        if (!b.atEnd) throw Bad("it has bytes after its end");
        return r;
    }

    private const int StateLength = 58;

    // A generator's state: 56 numbers of 0 to 2^31 - 2, then two places in them.
    private static int[] State(Reader b)
    {
        var s = new int[StateLength];
        for (int i = 0; i < s.Length; i++) s[i] = b.I32();
        // int.MaxValue is 2^31 - 1, one above the highest number allowed.
        for (int i = 0; i < 56; i++) if (s[i] is < 0 or int.MaxValue) throw Bad("its random state is out of range");
        if (s[56] is < 0 or > 55 || s[57] is < 0 or > 55) throw Bad("its random state is out of range");
        return s;
    }

    /// <summary>
    /// Turns a stored gap back into a frame. Gaps come from Count and are never negative, so
    /// positions never go backwards.
    /// </summary>
    private static int Step(int at, int delta, int max, string what)
    {
        long next = (long)at + delta;
        if (next > max) throw Bad($"{what} lies past the last frame");
        return (int)next;
    }

    /// <summary>
    /// The counterpart of Runs: value reads once per run, set is called for each frame in it. A run
    /// may not exceed the frames left, so with n at 5 a run of 3 may be followed by 2 but not 3,
    /// and the runs end exactly at n.
    /// </summary>
    private static void ReadRuns<T>(Reader b, int n, string what, Func<int, T> value, Action<int, T> set)
    {
        int i = 0;
        while (i < n)
        {
            int count = b.Count(n - i, what + " run");
            if (count == 0) throw Bad($"a run of {what} is empty");
            var v = value(i);
            for (int k = 0; k < count; k++) set(i + k, v);
            i += count;
        }
    }

    private static bool Finite(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    /// <summary>FNV-1a, 64 bits.</summary>
    public static ulong Fnv(ReadOnlySpan<byte> data, ulong h = 14695981039346656037UL)
    {
        // Passing an earlier result as h continues that hash, as if the data had been joined;
        // ReplayInfo.HashContent chains its files this way. The multiplication is meant to wrap at
        // 64 bits.
        foreach (var x in data) { h ^= x; h *= 1099511628211UL; }
        return h;
    }

    // ---------------------------------------------------------------- bytes

    private sealed class Body
    {
        private readonly MemoryStream _s = new();
        /// <summary>
        /// Scratch space shared by the fixed-size writers; each overwrites it and copies out only
        /// its own width.
        /// </summary>
        private readonly byte[] _b = new byte[8];
        public void U8(byte v) => _s.WriteByte(v);
        public void I16(short v) { BinaryPrimitives.WriteInt16LittleEndian(_b, v); _s.Write(_b, 0, 2); }
        public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(_b, v); _s.Write(_b, 0, 4); }
        public void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(_b, v); _s.Write(_b, 0, 8); }
        public void U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(_b, v); _s.Write(_b, 0, 8); }
        public void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(_b, v); _s.Write(_b, 0, 4); }
        public void F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(_b, v); _s.Write(_b, 0, 8); }
        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes
        /// 0xAC 0x02. Values below 128 take one byte.
        /// </summary>
        public void Var(uint v)
        {
            while (v >= 0x80) { _s.WriteByte((byte)(v | 0x80)); v >>= 7; }
            _s.WriteByte((byte)v);
        }
        /// <summary>
        /// Folds the sign into the lowest bit so small negatives stay short: 0, -1, 1, -2 become 0,
        /// 1, 2, 3.
        /// </summary>
        public void VarS(int v) => Var((uint)((v << 1) ^ (v >> 31)));
        public void Text(string t)
        {
            // The cut counts chars while the stored length counts bytes. 64 chars need at most 192
            // bytes in UTF-8, within the 256 that Reader.Text accepts.
            var bytes = Encoding.UTF8.GetBytes(t.Length > MaxText ? t[..MaxText] : t);
            Var((uint)bytes.Length);
            _s.Write(bytes);
        }
        public byte[] ToArray() => _s.ToArray();
    }

    private sealed class Reader(byte[] data)
    {
        private int _at;
        public bool atEnd => _at == data.Length;

        /// <summary>
        /// The only place that moves the position, so every read gets its end check here. It
        /// compares with the bytes left instead of adding n to the position, which could overflow.
        /// The span is a view of the data, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || data.Length - _at < n) throw Bad("it ends in the middle");
            var s = data.AsSpan(_at, n);
            _at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        public uint Var()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte x = U8();
                // The fifth byte has room for only the top four bits of a uint. A larger one would
                // overflow or ask for a sixth byte, so the loop always returns or throws by here.
                if (shift == 28 && x > 0x0f) throw Bad("a number is too long");
                v |= (uint)(x & 0x7f) << shift;
                if ((x & 0x80) == 0) return v;
            }
            throw Bad("a number is too long");
        }

        public int VarS()
        {
            uint v = Var();
            // Undoes Body.VarS: 1 gives 0 ^ -1 = -1, and 2 gives 1 ^ 0 = 1.
            return (int)(v >> 1) ^ -(int)(v & 1);
        }

        /// <summary>A count from 0 to <paramref name="max"/>.</summary>
        public int Count(int max, string what)
        {
            uint v = Var();
            // Compared as unsigned, so numbers above int.MaxValue are refused before the cast. max
            // must not be negative, or it would turn into a huge limit.
            if (v > (uint)max) throw Bad($"its {what} ({v}) is out of range");
            return (int)v;
        }

        public string Text()
        {
            int n = Count(MaxText * 4, "text length");
            // The second argument makes bad bytes throw; the default decoder would replace them
            // silently.
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw Bad("a text in it is not UTF-8"); }
        }
    }
}
