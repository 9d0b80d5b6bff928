/*
 * Converts between sample arrays and 16-bit PCM files, holding the whole file in memory both ways.
 * The writer lays out a fixed 44-byte header and scales mono doubles to integers. The reader walks
 * the chunks in whatever order they come and returns raw, unscaled shorts, which Checker measures.
 */
using System.Buffers.Binary;

namespace SoundGen.Dsp;

/// <summary>Minimal RIFF/WAVE reader and writer for 16-bit PCM.</summary>
internal static class Wav
{
    public const short PcmFormat = 1;

    /// <summary>Writes mono 16-bit PCM. Samples are clamped to ±1 and rounded to the nearest step.</summary>
    public static void WriteMono16(string path, double[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        // The 44 bytes are 12 for the RIFF header, 24 for the format chunk and 8 for the data
        // chunk header.
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes: 3 samples make 6 data bytes, a 50-byte
        // file and a value of 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // channels
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16); // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = samples[i];
            // Clamp lets NaN through, so it has to be caught first. The file is written only after
            // the loop, so a throw here leaves the path untouched.
            if (double.IsNaN(v))
            {
                throw new InvalidOperationException($"NaN sample at {i} in {path}");
            }

            v = Math.Clamp(v, -1.0, 1.0);
            // Scaling by 32767 keeps both signs symmetric, so -32768 is never written. For
            // example, 0.5 gives 16383.5, stored as 16384, and -0.5 gives -16384.
            short q = (short)Math.Clamp(Math.Round(v * 32767.0, MidpointRounding.AwayFromZero), -32767.0, 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], q);
        }

        File.WriteAllBytes(path, bytes);
    }

    internal sealed record WavData(int SampleRate, int Channels, int BitsPerSample, short[] Samples);

    /// <summary>Reads a 16-bit PCM WAV (any channel count; samples interleaved). Throws on anything else.</summary>
    public static WavData Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        ReadOnlySpan<byte> s = b;
        if (b.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int pos = 12;
        int rate = 0, channels = 0, bits = 0, format = 0;
        short[]? data = null;
        // Stops once fewer than 8 bytes remain, too few for a chunk header, and ignores them.
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length)
            {
                throw new InvalidDataException("truncated chunk");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                // The byte rate and block align fields, at offsets 8 to 13, are skipped.
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An odd last byte is dropped, and a later data chunk replaces an earlier one.
                data = new short[size / 2];
                for (int i = 0; i < data.Length; i++)
                {
                    data[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(body + i * 2)..]);
                }
            }

            // Chunks are padded to even length and the size omits the pad byte, so a size of 5
            // advances 6.
            pos = body + size + (size & 1);
        }

        // Checked after the walk because the chunks may come in any order. A missing format chunk
        // leaves zeros and fails here, while an empty data chunk is accepted as zero samples.
        if (format != PcmFormat || bits != 16 || channels < 1 || rate <= 0 || data is null)
        {
            throw new InvalidDataException($"expected 16-bit PCM (format {format}, {bits} bits, {channels} ch)");
        }

        return new WavData(rate, channels, bits, data);
    }
}
