/*
 * Checks the replay codec by building replays in memory, writing them to bytes and reading those
 * back. Generated frames must survive the trip exactly, and a long battle must stay small.
 * Refusals are tested at three depths: the Damaged rows change the written bytes, the Hostile rows
 * change the replay before it is written, and the last test rewrites the unpacked body and packs
 * it again. Each must end in a ReplayFormatException whose message holds the expected words.
 */
using CsCheck;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Replays;

namespace Quorvel.Game.Tests.Replays;

/// <summary>The replay file: what is written reads back the same, and a damaged or hostile file is refused with a reason.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Makes frames the reader must accept: moves stop at -127 because -128 is refused, lengths
    /// stay above zero, and the aim stays zero unless the aim bit is set. With kind 0, 167 units
    /// give 0.0167 s; kinds 2 and 3 both take the raw length.
    /// </summary>
    private static readonly Gen<ReplayFrame> FrameGen =
        Gen.Select(Gen.Int[0, 3], Gen.Int[1, 400], Gen.Float[0.0001f, 0.5f], Gen.Int[0, 2], Gen.Int[-127, 127], Gen.Int[-127, 127], Gen.Int[0, 3], Gen.Int[-32767, 32767])
            .Select(t =>
            {
                var (kind, units, raw, scale, mx, my, buttons, aim) = t;
                var f = new ReplayFrame
                {
                    // Window frames in tenths of a millisecond, headless ones at 1/60 s, and any other length.
                    delta = kind == 0 ? units / 10000f : kind == 1 ? 1f / 60f : raw,
                    timeScale = scale == 0 ? 0f : 1f,
                };
                f.input.moveX = (sbyte)mx;
                f.input.moveY = (sbyte)my;
                f.input.buttons = (byte)buttons;
                if ((buttons & PlayerInput.AimBit) != 0)
                {
                    f.input.aimX = (short)aim;
                    // An aim of (0, 0) with the aim bit set is refused, so aim 0 becomes (0, 1).
                    // Otherwise 1000 gives (1000, -500), and 1 gives (1, 0).
                    f.input.aimZ = (short)(aim == 0 ? 1 : -aim / 2);
                }
                return f;
            });

    // Held input: a frame repeated a number of times, so the runs are long as in a real battle.
    private static readonly Gen<ReplayFrame[]> FramesGen =
        Gen.Select(FrameGen, Gen.Int[1, 300]).Array[0, 40]
            .Select(runs => runs.SelectMany(r => Enumerable.Repeat(r.Item1, r.Item2)).ToArray());

    /// <summary>
    /// Fills the replay with values unlike the defaults, so that one lost by the codec shows up in
    /// AssertSame. IndexOfFrames searches for the 181.5 seconds set here, so the two must change
    /// together.
    /// </summary>
    private static Replay Sample(ReplayFrame[] frames, int events = 3)
    {
        var r = new Replay
        {
            gameVersion = "1.0.0",
            contentHash = 0x1234_5678_9abc_def0UL,
            random = new GameRandom(42).SaveState(),
            cosmetic = new GameRandom(43).SaveState(),
            mode = 1,
            map = "Lowpoly01",
            bots = 30,
            hero = 9025,
            weapon = 1001,
            level = 7,
            battlesPlayed = 3,
            autoplay = true,
            clock = new ClockSnapshot(12.5, 13.25, 12.48, 0.004, 777, 1f / 60f, 1f / 60f, 1f, 0.02f, 1f / 3f),
            recordedUtc = new DateTime(2027, 1, 2, 15, 0, 0, 123, DateTimeKind.Utc),
            placing = 3,
            kills = 4,
            seconds = 181.5f,
            end = ReplayEnd.Quit,
            frames = frames,
            frameCount = frames.Length,
            endHash = 0xfeed_beefUL,
        };
        // Choices fall on frames 0, 7 and 14, held to the frame count: over 5 frames they fall on
        // 0, 5 and 5. A choice at the frame count itself is still valid.
        for (int i = 0; i < events && frames.Length > 0; i++)
            r.events.Add(new ReplayEvent(Math.Min(frames.Length, i * 7), i % 2 == 0 ? PlayerInput.Decision.SkillCard : PlayerInput.Decision.Answer, i % 2));
        // One check every 600 frames, so 1300 frames get checks at 0, 600 and 1200. Unlike a
        // choice, a check must lie below the frame count.
        for (int i = 0; frames.Length > 0 && i < frames.Length; i += 600) r.checkpoints.Add(new ReplayCheckpoint(i, i / 60f, (ulong)i * 31));
        return r;
    }

    /// <summary>
    /// A field added to the replay goes unchecked until it is compared here too. The aim is
    /// compared just where the aim bit is set.
    /// </summary>
    private static void AssertSame(Replay want, Replay got)
    {
        Assert.Equal(want.gameVersion, got.gameVersion);
        Assert.Equal(want.contentHash, got.contentHash);
        Assert.Equal(want.random, got.random);
        Assert.Equal(want.cosmetic, got.cosmetic);
        Assert.Equal((want.mode, want.map, want.bots, want.hero, want.weapon, want.level, want.battlesPlayed, want.autoplay, want.tutorialPending),
            (got.mode, got.map, got.bots, got.hero, got.weapon, got.level, got.battlesPlayed, got.autoplay, got.tutorialPending));
        Assert.Equal(want.clock, got.clock);
        Assert.Equal(want.recordedUtc, got.recordedUtc);
        Assert.Equal((want.placing, want.kills, want.seconds, want.end, want.endHash), (got.placing, got.kills, got.seconds, got.end, got.endHash));
        Assert.Equal(want.frameCount, got.frameCount);
        for (int i = 0; i < want.frameCount; i++)
        {
            var (a, b) = (want.frames[i], got.frames[i]);
            // Compares bits because == would let 0 pass for -0, and the length must come back
            // exactly.
            Assert.True(BitConverter.SingleToUInt32Bits(a.delta) == BitConverter.SingleToUInt32Bits(b.delta), $"frame {i}: length {a.delta:R} read as {b.delta:R}");
            Assert.Equal(a.timeScale, b.timeScale);
            Assert.Equal((a.input.moveX, a.input.moveY, a.input.buttons), (b.input.moveX, b.input.moveY, b.input.buttons));
            if ((a.input.buttons & PlayerInput.AimBit) != 0) Assert.Equal((a.input.aimX, a.input.aimZ), (b.input.aimX, b.input.aimZ));
        }
        Assert.Equal(want.events, got.events);
        Assert.Equal(want.checkpoints, got.checkpoints);
    }

    [Fact]
    public void AnyFramesAndChoicesReadBackExactlyAsWritten()
    {
        // Up to 40 runs of up to 300 frames make at most 12,000 frames. No runs at all give an
        // empty replay, which must read back too.
        FramesGen.Sample(frames =>
        {
            var r = Sample(frames);
            AssertSame(r, ReplayCodec.Read(ReplayCodec.Write(r)));
        }, iter: 200);
    }

    [Fact]
    public void HeldInputOverThreeMinutesOfWindowFramesTakesAFewKilobytes()
    {
        // Three minutes at about 60 frames a second with a jittery frame length, the stick held in a few directions
        // for seconds at a time and the throw tapped: the worst a person's battle gets.
        var rnd = new Random(5);
        var frames = new ReplayFrame[180 * 60];
        for (int i = 0; i < frames.Length; i++)
        {
            // The upper bound is left out, so lengths run from 16.0 to 17.3 ms; the fixed seed
            // keeps the file size repeatable.
            frames[i].delta = rnd.Next(160, 174) / 10000f;
            frames[i].timeScale = 1f;
            // The stick holds for 90 frames at a time: frame 0 gives (127, 0), frame 90 (127,
            // 127), frame 360 (-127, 0) and frame 450 (-127, 127). The cycle starts over at frame
            // 720.
            int dir = i / 90 % 8;
            frames[i].input.moveX = (sbyte)(dir < 4 ? 127 : -127);
            frames[i].input.moveY = (sbyte)(dir % 2 == 0 ? 0 : 127);
            if (i % 40 < 6) frames[i].input.buttons = PlayerInput.ThrowBit;
        }
        var bytes = ReplayCodec.Write(Sample(frames));
        Assert.True(bytes.Length <= 32 * 1024, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// Each row holds a name, a change to a good file and words the refusal must contain. The rows
    /// rely on the head's layout: format number at byte 4, unpacked body length at byte 12, check
    /// sum at byte 16. The sum covers the body alone, so a patched length needs no new sum. The
    /// 0xff row does need one, or it would stop at the damage check as the flipped bit does.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => Array.Empty<byte>(), "not a replay file" },
        { "another kind of file", _ => "PNG\r\n\u001a\n and more bytes of a picture"u8.ToArray(), "not a replay file" },
        { "cut inside the head", f => f[..10], "not a replay file" },
        { "cut inside the body", f => f[..(f.Length - 5)], "cut short" },
        { "bytes added", f => [.. f, 1, 2, 3], "cut short or has bytes added" },
        { "a newer format", f => Patch(f, 4, 2), "replay format 2" },
        { "a flipped bit", f => Patch(f, ReplayCodec.HeadSize + 3, (byte)(f[ReplayCodec.HeadSize + 3] ^ 0x10)), "damaged" },
        { "a body that claims too much", f => PatchU32(f, 12, ReplayCodec.MaxBodyBytes + 1u), "more than a replay can hold" },
        { "a body shorter than it claims", f => PatchU32(f, 12, BitConverter.ToUInt32(f, 12) + 1), "does not unpack to the length it claims" },
        { "a body longer than it claims", f => PatchU32(f, 12, BitConverter.ToUInt32(f, 12) - 1), "does not unpack to the length it claims" },
        { "a body that is not deflate", f => Resum(Patch(f, ReplayCodec.HeadSize, 0xff)), "does not unpack" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsRefusedSayingWhy(string what, Func<byte[], byte[]> damage, string why)
    {
        var good = ReplayCodec.Write(Sample(Enumerable.Repeat(new ReplayFrame { delta = 1f / 60f, timeScale = 1f }, 500).ToArray()));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(damage(good)));
        Assert.Contains(why, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        _ = what;
    }

    /// <summary>
    /// Each action spoils a replay that is otherwise well formed. The file is written afterwards,
    /// so its length and sum fit the bad value and cannot be what refuses it. Rows that touch
    /// frames[3] need at least four frames. A choice is refused from frameCount + 1 on, a check
    /// already from frameCount.
    /// </summary>
    public static TheoryData<string, Action<Replay>, string> Hostile => new()
    {
        { "an unknown mode", r => r.mode = 7, "mode 7" },
        { "too many bots", r => r.bots = 99, "bots" },
        { "a level of 0", r => r.level = 0, "level 0" },
        { "a path for a map", r => r.map = "../../etc/passwd", "map name" },
        { "no map", r => r.map = "", "map name" },
        { "a frame of no length", r => r.frames[3].delta = 0f, "frame length" },
        { "a frame of endless length", r => r.frames[3].delta = float.PositiveInfinity, "frame length" },
        { "a negative time scale", r => r.frames[3].timeScale = -1f, "time scale" },
        { "a time scale that is not a number", r => r.frames[3].timeScale = float.NaN, "time scale" },
        { "a move of -128", r => r.frames[3].input.moveX = sbyte.MinValue, "move" },
        { "an unknown button", r => r.frames[3].input.buttons = 0x80, "buttons" },
        { "an aim of nothing", r => { r.frames[3].input.buttons = PlayerInput.AimBit; r.frames[3].input.aimX = r.frames[3].input.aimZ = 0; }, "aim" },
        { "a choice after the end", r => r.events.Add(new ReplayEvent(r.frameCount + 1, PlayerInput.Decision.LeaveBattle, 0)), "past the last frame" },
        { "an unknown choice", r => r.events.Add(new ReplayEvent(1, (PlayerInput.Decision)99, 0)), "choice" },
        { "a fourth skill card", r => r.events.Add(new ReplayEvent(1, PlayerInput.Decision.SkillCard, 3)), "choice" },
        { "a check after the end", r => r.checkpoints.Add(new ReplayCheckpoint(r.frameCount, 1f, 1)), "past the last frame" },
        { "a random state past its end", r => r.random[57] = 56, "random state" },
        { "a random state of negative numbers", r => r.cosmetic[3] = -1, "random state" },
        { "a clock that is not a number", r => r.clock = r.clock with { time = double.NaN }, "clock" },
        { "a fixed step of nothing", r => r.clock = r.clock with { fixedDeltaTime = 0f }, "clock" },
        { "a negative frame count on the clock", r => r.clock = r.clock with { frameCount = -5 }, "clock" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AFileWithValuesNoBattleCanHaveIsRefusedSayingWhy(string what, Action<Replay> spoil, string why)
    {
        var r = Sample(Enumerable.Repeat(new ReplayFrame { delta = 1f / 60f, timeScale = 1f }, 50).ToArray(), events: 0);
        // Sample adds a check at frame 0 even when it adds no choices. Clearing it leaves a row's
        // own check as the sole entry.
        r.checkpoints.Clear();
        spoil(r);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(ReplayCodec.Write(r)));
        Assert.Contains(why, e.Message);
        _ = what;
    }

    [Fact]
    public void RunsThatClaimMoreFramesThanTheFileHasAreRefusedWithoutFillingMemory()
    {
        // A body of a head and a frame count of a million whose first run says a million frames and then stops.
        var r = Sample(new[] { new ReplayFrame { delta = 1f / 60f, timeScale = 1f } }, events: 0);
        r.checkpoints.Clear();
        var file = ReplayCodec.Write(r);
        var raw = Unpack(file);
        // The frame count is the varint just before the first run; a count of 1 is the byte 0x01 followed by the run 0x01.
        int at = IndexOfFrames(raw);
        // The bytes c0 84 3d are a varint, low seven bits first: 64 + 4 * 128 + 61 * 16384 =
        // 1,000,000. It stands once for the frame count and once for the run, and nothing follows.
        // Pack then gives this body a fitting head, so the refusal has to come from reading the
        // run.
        var spoilt = raw[..at].Concat(new byte[] { 0xc0, 0x84, 0x3d, 0xc0, 0x84, 0x3d }).ToArray();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Read(ReplayCodec.Pack(spoilt)));
        Assert.Contains("ends in the middle", e.Message);
    }

    /// <summary>
    /// With i on the run byte, the count is at i - 1 and the four bytes of the seconds at i - 5 to
    /// i - 2. Testing that float keeps a stray pair of ones from matching. The result is the place
    /// of the count, where the caller cuts.
    /// </summary>
    private static int IndexOfFrames(byte[] raw)
    {
        // The frame count follows the length (a float) at a fixed distance from the end of the header's texts:
        // find the byte pattern "count 1, run 1" that this one-frame sample writes.
        for (int i = raw.Length - 1; i > 0; i--)
            if (raw[i - 1] == 1 && raw[i] == 1 && BitConverter.ToSingle(raw, i - 5) == 181.5f) return i - 1;
        throw new InvalidOperationException("no frame count in the sample");
    }

    /// <summary>
    /// Skips the head and inflates the rest, giving a body that can be changed and handed back to
    /// Pack.
    /// </summary>
    private static byte[] Unpack(byte[] file)
    {
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(file, ReplayCodec.HeadSize, file.Length - ReplayCodec.HeadSize), System.IO.Compression.CompressionMode.Decompress);
        using var m = new MemoryStream();
        z.CopyTo(m);
        return m.ToArray();
    }

    private static byte[] Patch(byte[] f, int at, byte v)
    {
        var c = (byte[])f.Clone();
        c[at] = v;
        return c;
    }

    private static byte[] PatchU32(byte[] f, int at, uint v)
    {
        var c = (byte[])f.Clone();
        BitConverter.TryWriteBytes(c.AsSpan(at), v);
        return c;
    }

    // A changed body with a check sum to match: what the checks after the sum must catch.
    private static byte[] Resum(byte[] f)
    {
        var c = (byte[])f.Clone();
        // The sum must be taken after the body is changed. It starts behind the head, so storing
        // it in the head does not alter it.
        BitConverter.TryWriteBytes(c.AsSpan(16), ReplayCodec.Fnv(c.AsSpan(ReplayCodec.HeadSize)));
        return c;
    }
}
