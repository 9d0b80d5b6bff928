namespace Quorvel.Engine.Animation;

/// <summary>
/// Plays one named clip at a time on this object and its children (banners, pick-ups, simple props).
/// A clip that does not loop stops at its end and holds its last pose.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    /// <summary>Clips this player knows, by resource path ("Animation/Banners:KillTipsTwo").</summary>
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    /// <summary>Played when the object becomes active, when <see cref="playAutomatically"/> is on.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    [NonSerialized] private PoseRig? _rig;
    [NonSerialized] private List<AnimationClip?>? _bound;
    [NonSerialized] private int _playing = -1;
    [NonSerialized] private float _time;

    public bool isPlaying => _playing >= 0;

    /// <summary>Name of the clip playing, or "".</summary>
    public string playingClipName => _playing >= 0 ? _bound![_playing]!.name : "";

    public bool IsPlaying(string clipName) => _playing >= 0 && _bound![_playing]!.name == clipName;

    public AnimationClip? GetClip(string clipName)
    {
        if (clip is not null && clip.name == clipName) return clip;
        for (int i = 0; i < clips.Length; i++) if (clips[i] is { } c && c.name == clipName) return c;
        return null;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip is not null && Play(clip.name);

    /// <summary>Plays the named clip from its start; an unknown name is logged and plays nothing.</summary>
    public bool Play(string clipName)
    {
        Bind();
        int idx = -1;
        for (int i = 0; i < _bound!.Count; i++) if (_bound[i] is { } c && c.name == clipName) { idx = i; break; }
        if (idx < 0)
        {
            Log.Warn($"clip player on '{name}': no clip '{clipName}'");
            return false;
        }
        _playing = idx;
        _time = 0f;
        Pose();
        return true;
    }

    /// <summary>Stops where it is; the parts keep the pose they have.</summary>
    public void Stop() => _playing = -1;

    /// <summary>Stops and puts the parts back at rest.</summary>
    public void StopAndRewind()
    {
        _playing = -1;
        _rig?.RestoreRest();
    }

    /// <summary>Seconds played of the current clip.</summary>
    public float time => _time;

    private void Bind()
    {
        if (_bound is not null) return;
        _bound = new List<AnimationClip?>(clips.Length + 1);
        foreach (var c in clips) if (c is not null && !_bound.Contains(c)) _bound.Add(c);
        if (clip is not null && !_bound.Contains(clip)) _bound.Add(clip);
        _rig = new PoseRig();
        _rig.Bind(transform, _bound, gameObject.name);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Current.Add(this);
        if (playAutomatically && clip is not null) Play(clip.name);
    }

    protected internal override void OnDisable() => AnimationSystem.Current.Remove(this);

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (_playing < 0) return;
        _time += (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed;
        var c = _bound![_playing]!;
        Pose();
        if (!c.loop && _time >= c.length) _playing = -1;
    }

    private void Pose()
    {
        _rig!.Clear();
        _rig.Sample(_playing, _time);
        _rig.Apply();
    }
}
