namespace Quorvel.Engine.Audio;

public enum AudioClipLoadType
{
    /// <summary>Long clips (music) stream, short ones are decoded into memory.</summary>
    Auto,
    DecompressOnLoad,
    Streaming,
}

/// <summary>
/// A sound file from content/Audio (WAV or OGG): <c>ContentLoader.Load&lt;AudioClip&gt;("Audio/BGM")</c>.
/// The file is handed to the running host's audio backend on first play.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clips at least this long stream from disk when the load type is Auto.</summary>
    public const float StreamFromSeconds = 10f;

    public string file = "";
    public AudioClipLoadType loadType = AudioClipLoadType.Auto;
    [NonSerialized] private float _length;
    [NonSerialized] private object? _handle;
    [NonSerialized] private IAudioBackend? _handleOwner;
    [NonSerialized] private bool _failed;

    public AudioClip() { }

    public AudioClip(string file, string? name = null)
    {
        this.file = file;
        this.name = name ?? Path.GetFileNameWithoutExtension(file);
        _length = AudioFileInfo.Length(file);
    }

    /// <summary>Seconds the clip plays at pitch 1.</summary>
    public float length => _length;

    public bool stream => loadType == AudioClipLoadType.Streaming || loadType == AudioClipLoadType.Auto && _length >= StreamFromSeconds;

    /// <summary>The backend's handle for this clip, loading it on first use (null when the file cannot be played).</summary>
    internal object? HandleFor(IAudioBackend backend)
    {
        if (ReferenceEquals(_handleOwner, backend)) return _failed ? null : _handle;
        _handleOwner = backend;
        _handle = backend.LoadClip(file, stream, out var len);
        _failed = _handle is null;
        if (_failed) Log.Error($"audio clip '{name}' ({file}) cannot be loaded");
        else if (len > 0f) _length = len;
        return _handle;
    }

    /// <summary>Finds content/PATH.wav or .ogg; logs and returns null when neither exists.</summary>
    public static AudioClip? LoadFromContent(string resourcePath)
    {
        var f = ContentPaths.Resolve(resourcePath, ".wav", ".ogg");
        if (f is null || !(f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Error($"audio clip '{resourcePath}' not found (looked for {resourcePath}.wav and .ogg under content)");
            return null;
        }
        return new AudioClip(f, Path.GetFileNameWithoutExtension(f));
    }
}
