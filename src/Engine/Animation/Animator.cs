/*
 * Plays a shared state graph on one object, holding the per-object part: current state, its clock,
 * the fade clock and parameter values. Queries, setters and Tick first go through EnsureBound,
 * which binds lazily and starts over when the controller field points elsewhere. Tick advances the
 * clocks, lets TryTransition pick a new state, and has Evaluate build the pose in a PoseRig and
 * write it to the parts. A new state is entered by snapshotting the rig's last pose, so that
 * snapshot must be taken before Evaluate clears it. OnEnable and OnDisable register with
 * AnimationSystem and carry the deferred reset.
 */
namespace Quorvel.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Where an animator is: its state's name, normalised time and length.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly float normalizedTime;
    public readonly float length;
    public AnimatorStateInfo(string name, float normalizedTime, float length) { this.name = name; this.normalizedTime = normalizedTime; this.length = length; }
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Runs a controller's state graph on this object's parts: parameters set by the game pick transitions,
/// the state's clip poses the parts, transitions cross-fade. Switching the component off freezes the pose;
/// deactivating the object resets the graph to its default state (as a pooled body expects when it comes back).
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// May be swapped at run time: the next call that reaches EnsureBound sees a different
    /// reference, rebinds the parts and starts in the new graph's default state with its default
    /// values.
    /// </summary>
    public AnimatorController? controller;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep state and parameters when the object is deactivated.</summary>
    public bool keepStateOnDisable;

    [NonSerialized] private PoseRig? _rig;
    [NonSerialized] private AnimatorController? _bound;
    /// <summary>
    /// Runs parallel to the bound controller's parameters. All four types are stored as floats,
    /// with bools and triggers as 0 or 1.
    /// </summary>
    [NonSerialized] private float[] _values = Array.Empty<float>();
    /// <summary>
    /// Index into the controller's states. During a cross-fade it is already the target, so state
    /// queries name the new state from the first frame of the fade.
    /// </summary>
    [NonSerialized] private int _state;
    /// <summary>
    /// Seconds in the current state, after speed scaling. It is not wrapped at the clip's end, so
    /// normalised time can pass 1: 5 s in a 2 s clip reads 2.5.
    /// </summary>
    [NonSerialized] private float _stateTime;
    /// <summary>
    /// Seconds since the fade began. A fade runs while this is below _blendDuration, so setting
    /// both to 0 means no fade.
    /// </summary>
    [NonSerialized] private float _blendTime;
    [NonSerialized] private float _blendDuration;
    /// <summary>
    /// Set by OnDisable and used up by the next OnEnable, so the reset happens on return and not
    /// while the object is going away.
    /// </summary>
    [NonSerialized] private bool _resetOnEnable;
    [NonSerialized] internal int systemSlot = -1;

    /// <summary>
    /// Must stay the same function that AnimatorController.BuildIndex applies to parameter names,
    /// or lookups by id find nothing. It mixes in whole UTF-16 units, and the result may be
    /// negative because the uint is reinterpreted as an int.
    /// </summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, so ids may be kept in static fields.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public bool hasBoundController => _bound is not null;
    /// <summary>
    /// Asking this binds the animator if it can, whereas hasBoundController only looks.
    /// </summary>
    public bool isInitialized => EnsureBound();
    public bool IsInTransition(int layer = 0) => EnsureBound() && _blendTime < _blendDuration;
    public string currentStateName => EnsureBound() ? _bound!.states[_state].name : "";
    public bool IsInState(string stateName) => currentStateName == stateName;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (!EnsureBound()) return new AnimatorStateInfo("", 0f, 0f);
        var st = _bound!.states[_state];
        float len = ClipLength(st);
        // The division is safe because ClipLength does not return zero; a state without a clip
        // counts as 1 s long.
        return new AnimatorStateInfo(st.name, _stateTime / len, len);
    }

    // ---------------------------------------------------------------- parameters

    public void SetTrigger(string name) => Set(Index(name, AnimatorParameterType.Trigger), 1f);
    public void SetTrigger(int id) => Set(Index(id), 1f);
    public void ResetTrigger(string name) => Set(Index(name, AnimatorParameterType.Trigger), 0f);
    public void ResetTrigger(int id) => Set(Index(id), 0f);
    /// <summary>
    /// NaN and infinity become 0, since a parameter can scale state speed and one such value would
    /// stay in _stateTime from then on.
    /// </summary>
    public void SetFloat(string name, float value) => Set(Index(name, AnimatorParameterType.Float), float.IsFinite(value) ? value : 0f);
    public void SetFloat(int id, float value) => Set(Index(id), float.IsFinite(value) ? value : 0f);
    public float GetFloat(string name) => Get(Index(name, AnimatorParameterType.Float));
    public float GetFloat(int id) => Get(Index(id));
    public void SetInteger(string name, int value) => Set(Index(name, AnimatorParameterType.Int), value);
    public int GetInteger(string name) => (int)Get(Index(name, AnimatorParameterType.Int));
    public void SetBool(string name, bool value) => Set(Index(name, AnimatorParameterType.Bool), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(Index(id), value ? 1f : 0f);
    public bool GetBool(string name) => Get(Index(name, AnimatorParameterType.Bool)) != 0f;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(Index(name, AnimatorParameterType.Trigger)) != 0f;

    /// <summary>
    /// Gives -1 for an unbound animator, an unknown name or a wrong type; Set then does nothing and
    /// Get returns 0, so a bad name costs one warning and no exception. Float and Int may stand in
    /// for each other, but Bool and Trigger must match exactly.
    /// </summary>
    private int Index(string name, AnimatorParameterType expected)
    {
        if (!EnsureBound()) return -1;
        int i = _bound!.ParameterIndex(name);
        if (i < 0) { _bound.WarnOnce($"no parameter '{name}'"); return -1; }
        var actual = _bound.parameters[i].type;
        if (actual != expected && !(actual is AnimatorParameterType.Float or AnimatorParameterType.Int && expected is AnimatorParameterType.Float or AnimatorParameterType.Int))
        {
            _bound.WarnOnce($"parameter '{name}' is a {actual}, used as a {expected}");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Lookup by id makes no type check, so the caller must know what kind of parameter the id
    /// belongs to.
    /// </summary>
    private int Index(int hash)
    {
        if (!EnsureBound()) return -1;
        int i = _bound!.ParameterIndex(hash);
        if (i < 0) _bound.WarnOnce($"no parameter with id {hash}");
        return i;
    }

    private void Set(int i, float v)
    {
        if (i < 0) return;
        // Keeps Int parameters whole even when written through SetFloat. MathF.Round takes halves
        // to the even number, so 2.5 is stored as 2 and 3.5 as 4.
        if (_bound!.parameters[i].type == AnimatorParameterType.Int) v = MathF.Round(v);
        _values[i] = v;
    }

    private float Get(int i) => i < 0 ? 0f : _values[i];

    // ---------------------------------------------------------------- control

    /// <summary>Jumps to a state at once (no cross-fade).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!EnsureBound()) return;
        int s = _bound!.StateIndex(stateName);
        if (s < 0) { _bound.WarnOnce($"no state '{stateName}'"); return; }
        _state = s;
        _stateTime = normalizedTime * ClipLength(_bound.states[s]);
        // Ends any running fade, otherwise Evaluate would still mix the old snapshot into the new
        // state.
        _blendTime = _blendDuration = 0f;
        // Poses the parts within this call; CrossFade instead leaves them until the next Tick.
        Evaluate();
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        if (!EnsureBound()) return;
        int s = _bound!.StateIndex(stateName);
        if (s < 0) { _bound.WarnOnce($"no state '{stateName}'"); return; }
        Enter(s, 0f, seconds);
    }

    /// <summary>Back to the default state and parameter values, parts at rest, then re-finds the parts.</summary>
    public void Rebind()
    {
        // Must come before binding again: the rig still holds the old part list here, and parts
        // absent from the new one would otherwise keep their last pose.
        if (_rig is not null && _bound is not null) _rig.RestoreRest();
        // Dropping the binding defeats the early return in EnsureBound, which then searches for
        // the parts again even though the controller is the same.
        _bound = null;
        EnsureBound();
    }

    private bool EnsureBound()
    {
        if (_bound is not null && ReferenceEquals(_bound, controller)) return true;
        if (controller is null || owner is null) { _bound = null; return false; }
        _bound = controller;
        // The rig is reused across controllers because it remembers the rest poses it recorded
        // earlier.
        _rig ??= new PoseRig();
        _rig.Bind(transform, controller.clips, gameObject.name);
        _values = new float[controller.parameters.Length];
        ResetValues();
        _state = controller.defaultState;
        _stateTime = 0f;
        _blendTime = _blendDuration = 0f;
        return true;
    }

    private void ResetValues()
    {
        var ps = _bound!.parameters;
        for (int i = 0; i < ps.Length; i++) _values[i] = ps[i].defaultValue;
    }

    private float ClipLength(AnimatorState st)
    {
        // States without a clip, and clips of 0.0001 s or less, count as 1 s, which keeps the
        // divisions by length finite.
        if (st.clip < 0) return 1f;
        float l = _bound!.clips[st.clip].length;
        return l > 1e-4f ? l : 1f;
    }

    // ---------------------------------------------------------------- frame

    protected internal override void OnEnable()
    {
        if (_resetOnEnable)
        {
            _resetOnEnable = false;
            // With nothing bound there is nothing to reset, as EnsureBound will start from the
            // defaults anyway.
            if (_bound is not null)
            {
                _rig!.RestoreRest();
                _state = _bound.defaultState;
                _stateTime = 0f;
                _blendTime = _blendDuration = 0f;
                ResetValues();
            }
        }
        AnimationSystem.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Current.Remove(this);
        // Only deactivating the object resets; switching the animator off just freezes it.
        if (!keepStateOnDisable && owner is not null && !owner.activeInHierarchy) _resetOnEnable = true;
    }

    /// <summary>One frame of the graph: advance, take at most one transition, pose the parts.</summary>
    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (!EnsureBound()) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed;
        // A negative speed holds the animation still; only a state's own speed or its speed
        // parameter can run the clock backwards.
        if (dt < 0f) dt = 0f;
        var st = _bound!.states[_state];
        // Affects the state clock but not the fade. With dt 0.02, state speed 1.5 and a parameter
        // value of 2, the state moves 0.06 s and the fade 0.02 s.
        float stateSpeed = st.speed * (st.speedParameter >= 0 ? _values[st.speedParameter] : 1f);
        _stateTime += dt * stateSpeed;
        _blendTime += dt;
        TryTransition();
        Evaluate();
    }

    /// <summary>
    /// Takes the first transition that passes, so array order is priority. It also runs during a
    /// fade, so a fade can be interrupted by another.
    /// </summary>
    private void TryTransition()
    {
        var ts = _bound!.transitions;
        // Any-state transitions first, in file order, then the current state's own.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < ts.Length; i++)
            {
                var t = ts[i];
                if (pass == 0 ? t.from != -1 : t.from != _state) continue;
                if (pass == 0)
                {
                    if (!t.canTransitionToSelf && t.to == _state) continue;
                    if (Array.IndexOf(t.exceptFrom, _state) >= 0) continue;
                }
                // Measured against the current state, for any-state transitions too. With a 2 s
                // clip and exitTime 0.75 the transition is held back until 1.5 s.
                if (t.hasExitTime && _stateTime / ClipLength(_bound.states[_state]) < t.exitTime) continue;
                if (!ConditionsHold(t.conditions)) continue;
                // Done only once the whole transition has passed, so a trigger whose companion
                // condition fails stays set for a later frame.
                ConsumeTriggers(t.conditions);
                Enter(t.to, t.offset, t.duration);
                return;
            }
        }
    }

    /// <summary>
    /// All conditions must hold. An empty list passes, leaving the exit time, if there is one, as
    /// the only gate.
    /// </summary>
    private bool ConditionsHold(AnimatorCondition[] cs)
    {
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            float v = _values[c.parameter];
            // Equality allows a gap of under 0.0001, and the last arm is its exact opposite,
            // serving NotEqual.
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.GreaterOrEqual => v >= c.threshold,
                ConditionMode.LessOrEqual => v <= c.threshold,
                ConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                _ => MathF.Abs(v - c.threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorCondition[] cs)
    {
        var ps = _bound!.parameters;
        for (int i = 0; i < cs.Length; i++)
            if (ps[cs[i].parameter].type == AnimatorParameterType.Trigger) _values[cs[i].parameter] = 0f;
    }

    private void Enter(int state, float offset, float duration)
    {
        // The rig still holds the pose last evaluated, including a half-finished blend, so an
        // interrupted fade continues from what is on screen.
        _rig!.Snapshot();
        _state = state;
        _stateTime = offset * ClipLength(_bound!.states[state]);
        _blendTime = 0f;
        _blendDuration = duration;
    }

    private void Evaluate()
    {
        var rig = _rig!;
        // Sampling writes only the parts the clip has tracks for, so leftovers from the last frame
        // must go first. A state without a clip stays at this cleared pose, which is rest.
        rig.Clear();
        var st = _bound!.states[_state];
        if (st.clip >= 0) rig.Sample(st.clip, _stateTime);
        // The strict comparison also guards the division: a duration of 0 never gets here. With a
        // 0.1 s fade, 0.025 s in gives a weight of 0.25.
        if (_blendTime < _blendDuration) rig.BlendFromSnapshot(_blendTime / _blendDuration);
        rig.Apply();
    }

    internal PoseRig? rig => _rig;
}
