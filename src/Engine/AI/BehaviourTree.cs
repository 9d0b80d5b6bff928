namespace Quorvel.Engine.AI;

/// <summary>
/// Runs a behaviour tree on this object, one tick per frame while the component is on and the tree started.
/// <see cref="Start(bool)"/> (re)starts from the root, <see cref="Stop"/> ends it; both end running tasks
/// (their OnEnd runs). Switching the component off stops the tree unless <see cref="pauseWhenDisabled"/>.
/// </summary>
public sealed class BehaviourTree : Behaviour
{
    /// <summary>The tree file ("AI/Bot" → content/AI/Bot.json).</summary>
    public BehaviourTreeAsset? tree;
    /// <summary>Start the tree each time the component is switched on.</summary>
    public bool startWhenEnabled = true;
    /// <summary>When the root finishes, start again on the next frame.</summary>
    public bool restartWhenComplete;
    /// <summary>Such restarts also put the variables back to the tree file's values.</summary>
    public bool resetValuesOnRestart;
    /// <summary>Switching the component off pauses instead of stopping (running tasks stay running).</summary>
    public bool pauseWhenDisabled;

    [NonSerialized] private BehaviourTreeAsset.BuiltTree? _built;
    [NonSerialized] private BehaviourTreeAsset? _builtFrom;
    [NonSerialized] private bool _running;
    [NonSerialized] private bool _ticking;
    [NonSerialized] private bool _halt;
    [NonSerialized] private TaskStatus _status = TaskStatus.Inactive;
    [NonSerialized] private bool _warnedNoTree;

    /// <summary>Whether the tree is started (it ticks while the component is also on).</summary>
    public bool isRunning => _running;
    /// <summary>Result of the last complete run of the root, Running while it runs, Inactive before.</summary>
    public TaskStatus executionStatus => _running ? TaskStatus.Running : _status;
    internal bool haltRequested => _halt;
    public BtNode? rootNode => _built?.root;

    /// <summary>Every task of the loaded tree, in file order (tests and tools).</summary>
    public IReadOnlyList<BtTask> tasks => _built?.tasks ?? (IReadOnlyList<BtTask>)Array.Empty<BtTask>();

    public T? FindTask<T>() where T : BtTask
    {
        if (_built is null) return null;
        foreach (var t in _built.tasks) if (t is T x) return x;
        return null;
    }

    // ---------------------------------------------------------------- loading

    private bool EnsureLoaded()
    {
        if (tree is null)
        {
            if (!_warnedNoTree) { _warnedNoTree = true; Log.Warn($"behaviour tree on '{name}' has no tree file"); }
            return false;
        }
        if (_built is not null && ReferenceEquals(_builtFrom, tree)) return true;
        if (_built is not null) Stop();
        _builtFrom = tree;
        _built = tree.Build(this);
        foreach (var t in _built.tasks) t.Guard(static x => x.OnAwake(), "OnAwake");
        return true;
    }

    protected internal override void Awake()
    {
        if (tree is not null) EnsureLoaded();
    }

    protected internal override void OnEnable()
    {
        // A tree added in code gets its file after AddComponent: enabling it without one yet is no fault.
        if (!_running && startWhenEnabled && tree is not null) Start(false);
    }

    protected internal override void OnDisable()
    {
        if (!pauseWhenDisabled) Stop();
    }

    protected internal override void OnDestroy() => Stop();

    // ---------------------------------------------------------------- control

    /// <summary>Starts the tree from its root, ending whatever ran; <paramref name="resetVariables"/> puts the variables back to the file's values.</summary>
    public void Start(bool resetVariables)
    {
        if (!EnsureLoaded()) return;
        if (_ticking) { _halt = true; }
        _built!.root?.Interrupt();
        if (resetVariables) ResetVariables();
        _running = _built.root is not null;
        _status = TaskStatus.Inactive;
    }

    /// <summary>Ends the tree: running tasks get OnEnd; nothing ticks until the next Start.</summary>
    public void Stop()
    {
        if (_built?.root is null) { _running = false; return; }
        if (_ticking) _halt = true;
        _built.root.Interrupt();
        _running = false;
    }

    public void ResetVariables()
    {
        if (_built is null) return;
        foreach (var kv in _built.variables)
            kv.Value.objectValue = _built.defaults.TryGetValue(kv.Key, out var d) ? d : null;
    }

    public SharedVariable? GetVariable(string variableName)
    {
        if (!EnsureLoaded()) return null;
        return _built!.variables.TryGetValue(variableName, out var v) ? v : null;
    }

    public T? GetVariable<T>(string variableName) where T : SharedVariable => GetVariable(variableName) as T;

    /// <summary>Gives a tree variable the value of <paramref name="value"/> (tasks keep their reference to the tree's variable).</summary>
    public void SetVariable(string variableName, SharedVariable value)
    {
        if (!EnsureLoaded()) return;
        if (_built!.variables.TryGetValue(variableName, out var v))
        {
            if (v.valueType != value.valueType) { Log.Warn($"behaviour tree on '{name}': variable '{variableName}' is a {v.valueType.Name}, not a {value.valueType.Name}"); return; }
            v.objectValue = value.objectValue;
            return;
        }
        value.name = variableName;
        value.isShared = true;
        _built.variables[variableName] = value;
        _built.defaults[variableName] = value.objectValue;
    }

    public void SetVariableValue(string variableName, object? value)
    {
        var v = GetVariable(variableName);
        if (v is null) { Log.Warn($"behaviour tree on '{name}': no variable '{variableName}'"); return; }
        v.objectValue = value;
    }

    // ---------------------------------------------------------------- frame

    protected internal override void Update()
    {
        if (!_running || _built?.root is null) return;
        Tick();
    }

    /// <summary>One tick of the root (the frame loop calls this; tests may too).</summary>
    public void Tick()
    {
        if (!_running || _built?.root is null) return;
        _ticking = true;
        _halt = false;
        TaskStatus s;
        try { s = _built.root.Tick(); }
        finally { _ticking = false; }
        if (_halt)
        {
            // Start or Stop was called from inside a task: make sure nothing is left half-running.
            _halt = false;
            _built.root.Interrupt();
            return;
        }
        if (s == TaskStatus.Running) return;
        _status = s;
        if (restartWhenComplete)
        {
            if (resetValuesOnRestart) ResetVariables();
        }
        else _running = false;
    }
}
