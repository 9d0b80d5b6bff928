using Quorvel.Engine;
using Quorvel.Engine.Audio;

namespace Quorvel.Services;

/// <summary>
/// Plays the game's sounds through two sources on its object: music (looping) and effects (one at a time,
/// a new effect cuts the previous one). Sounds are asked for by name. The music and effects volumes (0..1)
/// are stored under "AudioBackgroundVolumns" and "AudioEffectVolumns" and applied at start; nothing stored
/// means full volume. Everything is static: the first call creates the manager when no scene has one.
/// </summary>
public sealed partial class SoundManager : Behaviour
{
    public const string KeyBackgroundVolume = "AudioBackgroundVolumns";
    public const string KeyEffectVolume = "AudioEffectVolumns";

    /// <summary>Every sound the game plays, with its volume factor, used when the scene gives no library.</summary>
    public static readonly (string name, float volume)[] DefaultLibrary =
    {
        ("BGM", 0.55f), ("GameMsc", 0.5f), ("BtnSound", 0.8f), ("throw1", 0.7f), ("hit_wall", 0.8f), ("hit_player", 0.8f),
        ("GetExp", 0.6f), ("GetCoin", 0.7f), ("LevelUp", 0.9f), ("Poison", 0.7f), ("choose_mode", 0.8f), ("killed", 0.9f),
        ("progress_add", 0.5f), ("attack1", 0.9f),
    };

    /// <summary>The sound library (content).</summary>
    public AudioData[] AudioClipArray = Array.Empty<AudioData>();

    private static Dictionary<string, AudioData> _DicAudioClipLib = new(StringComparer.Ordinal);
    private static AudioSource[]? AudioSourceArray;
    private static AudioSource? BgAudioSource;
    private static AudioSource? EffAudio;
    private static AudioData? s_effect;
    private static SoundManager? s_instance;

    /// <summary>The current music and effects volumes; 1 before the manager starts.</summary>
    public static float MusicVolume = 1f;
    public static float EffectVolume = 1f;

    static SoundManager()
    {
        Engine.Engine.resetHooks += ResetStatics;
    }

    private static void ResetStatics()
    {
        _DicAudioClipLib = new(StringComparer.Ordinal);
        AudioSourceArray = null;
        BgAudioSource = EffAudio = null;
        s_effect = null;
        s_instance = null;
        MusicVolume = EffectVolume = 1f;
    }

    public static bool hasInstance => s_instance is not null && !s_instance.IsDestroyed;
    /// <summary>The live manager, or null.</summary>
    public static SoundManager? current => hasInstance ? s_instance : null;
    /// <summary>The music source (null before the manager starts).</summary>
    public static AudioSource? musicSource => BgAudioSource;
    /// <summary>The effects source (null before the manager starts).</summary>
    public static AudioSource? effectSource => EffAudio;

    protected override void Awake()
    {
        if (hasInstance && !ReferenceEquals(s_instance, this))
        {
            Log.Info("SoundManager: a second manager was made; the first one stays");
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        KeepAcrossScenes(gameObject);
        BuildLibrary();
        TakeSources();
        // The player's stored choice holds from run to run.
        MusicVolume = StoredVolume(KeyBackgroundVolume);
        EffectVolume = StoredVolume(KeyEffectVolume);
        BgAudioSource!.volume = MusicVolume;
        EffAudio!.volume = EffectVolume;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) ResetStatics();
    }

    private void BuildLibrary()
    {
        var lib = new Dictionary<string, AudioData>(StringComparer.Ordinal);
        var records = AudioClipArray;
        if (records.Length == 0)
        {
            records = new AudioData[DefaultLibrary.Length];
            for (int i = 0; i < records.Length; i++)
                records[i] = new AudioData(ContentLoader.Load<AudioClip>("Audio/" + DefaultLibrary[i].name), DefaultLibrary[i].volume);
        }
        foreach (var rec in records)
        {
            if (rec?.audioSource is null) { Log.Warn("SoundManager: a library entry has no clip"); continue; }
            if (!lib.TryAdd(rec.audioSource.name, rec)) Log.Error($"SoundManager: the library has '{rec.audioSource.name}' twice; the first one is used");
        }
        _DicAudioClipLib = lib;
    }

    private void TakeSources()
    {
        var sources = GetComponents<AudioSource>();
        if (sources.Length < 2)
        {
            var list = new List<AudioSource>(sources);
            while (list.Count < 2)
            {
                var s = gameObject.AddComponent<AudioSource>();
                s.playOnAwake = false;
                list.Add(s);
            }
            sources = list.ToArray();
        }
        AudioSourceArray = sources;
        BgAudioSource = sources[0];
        EffAudio = sources[1];
        BgAudioSource.loop = true;
        EffAudio.loop = false;
    }

    private static float StoredVolume(string key)
    {
        if (!Prefs.HasKey(key)) return 1f;
        float v = Prefs.GetFloat(key, 1f);
        if (!float.IsFinite(v) || v < 0f) return 1f;
        return MathF.Min(v, 1f);
    }

    /// <summary>Makes the manager when no scene brought one, so a sound asked for early still plays.</summary>
    private static bool EnsureManager()
    {
        if (hasInstance && EffAudio is not null && !EffAudio.IsDestroyed) return true;
        var go = new GameObject("SoundManager");
        go.AddComponent<SoundManager>();
        return hasInstance && EffAudio is not null;
    }

    /// <summary>The library record of a name, or null.</summary>
    public static AudioData? Find(string name)
    {
        EnsureManager();
        return _DicAudioClipLib.TryGetValue(name, out var d) ? d : null;
    }

    // ---------------------------------------------------------------- effects

    public static void PlayEffAudio(string? strAudioEffctName)
    {
        if (string.IsNullOrEmpty(strAudioEffctName))
        {
            Log.Warn("[AudioManager/PlayAudioEffectB()] strAudioEffctName==null ! Please Check! ");
            return;
        }
        if (!EnsureManager()) return;
        if (!_DicAudioClipLib.TryGetValue(strAudioEffctName, out var rec))
        {
            Log.Warn($"[AudioManager/PlayAudioEffectB()] no sound named '{strAudioEffctName}' in the library");
            return;
        }
        PlayEffAudio(rec);
    }

    public static void PlayEffAudio(AudioData? audioClip)
    {
        if (!EnsureManager()) return;
        EffAudio!.volume = EffectVolume;
        if (audioClip?.audioSource is null)
        {
            Log.Warn("[AudioManager/PlayAudioEffectB()] audioClip==null ! Please Check! ");
            return;
        }
        s_effect = audioClip;
        EffAudio.clip = audioClip.audioSource;
        EffAudio.volume = EffectVolume * audioClip.volume;
        EffAudio.Play();
    }

    // ---------------------------------------------------------------- music

    /// <summary>Puts the named music on and loops it, unless the music source already holds that clip (playing or not).</summary>
    public static void PlayBackground(string? strAudioName)
    {
        if (string.IsNullOrEmpty(strAudioName))
        {
            Log.Warn("[AudioManager/PlayBackground()] strAudioName==null !");
            return;
        }
        if (!EnsureManager()) return;
        _DicAudioClipLib.TryGetValue(strAudioName, out var rec);
        if (rec is null) Log.Warn($"[AudioManager/PlayBackground()] no sound named '{strAudioName}' in the library");
        PlayBackground(rec);
    }

    public static void PlayBackground(AudioData? audioClip)
    {
        if (!EnsureManager()) return;
        if (audioClip?.audioSource is not null && ReferenceEquals(BgAudioSource!.clip, audioClip.audioSource)) return;
        BgAudioSource!.volume = MusicVolume;
        if (audioClip?.audioSource is null)
        {
            Log.Warn("[AudioManager/PlayBackground()] audioClip==null !");
            return;
        }
        StartMusic(audioClip);
    }

    /// <summary>
    /// Plays the named music for a game state ("BGM" in the menus, "GameMsc" in battle): it starts again after
    /// a stop, and music already playing that clip goes on undisturbed.
    /// </summary>
    public static void PlayMusic(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warn("[AudioManager/PlayMusic()] name==null !");
            return;
        }
        if (!EnsureManager()) return;
        if (!_DicAudioClipLib.TryGetValue(name, out var rec) || rec.audioSource is null)
        {
            Log.Warn($"[AudioManager/PlayMusic()] no sound named '{name}' in the library");
            return;
        }
        if (ReferenceEquals(BgAudioSource!.clip, rec.audioSource) && BgAudioSource.isPlaying) return;
        StartMusic(rec);
    }

    private static void StartMusic(AudioData rec)
    {
        var src = BgAudioSource!;
        src.Stop();
        src.clip = rec.audioSource;
        src.loop = true;
        src.volume = MusicVolume;
        src.Play();
    }

    /// <summary>Stops the music if it plays (the clip stays on the source).</summary>
    public static void StopBackground()
    {
        if (BgAudioSource is null || BgAudioSource.IsDestroyed) return;
        if (BgAudioSource.isPlaying) BgAudioSource.Stop();
    }

    // ---------------------------------------------------------------- volumes

    public static void SetMusicVolume(float v)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        MusicVolume = v;
        if (BgAudioSource is not null && !BgAudioSource.IsDestroyed) BgAudioSource.volume = v;
        Prefs.SetFloat(KeyBackgroundVolume, v);
    }

    public static void SetEffectVolume(float v)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        EffectVolume = v;
        if (EffAudio is not null && !EffAudio.IsDestroyed) EffAudio.volume = v * (s_effect?.volume ?? 1f);
        Prefs.SetFloat(KeyEffectVolume, v);
    }

    /// <summary>The stored music volume; full volume when nothing is stored (the volume that plays then).</summary>
    public static float StoredMusicVolume() => StoredVolume(KeyBackgroundVolume);

    /// <summary>The stored effects volume; full volume when nothing is stored.</summary>
    public static float StoredEffectVolume() => StoredVolume(KeyEffectVolume);
}
