/*
 * Plays voices on raylib's audio device and falls back to a silent backend when no device opened
 * or after shutdown. LoadClip yields a clip handle, Play opens the voice's own native handle
 * through Prepare, and Update must run every frame to feed streams, restart looping short clips
 * and retire finished voices. The playing and paused flags on the voice tie these methods
 * together. Voices have to be released before their clip, because an alias reads the samples of
 * the sound it came from.
 */
using Quorvel.Engine.Audio;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib: short clips are decoded once and each voice plays its own alias of them (own volume and
/// pitch); long clips stream, one decoder per voice, fed every frame. Without a sound device (raylib reports it not
/// ready) every call falls through to the silent backend, so the game runs the same, silently.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// For a streamed clip just the path matters: sound stays at its default, and the voices open
    /// the file themselves in Prepare.
    /// </summary>
    private sealed class ClipData
    {
        public string file = "";
        public bool stream;
        public Sound sound;
    }

    /// <summary>
    /// The two flags tell which native handle is live, so a default struct is not passed to raylib
    /// for unloading.
    /// </summary>
    private sealed class VoiceData
    {
        public Sound alias;
        public bool hasAlias;
        public Music music;
        public bool hasMusic;
    }

    private readonly NullAudioBackend _silent = new();
    private readonly bool _ready;
    /// <summary>
    /// Voices that are playing or paused; Update walks this list and drops the ones that ended.
    /// </summary>
    private readonly List<AudioVoice> _active = new(32);
    private readonly List<ClipData> _clips = new(32);
    /// <summary>
    /// Voices that hold a VoiceData, playing or not, so that Shutdown can free handles nobody
    /// released.
    /// </summary>
    private readonly List<AudioVoice> _voices = new(64);
    private bool _shutdown;
    // Diagnostics (with --log): the loudest sample the device mixed since the last effect started.
    private readonly AudioCallback<float>? _meter;
    /// <summary>
    /// Written on the audio thread by Meter, read by Update and reset by Play, hence volatile.
    /// </summary>
    private volatile float _peak;
    /// <summary>
    /// Name of the last voice started, kept until Update has seen its output and logged it.
    /// </summary>
    private string? _awaiting;

    public RaylibAudioBackend()
    {
        try
        {
            var noise = RaylibNative.CaptureStderr(RaylibApi.InitAudioDevice);
            foreach (var line in noise.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                Log.Debug("audio: " + line);
            _ready = RaylibApi.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // A missing native library or entry point counts as having no device, so the game
            // still starts.
            Log.Warn($"audio: cannot open a sound device ({e.Message})");
            _ready = false;
        }
        Log.Info(_ready ? "audio: device ready" : "audio: no sound device, sounds play silently");
        // One line for the player; the sound library's own complaints went to the log above.
        if (!_ready && !Log.enabled) Console.Error.WriteLine("Quorvel: no sound device found; sound is off");
        if (_ready && Log.enabled)
        {
            // The field keeps the delegate reachable while native code may call it, and gives
            // Shutdown the same instance to detach.
            _meter = Meter;
            RaylibApi.AttachAudioMixedProcessor(_meter);
        }
    }

    // Runs on the audio thread.
    private void Meter(Span<float> samples)
    {
        // A local copy means one read and one write of the volatile field per block instead of one
        // per sample.
        float peak = _peak;
        for (int i = 0; i < samples.Length; i++)
        {
            float a = MathF.Abs(samples[i]);
            if (a > peak) peak = a;
        }
        _peak = peak;
    }

    /// <summary>
    /// Turns false for good once Shutdown begins, which sends later calls to the silent path.
    /// </summary>
    public bool deviceReady => _ready && !_shutdown;

    /// <summary>
    /// Returns null when the file is refused or cannot be decoded. A streamed file is not opened
    /// here, so a broken one is reported by Prepare at its first Play.
    /// </summary>
    public object? LoadClip(string file, bool stream, out float lengthSeconds)
    {
        if (!deviceReady) return _silent.LoadClip(file, stream, out lengthSeconds);
        if (RegularFile.Kind(file) is { } kind)
        {
            lengthSeconds = 0;
            Log.ContentError(file, $"it is {kind}, not a plain file; the sound is left out");
            return null;
        }
        lengthSeconds = AudioFileInfo.Length(file);
        var clip = new ClipData { file = file, stream = stream };
        if (!stream)
        {
            clip.sound = RaylibApi.LoadSound(file);
            if (!RaylibApi.IsSoundValid(clip.sound))
            {
                Log.Error($"audio: cannot decode {file}");
                return null;
            }
            // The decoded frame count replaces the length read from the file: 88200 frames at
            // 44100 per second give 2 seconds. The cast keeps the division from dropping the
            // fraction.
            if (clip.sound.Stream.SampleRate > 0) lengthSeconds = (float)clip.sound.FrameCount / clip.sound.Stream.SampleRate;
        }
        _clips.Add(clip);
        return clip;
    }

    /// <summary>
    /// Handles that are not a ClipData, such as the silent backend's, are ignored. Voices using the
    /// clip must be released first, since their aliases share its samples.
    /// </summary>
    public void UnloadClip(object handle)
    {
        if (handle is not ClipData c || !deviceReady) return;
        if (!c.stream) RaylibApi.UnloadSound(c.sound);
        _clips.Remove(c);
    }

    private static double Now => Time.unscaledTime;

    /// <summary>
    /// Opens the voice's stream or alias on first use and reuses it until Release. Null means there
    /// is nothing to play.
    /// </summary>
    private VoiceData? Prepare(AudioVoice v)
    {
        if (v.clipHandle is not ClipData clip) return null;
        if (v.backendData is not VoiceData d)
        {
            d = new VoiceData();
            v.backendData = d;
            _voices.Add(v);
        }
        if (clip.stream)
        {
            if (!d.hasMusic)
            {
                d.music = RaylibApi.LoadMusicStream(clip.file);
                // hasMusic stays false on failure, so the next Play tries to open the file again.
                if (!RaylibApi.IsMusicValid(d.music)) { Log.Error($"audio: cannot stream {clip.file}"); return null; }
                d.hasMusic = true;
            }
        }
        else if (!d.hasAlias)
        {
            d.alias = RaylibApi.LoadSoundAlias(clip.sound);
            d.hasAlias = true;
        }
        return d;
    }

    public void Play(AudioVoice v)
    {
        if (!deviceReady) { _silent.Play(v); return; }
        var d = Prepare(v);
        if (d is null) return;
        if (d.hasMusic)
        {
            // Music is a struct passed by value, so the flag set here reaches raylib with the
            // later UpdateMusicStream calls.
            d.music.Looping = v.loop;
            // Stopping rewinds the stream, so playing a voice again starts from the beginning.
            RaylibApi.StopMusicStream(d.music);
            RaylibApi.SetMusicVolume(d.music, v.volume);
            RaylibApi.SetMusicPitch(d.music, v.pitch);
            RaylibApi.PlayMusicStream(d.music);
        }
        else
        {
            RaylibApi.StopSound(d.alias);
            RaylibApi.SetSoundVolume(d.alias, v.volume);
            RaylibApi.SetSoundPitch(d.alias, v.pitch);
            RaylibApi.PlaySound(d.alias);
        }
        v.playing = true;
        v.paused = false;
        v.startedAt = Now;
        // A voice may be played again while still listed; a second entry would make Update handle
        // it twice per frame.
        if (!_active.Contains(v)) _active.Add(v);
        if (_meter is not null)
        {
            Log.Debug($"audio: play '{v.name}'{(v.stream ? " (stream)" : "")} at volume {v.volume:0.##}");
            _awaiting = v.name;
            // Clearing the peak makes Update judge what is mixed from now on, not an earlier
            // sound.
            _peak = 0f;
        }
    }

    public void Pause(AudioVoice v)
    {
        if (!deviceReady) { _silent.Pause(v); return; }
        if (v.backendData is not VoiceData d || !v.playing) return;
        if (d.hasMusic) RaylibApi.PauseMusicStream(d.music); else RaylibApi.PauseSound(d.alias);
        // playing stays true and the voice stays in the active list, so Resume has just this flag
        // to clear.
        v.paused = true;
    }

    public void Resume(AudioVoice v)
    {
        if (!deviceReady) { _silent.Resume(v); return; }
        if (v.backendData is not VoiceData d || !v.paused) return;
        if (d.hasMusic) RaylibApi.ResumeMusicStream(d.music); else RaylibApi.ResumeSound(d.alias);
        v.paused = false;
    }

    public void Stop(AudioVoice v)
    {
        if (!deviceReady) { _silent.Stop(v); return; }
        // The flags are cleared before the handle check, so a voice that was never prepared also
        // ends up stopped.
        v.playing = false;
        v.paused = false;
        if (v.backendData is not VoiceData d) return;
        if (d.hasMusic) RaylibApi.StopMusicStream(d.music);
        if (d.hasAlias) RaylibApi.StopSound(d.alias);
        _active.Remove(v);
    }

    public bool IsPlaying(AudioVoice v)
    {
        if (!deviceReady) return _silent.IsPlaying(v);
        if (!v.playing || v.paused || v.backendData is not VoiceData d) return false;
        // A looping short clip counts as playing even in the gap between its end and the restart
        // in Update.
        bool on = d.hasMusic ? RaylibApi.IsMusicStreamPlaying(d.music) : v.loop || RaylibApi.IsSoundPlaying(d.alias);
        if (!on) v.playing = false;
        return on;
    }

    public void SetVolume(AudioVoice v, float volume)
    {
        // Stored on the voice first, so a volume set before the first Play is applied when Play
        // runs. SetPitch works the same way.
        v.volume = volume;
        if (!deviceReady || v.backendData is not VoiceData d) return;
        if (d.hasMusic) RaylibApi.SetMusicVolume(d.music, volume);
        if (d.hasAlias) RaylibApi.SetSoundVolume(d.alias, volume);
    }

    public void SetPitch(AudioVoice v, float pitch)
    {
        v.pitch = pitch;
        if (!deviceReady || v.backendData is not VoiceData d) return;
        if (d.hasMusic) RaylibApi.SetMusicPitch(d.music, pitch);
        if (d.hasAlias) RaylibApi.SetSoundPitch(d.alias, pitch);
    }

    public void Release(AudioVoice v)
    {
        if (!deviceReady) { _silent.Release(v); return; }
        // Stop takes the voice off the active list before its handles are freed, so Update cannot
        // touch them.
        Stop(v);
        if (v.backendData is VoiceData d)
        {
            if (d.hasMusic) RaylibApi.UnloadMusicStream(d.music);
            if (d.hasAlias) RaylibApi.UnloadSoundAlias(d.alias);
            d.hasMusic = d.hasAlias = false;
        }
        v.backendData = null;
        _voices.Remove(v);
    }

    public void Update(float dt)
    {
        if (!deviceReady) return;
        if (_awaiting is not null && _peak > 0.001f)
        {
            // A silent device may mix a short clip in a moment, so this is the proof that it played.
            Log.Info($"audio: '{_awaiting}' is playing on the device (output peak {_peak:0.00})");
            _awaiting = null;
        }
        // Walks backwards so that RemoveAt does not shift voices still to be visited.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.backendData is not VoiceData d || !v.playing) { _active.RemoveAt(i); continue; }
            // A paused sound reports that it is not playing; without this skip it would be taken
            // for finished.
            if (v.paused) continue;
            if (d.hasMusic)
            {
                RaylibApi.UpdateMusicStream(d.music);
                // A stream without looping stops itself inside UpdateMusicStream when it reaches
                // its end.
                if (!RaylibApi.IsMusicStreamPlaying(d.music)) { v.playing = false; _active.RemoveAt(i); continue; }
            }
            else if (!RaylibApi.IsSoundPlaying(d.alias))
            {
                // Short clips have no loop of their own: start them again.
                if (v.loop) RaylibApi.PlaySound(d.alias);
                else { v.playing = false; _active.RemoveAt(i); continue; }
            }
        }
    }

    public void Shutdown()
    {
        if (_shutdown) return;
        _shutdown = true;
        if (!_ready) return;
        // Detached before the device closes, so the audio thread stops calling Meter.
        if (_meter is not null) RaylibApi.DetachAudioMixedProcessor(_meter);
        foreach (var v in _voices.ToArray())
        {
            if (v.backendData is not VoiceData d) continue;
            if (d.hasMusic) { RaylibApi.StopMusicStream(d.music); RaylibApi.UnloadMusicStream(d.music); }
            if (d.hasAlias) { RaylibApi.StopSound(d.alias); RaylibApi.UnloadSoundAlias(d.alias); }
            v.backendData = null;
            v.playing = false;
        }
        _voices.Clear();
        _active.Clear();
        // Sounds are unloaded after the aliases above that read their samples. Streamed clips own
        // no sound.
        foreach (var c in _clips) if (!c.stream) RaylibApi.UnloadSound(c.sound);
        _clips.Clear();
        RaylibApi.CloseAudioDevice();
    }
}
