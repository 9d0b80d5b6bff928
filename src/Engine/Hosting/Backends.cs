namespace Quorvel.Engine;

/// <summary>Draws the world each frame. The headless host has none.</summary>
public interface IRenderBackend
{
    int width { get; }
    int height { get; }
    bool fullScreen { get; set; }
    void Render(World world);
    /// <summary>Writes the last drawn frame as PNG.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Feeds raw input into the frame's state.</summary>
public interface IInputBackend
{
    /// <summary>Fills held keys/buttons, pointer and typed text for this frame; may report press edges it saw.</summary>
    void Poll(InputState state, bool[] downEdges);
    bool closeRequested { get; }
    bool focused { get; }
}

/// <summary>
/// Plays sound. Clips are loaded once per backend; each playing sound is a voice with its own volume,
/// pitch and loop flag. The null backend plays nothing but keeps time, so isPlaying behaves.
/// </summary>
public interface IAudioBackend
{
    bool deviceReady { get; }
    /// <summary>Loads a WAV or OGG file; <paramref name="stream"/> decodes it while playing (music). Null when it cannot.</summary>
    object? LoadClip(string file, bool stream, out float lengthSeconds);
    void UnloadClip(object handle);
    /// <summary>Starts the voice from the beginning (a playing voice restarts).</summary>
    void Play(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    void Stop(AudioVoice voice);
    bool IsPlaying(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void SetPitch(AudioVoice voice, float pitch);
    /// <summary>The voice will not be used again: free what the backend keeps for it.</summary>
    void Release(AudioVoice voice);
    void Update(float dt);
    void Shutdown();
}

/// <summary>One playing sound: a clip handle, its settings and the backend's bookkeeping.</summary>
public sealed class AudioVoice
{
    public object? clipHandle;
    /// <summary>For log lines.</summary>
    public string name = "";
    public float length;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool stream;
    public object? backendData;
    public double startedAt;
    /// <summary>Seconds played when paused.</summary>
    public double pausedAfter;
    public bool playing;
    public bool paused;
}
