/*
 * Checks clip lengths, playback and volume on a host without an audio device, where a clip's end
 * is seen only through isPlaying as steps pass. SoundFiles writes silent WAV files and bare OGG
 * headers into the host's data folder, AudioClip takes its length from them, and Source puts a
 * clip on a speaker object. The playback tests then step to just before and just after the
 * expected end.
 */
using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Tests.Audio;

/// <summary>Writes small sound files for the tests.</summary>
internal static class SoundFiles
{
    public static string Wav(string dir, string name, float seconds, int rate = 22050)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".wav");
        int samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // PCM, one channel, 16 bits, so each sample takes 2 bytes and a second takes rate * 2. For
        // 0.5 seconds at 22050 that is 11025 samples or 22050 bytes, and 22050 / 44100 gives the
        // 0.5 back.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk to skip
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)0);
        return path;
    }

    /// <summary>Just the parts of an OGG file the length reader looks at.</summary>
    public static string Ogg(string dir, string name, int rate, long samples)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".ogg");
        var b = new List<byte>();
        // The granule is the number of samples up to the end of the page. It sits after 6 bytes,
        // and the 13 zero bytes behind it fill the fixed header up to its 27 bytes.
        void Page(long granule, byte[] body)
        {
            b.AddRange("OggS"u8.ToArray()); b.Add(0); b.Add(0);
            b.AddRange(BitConverter.GetBytes(granule));
            b.AddRange(new byte[13]);
            b.AddRange(body);
        }
        var id = new List<byte> { 1 };
        id.AddRange("vorbis"u8.ToArray());
        id.AddRange(BitConverter.GetBytes(0)); id.Add(2); id.AddRange(BitConverter.GetBytes(rate)); id.AddRange(new byte[12]);
        Page(0, id.ToArray());
        // This page holds only half the count, so a reader that stops before the last page reports
        // half the length. For 2.25 seconds the last page says 99225, and 99225 / 44100 = 2.25.
        Page(samples / 2, new byte[64]);
        Page(samples, new byte[64]);
        File.WriteAllBytes(path, b.ToArray());
        return path;
    }
}

[Collection("engine")]
public sealed class AudioTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _dir;

    /// <summary>
    /// Set here because a field initialiser cannot read another instance field such as _host.
    /// </summary>
    public AudioTests() { _dir = Path.Combine(_host.dataDir, "sounds"); }
    public void Dispose() => _host.Dispose();

    private AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        var go = new GameObject("Speaker");
        // The object is inactive while the source is set up, so that clip and playOnAwake are
        // already known when it is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        s.loop = loop;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.25f)]
    public void Clip_lengths_come_from_wav_and_ogg_headers(float seconds)
    {
        Assert.Equal(seconds, AudioFileInfo.Length(SoundFiles.Wav(_dir, "w", seconds)), 3);
        Assert.Equal(seconds, AudioFileInfo.Length(SoundFiles.Ogg(_dir, "o", 44100, (long)(seconds * 44100))), 3);
        // A file that cannot be found counts as one second long instead of throwing.
        Assert.Equal(1f, AudioFileInfo.Length(Path.Combine(_dir, "missing.wav")));
    }

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_and_stops()
    {
        Assert.False(_host.host.audio.deviceReady);
        var s = Source(new AudioClip(SoundFiles.Wav(_dir, "hit", 0.5f)));
        s.Play();
        Assert.True(s.isPlaying);
        // The half-second clip has to end between step 25 and step 35.
        _host.Step(25);
        Assert.True(s.isPlaying);
        _host.Step(10);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pitch_pause_loop_and_stop_behave_like_a_real_player()
    {
        var clip = new AudioClip(SoundFiles.Wav(_dir, "tick", 0.5f));
        var fast = Source(clip);
        fast.pitch = 2f;
        fast.Play();
        // At pitch 2 the clip lasts half as long, so 18 steps are enough, where at normal pitch it
        // still plays after 25.
        _host.Step(18);
        Assert.False(fast.isPlaying);

        var paused = Source(clip);
        paused.Play();
        _host.Step(12);
        paused.Pause();
        Assert.False(paused.isPlaying);
        Assert.True(paused.isPaused);
        // The pause is longer than the whole clip and must not count. Only 12 + 12 = 24 steps are
        // played at the first check after it, and 34 at the last, which is past the end.
        _host.Step(60);
        paused.UnPause();
        Assert.True(paused.isPlaying);
        _host.Step(12);
        Assert.True(paused.isPlaying);
        _host.Step(10);
        Assert.False(paused.isPlaying);

        var looped = Source(clip, loop: true);
        looped.Play();
        _host.Step(120);
        Assert.True(looped.isPlaying);
        looped.Stop();
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_switching_off_stops()
    {
        var s = Source(new AudioClip(SoundFiles.Wav(_dir, "music", 3f)), playOnAwake: true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
        // Enabling starts the clip again without a call to Play.
        s.enabled = true;
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_without_cutting_it()
    {
        var s = Source(new AudioClip(SoundFiles.Wav(_dir, "long", 2f)));
        s.Play();
        s.PlayOneShot(new AudioClip(SoundFiles.Wav(_dir, "short", 0.1f)), 0.5f);
        // Ten steps outlast the 0.1 second shot, so its end must not be taken for the end of the
        // main clip.
        _host.Step(10);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_missing_clip_logs_and_plays_nothing()
    {
        // The two failures differ in level: a clip that cannot be loaded is an error, playing a
        // source without a clip only a warning.
        int errors = Log.errorCount, warnings = Log.warningCount;
        Assert.Null(ContentLoader.Load<AudioClip>("Audio/no_such_sound"));
        Assert.True(Log.errorCount > errors);

        var s = Source(null);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.True(Log.warningCount > warnings);
    }

    [Fact]
    public void Long_clips_stream_and_short_ones_load_whole()
    {
        // The low rate keeps the twelve-second file small. The last case shows that an explicit
        // Streaming load type wins over a short length.
        Assert.True(new AudioClip(SoundFiles.Wav(_dir, "loop", 12f, 8000)).stream);
        Assert.False(new AudioClip(SoundFiles.Wav(_dir, "blip", 0.2f)).stream);
        Assert.True(new AudioClip(SoundFiles.Wav(_dir, "blip2", 0.2f)) { loadType = AudioClipLoadType.Streaming }.stream);
    }

    [Fact]
    public void Volume_is_kept_between_zero_and_one()
    {
        var s = Source(null);
        s.volume = 3f;
        Assert.Equal(1f, s.volume);
        // NaN fails every comparison, so a clamp made of plain less-than and greater-than tests
        // would let it through.
        s.volume = float.NaN;
        Assert.Equal(0f, s.volume);
    }
}
