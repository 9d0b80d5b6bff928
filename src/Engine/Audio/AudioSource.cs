namespace Quorvel.Engine.Audio;

/// <summary>
/// Plays a clip at this object: volume, pitch, loop, play on enable, pause. <see cref="Play"/> restarts the clip,
/// so a source holds one sound at a time; <see cref="PlayOneShot"/> layers short sounds over it.
/// Without a sound device everything behaves the same, silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>
    /// Bounds the overlapping one-shots: with eight still playing, a ninth takes the slot with the
    /// lowest startedAt.
    /// </summary>
    private const int MaxOneShots = 8;

    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    /// <summary>
    /// Cloner skips [NonSerialized] fields, so a copied source starts without voices instead of
    /// sharing those of its source.
    /// </summary>
    [NonSerialized] private AudioVoice? _voice;
    [NonSerialized] private IAudioBackend? _backend;
    [NonSerialized] private AudioClip? _voiceClip;
    [NonSerialized] private AudioVoice?[]? _oneShots;
    [NonSerialized] private AudioClip?[]? _oneShotClips;

    private static readonly NullAudioBackend s_silent = new();

    /// <summary>The running host's backend, or a silent one when no host runs (plain unit tests).</summary>
    internal static IAudioBackend CurrentBackend => Engine.host?.audio ?? s_silent;

    public float volume
    {
        get => _volume;
        set
        {
            // NaN would pass through Math.Clamp unchanged, so a non-finite value becomes 0; 1.7
            // becomes 1.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            // Reaches the main voice alone; one-shots keep the pitch Setup gave them.
            if (_voice is not null && _backend is not null) { _voice.pitch = _pitch; _backend.SetPitch(_voice, _pitch); }
        }
    }

    public bool mute
    {
        get => _mute;
        // _volume is left untouched, so unmuting brings the old level back.
        set { _mute = value; ApplyVolume(); }
    }

    public bool isPlaying => _voice is not null && _backend is not null && _backend.IsPlaying(_voice);

    /// <summary>True while paused (a paused source is not playing).</summary>
    public bool isPaused => _voice is not null && _voice.paused && _voice.playing;

    /// <summary>Starts the clip from the beginning, cutting off what this source played before.</summary>
    public void Play()
    {
        if (clip is null)
        {
            Log.Warn($"AudioSource on '{name}' has no clip to play");
            return;
        }
        var backend = CurrentBackend;
        var handle = clip.HandleFor(backend);
        if (handle is null) return;
        if (_voice is not null && _backend is not null)
        {
            _backend.Stop(_voice);
            if (!ReferenceEquals(_backend, backend)) { _backend.Release(_voice); _voice = null; }
        }
        // A source that changes clips keeps its voice: released, it takes the new clip's settings in Setup.
        if (_voice is null) _voice = new AudioVoice();
        else if (!ReferenceEquals(_voiceClip, clip)) backend.Release(_voice);
        _backend = backend;
        _voiceClip = clip;
        Setup(_voice, clip, handle, _mute ? 0f : _volume, loop);
        backend.Play(_voice);
    }

    public void Stop()
    {
        if (_voice is not null && _backend is not null) _backend.Stop(_voice);
        StopOneShots();
    }

    public void Pause()
    {
        if (_voice is not null && _backend is not null) _backend.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice is not null && _backend is not null) _backend.Resume(_voice);
    }

    /// <summary>Plays a short sound over whatever this source plays; <paramref name="volumeScale"/> multiplies the source's volume.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null)
        {
            Log.Warn($"AudioSource on '{name}': PlayOneShot without a clip");
            return;
        }
        var backend = CurrentBackend;
        var handle = shot.HandleFor(backend);
        if (handle is null) return;
        if (!ReferenceEquals(_backend, backend)) { ReleaseAll(); _backend = backend; }
        _oneShots ??= new AudioVoice?[MaxOneShots];
        _oneShotClips ??= new AudioClip?[MaxOneShots];
        // A free slot, else the oldest voice gives way.
        int slot = -1;
        double oldest = double.MaxValue;
        int oldestSlot = 0;
        for (int i = 0; i < MaxOneShots; i++)
        {
            var v = _oneShots[i];
            // Stops at the first empty or finished slot, so oldestSlot matters just when all eight
            // are busy.
            if (v is null || !backend.IsPlaying(v)) { slot = i; break; }
            if (v.startedAt < oldest) { oldest = v.startedAt; oldestSlot = i; }
        }
        if (slot < 0) slot = oldestSlot;
        var voice = _oneShots[slot];
        if (voice is not null && !ReferenceEquals(_oneShotClips[slot], shot)) { backend.Release(voice); voice = null; }
        voice ??= new AudioVoice();
        _oneShots[slot] = voice;
        _oneShotClips[slot] = shot;
        // The slot may have been taken from a sound still playing, so it is stopped before its
        // settings are overwritten.
        backend.Stop(voice);
        // volumeScale can lower the volume but not raise it: 0.5 times 0.4 gives 0.2, and a scale
        // of 3 counts as 1. Looping is off so that the slot comes free again.
        Setup(voice, shot, handle, _mute ? 0f : _volume * Math.Clamp(volumeScale, 0f, 1f), false);
        backend.Play(voice);
    }

    private void Setup(AudioVoice v, AudioClip c, object handle, float vol, bool looped)
    {
        v.clipHandle = handle;
        v.name = c.name;
        v.length = c.length;
        v.stream = c.stream;
        v.loop = looped;
        v.volume = vol;
        v.pitch = _pitch;
    }

    private void ApplyVolume()
    {
        if (_voice is null || _backend is null) return;
        float v = _mute ? 0f : _volume;
        _voice.volume = v;
        _backend.SetVolume(_voice, v);
    }

    private void StopOneShots()
    {
        if (_oneShots is null || _backend is null) return;
        for (int i = 0; i < _oneShots.Length; i++) if (_oneShots[i] is { } v) _backend.Stop(v);
    }

    /// <summary>
    /// Clears the slots too, so the next play creates new voices instead of touching released ones.
    /// </summary>
    private void ReleaseAll()
    {
        if (_backend is null) return;
        if (_voice is not null) { _backend.Release(_voice); _voice = null; _voiceClip = null; }
        if (_oneShots is not null)
            for (int i = 0; i < _oneShots.Length; i++)
                if (_oneShots[i] is { } v) { _backend.Release(v); _oneShots[i] = null; _oneShotClips![i] = null; }
    }

    protected internal override void OnEnable()
    {
        // The clip check avoids Play's warning for a source that has no clip.
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => ReleaseAll();
}
