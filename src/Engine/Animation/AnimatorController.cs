namespace Quorvel.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, GreaterOrEqual, LessOrEqual, Equals, NotEqual }

public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultValue;
}

public struct AnimatorCondition
{
    public int parameter;
    public ConditionMode mode;
    public float threshold;
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>Index into <see cref="AnimatorController.clips"/>, or -1 for the rest pose.</summary>
    public int clip = -1;
    public float speed = 1f;
    /// <summary>Float parameter that multiplies the speed, or -1.</summary>
    public int speedParameter = -1;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state, or -1 for any state.</summary>
    public int from = -1;
    public int to;
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Cross-fade in seconds.</summary>
    public float duration = 0.1f;
    /// <summary>Normalised start time in the target state.</summary>
    public float offset;
    /// <summary>Any-state transitions may restart the state they lead to.</summary>
    public bool canTransitionToSelf = true;
    /// <summary>Any-state transitions do not leave these states.</summary>
    public int[] exceptFrom = Array.Empty<int>();
}

/// <summary>
/// A state graph with named parameters, read from content/Animation/NAME.json (see content/Animation/README.md).
/// Shared by every animator that uses it; the per-object state lives in <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    public AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public int defaultState;
    public string resourcePath = "";

    private Dictionary<string, int>? _paramIndex;
    private Dictionary<int, int>? _paramHash;
    private Dictionary<string, int>? _stateIndex;
    private Dictionary<string, AnimationClip>? _clipByName;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal void BuildIndex()
    {
        _paramIndex = new(StringComparer.Ordinal);
        _paramHash = new();
        for (int i = 0; i < parameters.Length; i++)
        {
            _paramIndex[parameters[i].name] = i;
            _paramHash[Animator.StringToHash(parameters[i].name)] = i;
        }
        _stateIndex = new(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++) _stateIndex[states[i].name] = i;
        _clipByName = new(StringComparer.Ordinal);
        foreach (var c in clips) _clipByName[c.name] = c;
    }

    public int ParameterIndex(string name)
    {
        if (_paramIndex is null) BuildIndex();
        return _paramIndex!.TryGetValue(name, out int i) ? i : -1;
    }

    public int ParameterIndex(int hash)
    {
        if (_paramHash is null) BuildIndex();
        return _paramHash!.TryGetValue(hash, out int i) ? i : -1;
    }

    public int StateIndex(string name)
    {
        if (_stateIndex is null) BuildIndex();
        return _stateIndex!.TryGetValue(name, out int i) ? i : -1;
    }

    public AnimationClip? GetClip(string name)
    {
        if (_clipByName is null) BuildIndex();
        return _clipByName!.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>Logs a bad parameter or state name once per controller, not every frame.</summary>
    internal void WarnOnce(string what)
    {
        lock (_warned)
        {
            if (!_warned.Add(what)) return;
        }
        Log.Warn($"animator controller '{name}': {what}");
    }
}
