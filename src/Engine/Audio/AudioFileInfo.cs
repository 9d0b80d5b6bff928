using System.Buffers.Binary;

namespace Quorvel.Engine.Audio;

/// <summary>Reads how long a WAV or OGG file plays from its headers, without decoding it (the silent backend needs the length).</summary>
public static class AudioFileInfo
{
    /// <summary>Seconds of sound in the file, or 1 when the file cannot be read.</summary>
    // Every backend asks once per clip; the answer never changes while the game runs.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, float> s_lengths = new(StringComparer.Ordinal);

    public static float Length(string file) => s_lengths.GetOrAdd(file, static f => ReadLength(f));

    private static float ReadLength(string file)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(file);
            if (bytes.Length >= 12 && Tag(bytes, 0, "RIFF") && Tag(bytes, 8, "WAVE")) return WavLength(bytes) ?? 1f;
            if (bytes.Length >= 4 && Tag(bytes, 0, "OggS")) return OggLength(bytes) ?? 1f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 1f;
    }

    private static bool Tag(byte[] b, int at, string tag)
    {
        if (at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }

    private static float? WavLength(byte[] b)
    {
        int pos = 12, byteRate = 0;
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (size < 0) return null;
            if (Tag(b, pos, "fmt ") && pos + 20 <= b.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 16));
            else if (Tag(b, pos, "data"))
            {
                int available = Math.Min(size, b.Length - pos - 8);
                return byteRate > 0 ? (float)available / byteRate : null;
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    // The vorbis identification header gives the sample rate; the last page's granule position the sample count.
    private static float? OggLength(byte[] b)
    {
        int rate = 0;
        for (int i = 0; i + 16 <= b.Length && i < 4096; i++)
        {
            if (b[i] == 1 && Tag(b, i + 1, "vorbis")) { rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(i + 12)); break; }
        }
        if (rate <= 0) return null;
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (!Tag(b, i, "OggS")) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            if (granule <= 0) continue;
            return (float)((double)granule / rate);
        }
        return null;
    }
}
