namespace Quorvel.Engine.Animation;

/// <summary>
/// Advances every live animator and clip player once per frame, after the behaviours' Update
/// (so parameters set this frame show at once) and before LateUpdate (so cameras see the final pose).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new(64);
    private readonly List<ClipPlayer> _players = new(16);

    /// <summary>Poses follow where tweens and agents put the objects this frame.</summary>
    public override Type[] runsAfter => s_after;
    private static readonly Type[] s_after = { typeof(Tweening.TweenSystem), typeof(Navigation.NavigationSystem) };

    /// <summary>This world's system, installed on first use.</summary>
    public static AnimationSystem Current => Engine.world.GetOrAddSystem<AnimationSystem>();

    public int animatorCount => _animators.Count;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0 && a.systemSlot < _animators.Count && ReferenceEquals(_animators[a.systemSlot], a)) return;
        a.systemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], a)) { a.systemSlot = -1; return; }
        int last = _animators.Count - 1;
        var moved = _animators[last];
        _animators[i] = moved;
        moved.systemSlot = i;
        _animators.RemoveAt(last);
        a.systemSlot = -1;
    }

    internal void Add(ClipPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    internal void Remove(ClipPlayer p) => _players.RemoveRef(p);

    public override void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            try { a.Tick(dt, udt); }
            catch (Exception e) { Log.Exception(e, $"animator on '{a.gameObject.name}'"); }
        }
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            try { p.Tick(dt, udt); }
            catch (Exception e) { Log.Exception(e, $"clip player on '{p.gameObject.name}'"); }
        }
    }
}
