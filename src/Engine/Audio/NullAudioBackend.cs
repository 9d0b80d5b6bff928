/*
 * Keeps the playback state in the AudioVoice and works out from unscaled time whether it would
 * still be sounding, so Update has nothing to do.
 */
namespace Quorvel.Engine;

/// <summary>No sound device: plays nothing, but a voice reports playing for its clip's length, so game logic behaves the same.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool deviceReady => false;

    public object? LoadClip(string file, bool stream, out float lengthSeconds)
    {
        lengthSeconds = Audio.AudioFileInfo.Length(file);
        return file;
    }

    public void UnloadClip(object handle) { }

    private static double Now => Time.state.unscaledTime;

    public void Play(AudioVoice v)
    {
        v.playing = true;
        v.paused = false;
        v.startedAt = Now;
    }

    public void Pause(AudioVoice v)
    {
        if (!IsPlaying(v)) return;
        v.paused = true;
        v.pausedAfter = Now - v.startedAt;
    }

    public void Resume(AudioVoice v)
    {
        if (!v.paused) return;
        v.paused = false;
        // Moves the start forward by the length of the pause: started at 10, paused at 12 and
        // resumed at 20 gives 18, so 2 seconds count as played.
        v.startedAt = Now - v.pausedAfter;
    }

    public void Stop(AudioVoice v) { v.playing = false; v.paused = false; }

    public bool IsPlaying(AudioVoice v)
    {
        if (!v.playing || v.paused) return false;
        if (v.loop) return true;
        // A 3-second clip at pitch 2 ends after 1.5 seconds; the flag is cleared by this query,
        // not by a timer.
        if (Now - v.startedAt >= v.length / MathF.Max(0.01f, v.pitch)) v.playing = false;
        return v.playing;
    }

    public void SetVolume(AudioVoice v, float volume) => v.volume = volume;
    public void SetPitch(AudioVoice v, float pitch) => v.pitch = pitch;
    public void Release(AudioVoice v) => Stop(v);
    public void Update(float dt) { }
    public void Shutdown() { }
}
