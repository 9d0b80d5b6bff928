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

/// <summary>Plays sound. The null backend plays nothing but keeps time, so isPlaying behaves.</summary>
public interface IAudioBackend
{
    bool deviceReady { get; }
    object? LoadClip(string file, out float lengthSeconds);
    void Play(AudioVoice voice);
    void Stop(AudioVoice voice);
    bool IsPlaying(AudioVoice voice);
    void SetVolume(AudioVoice voice, float volume);
    void Update(float dt);
    void Shutdown();
}

/// <summary>One playing sound: a clip handle, its settings and the backend's bookkeeping.</summary>
public sealed class AudioVoice
{
    public object? clipHandle;
    public float length;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool stream;
    public object? backendData;
    public double startedAt;
    public bool playing;
}
