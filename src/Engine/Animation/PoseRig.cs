/*
 * Turns animation clips into local transforms for the parts below one root. Bind resolves track
 * names to slots in parallel arrays and records rest poses; it must run before the other steps
 * have anything to work on. A frame is then Clear, Sample, optionally BlendFromSnapshot, and
 * Apply, where only Apply touches the transforms. The working pose stays in the arrays between
 * frames, which lets Snapshot keep it as the start of a fade.
 */
using System.Numerics;

namespace Quorvel.Engine.Animation;

/// <summary>
/// The parts a set of clips moves below one object, their rest poses and a working pose (relative to rest).
/// Sampling, blending and applying reuse the same arrays, so a running animation allocates nothing.
/// </summary>
internal sealed class PoseRig
{
    /// <summary>
    /// Shared by all rigs, hence the lock around its use in Bind.
    /// </summary>
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    private Transform[] _parts = Array.Empty<Transform>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    private Vector3[] _restScale = Array.Empty<Vector3>();
    /// <summary>
    /// The working pose and the fade's starting pose, both as offsets from rest and indexed like
    /// _parts.
    /// </summary>
    private Vector3[] _pos = Array.Empty<Vector3>(), _fromPos = Array.Empty<Vector3>();
    private Quaternion[] _rot = Array.Empty<Quaternion>(), _fromRot = Array.Empty<Quaternion>();
    private Vector3[] _scale = Array.Empty<Vector3>(), _fromScale = Array.Empty<Vector3>();
    private AnimationClip?[] _clips = Array.Empty<AnimationClip?>();
    /// <summary>
    /// By clip, then by track: the slot in _parts that the track drives, or -1 when its part was
    /// not found.
    /// </summary>
    private int[][] _trackParts = Array.Empty<int[]>();
    // Rest poses survive rebinding, so a part caught mid-animation keeps its true rest.
    private readonly Dictionary<Transform, (Vector3 p, Quaternion r, Vector3 s)> _rest = new(ReferenceEqualityComparer.Instance);

    public int partCount => _parts.Length;
    public Transform PartAt(int i) => _parts[i];

    /// <summary>Finds every part the clips name below <paramref name="root"/>; tracks whose part is missing are skipped.</summary>
    public void Bind(Transform root, IReadOnlyList<AnimationClip?> clips, string owner)
    {
        var parts = new List<Transform>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        _clips = new AnimationClip?[clips.Count];
        _trackParts = new int[clips.Count][];
        List<string>? missing = null;
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            _clips[c] = clip;
            // A null clip keeps its place, so clip indices match the caller's list.
            if (clip is null) { _trackParts[c] = Array.Empty<int>(); continue; }
            var map = new int[clip.tracks.Length];
            for (int t = 0; t < clip.tracks.Length; t++)
            {
                var name = clip.tracks[t].part;
                if (!index.TryGetValue(name, out int pi))
                {
                    var tr = FindPart(root, name);
                    if (tr is null)
                    {
                        // The miss is stored in the index as well, so a name used by many tracks
                        // is searched for only once.
                        pi = -1;
                        (missing ??= new List<string>()).Add(name);
                    }
                    else
                    {
                        // Different names can reach one transform, such as "Hand" and "Arm/Hand".
                        // They must share a slot, or Apply would write the part twice and the
                        // later slot would undo the earlier.
                        pi = parts.IndexOf(tr);
                        if (pi < 0) { pi = parts.Count; parts.Add(tr); }
                    }
                    index[name] = pi;
                }
                map[t] = pi;
            }
            _trackParts[c] = map;
        }
        if (missing is not null)
        {
            var line = $"animation on '{owner}': no part named {string.Join(", ", missing.Distinct())} (those tracks are skipped)";
            // Every fighter of a kind lacks the same parts: said once per kind, not once per fighter.
            lock (s_reported) if (s_reported.Add(line)) Log.Debug(line);
        }
        int n = parts.Count;
        _parts = parts.ToArray();
        _restPos = new Vector3[n]; _restRot = new Quaternion[n]; _restScale = new Vector3[n];
        _pos = new Vector3[n]; _fromPos = new Vector3[n];
        _rot = new Quaternion[n]; _fromRot = new Quaternion[n];
        _scale = new Vector3[n]; _fromScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var tr = _parts[i];
            // Rest is read from the transform only the first time this rig meets the part; moving
            // the part by hand later does not change its rest.
            if (!_rest.TryGetValue(tr, out var rest))
            {
                rest = (tr.localPosition, tr.localRotation, tr.localScale);
                _rest[tr] = rest;
            }
            (_restPos[i], _restRot[i], _restScale[i]) = rest;
        }
        // Fresh arrays hold zero scales and zero quaternions. Clearing and then snapshotting makes
        // both poses mean rest, so a fade before the first sample does not start from scale 0.
        Clear();
        Snapshot();
    }

    /// <summary>
    /// An empty name or "." means the root itself, a name with a slash is a path from the root, and
    /// any other name is searched for at any depth below the root.
    /// </summary>
    public static Transform? FindPart(Transform root, string name)
    {
        if (name.Length == 0 || name == ".") return root;
        if (name.Contains('/')) return root.Find(name);
        return FindDeep(root, name);
    }

    /// <summary>
    /// Checks all direct children before descending, then goes branch by branch. It is not a full
    /// breadth-first search: with A/X/Hand and B/Hand under the root, A listed first, it returns
    /// the deeper one in A.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindDeep(t.GetChild(i), name);
            if (r is not null) return r;
        }
        return null;
    }

    public void Clear()
    {
        for (int i = 0; i < _parts.Length; i++) { _pos[i] = Vector3.Zero; _rot[i] = Quaternion.Identity; _scale[i] = Vector3.One; }
    }

    /// <summary>Remembers the working pose as the start of a cross-fade.</summary>
    public void Snapshot()
    {
        Array.Copy(_pos, _fromPos, _pos.Length);
        Array.Copy(_rot, _fromRot, _rot.Length);
        Array.Copy(_scale, _fromScale, _scale.Length);
    }

    /// <summary>Writes clip <paramref name="clipIndex"/> at <paramref name="playTime"/> into the working pose.</summary>
    public void Sample(int clipIndex, float playTime)
    {
        // The unsigned cast rejects negative and too large indices in one test, as -1 becomes a
        // huge number.
        if ((uint)clipIndex >= (uint)_clips.Length) return;
        var clip = _clips[clipIndex];
        if (clip is null) return;
        float t = clip.LocalTime(playTime);
        var map = _trackParts[clipIndex];
        var tracks = clip.tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            // The map was sized from the clip's tracks at Bind, so adding or reordering tracks
            // afterwards requires another Bind.
            int p = map[k];
            if (p < 0) continue;
            var tr = tracks[k];
            var v = tr.Sample(t, clip.loop);
            switch (tr.property)
            {
                case TrackProperty.Position: _pos[p] = v; break;
                case TrackProperty.Rotation: _rot[p] = MathX.Euler(v.X, v.Y, v.Z); break;
                default: _scale[p] = v; break;
            }
        }
    }

    /// <summary>Cross-fades from the snapshot to the working pose; <paramref name="w"/> = 1 is the working pose.</summary>
    public void BlendFromSnapshot(float w)
    {
        // At full weight the working pose is already the answer.
        if (w >= 1f) return;
        for (int i = 0; i < _parts.Length; i++)
        {
            // Overwrites the working pose, so it must be rebuilt by Clear and Sample before the
            // next blend. An offset going from 2 to 0 at weight 0.25 gives 1.5; parts the new clip
            // lacks fade to rest in the same way.
            _pos[i] = Vector3.Lerp(_fromPos[i], _pos[i], w);
            _rot[i] = MathX.Nlerp(_fromRot[i], _rot[i], w);
            _scale[i] = Vector3.Lerp(_fromScale[i], _scale[i], w);
        }
    }

    public void Apply()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            // A part may be destroyed after binding; its slot stays so that the other indices
            // remain valid.
            if (t.IsDestroyed) continue;
            // Position is added, while rotation and scale multiply: a rest scale of 2 with a
            // sampled 1.5 gives 3. Rest stands on the left of the rotation product, so the sampled
            // turn happens in the part's rest frame. Bound parts without a track in the current
            // clip are written too, back to rest.
            t.localPosition = _restPos[i] + _pos[i];
            t.localRotation = _restRot[i] * _rot[i];
            t.localScale = _restScale[i] * _scale[i];
        }
    }

    /// <summary>Puts every part back at rest.</summary>
    public void RestoreRest()
    {
        Clear();
        Apply();
        // Makes the next fade start from rest and not from an older snapshot.
        Snapshot();
    }

    /// <summary>
    /// An offset from rest, not the part's local position.
    /// </summary>
    public Vector3 WorkingPosition(int part) => _pos[part];
    public Quaternion WorkingRotation(int part) => _rot[part];
}
