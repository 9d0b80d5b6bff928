namespace Quorvel.Engine;

/// <summary>Loads scenes from content/Scenes/NAME.json, replacing the current one; persistent objects survive.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Engine.world.scenes.active;
    public static string activeSceneName => Engine.world.scenes.active.name;

    public static AsyncOperation LoadSceneAsync(string name) => Engine.world.scenes.BeginLoad(name);

    /// <summary>Reads and parses the named scenes' files on a background thread (behind a splash), so loading them finds the work done.</summary>
    public static void Prefetch(IEnumerable<string> names) => SceneFile.Prefetch(names);

    /// <summary>Loads at the end of this frame (at once outside a frame).</summary>
    public static void LoadScene(string name)
    {
        var op = Engine.world.scenes.BeginLoad(name);
        Engine.world.scenes.FinishNow(op);
    }

    public static event Action<Scene>? sceneLoaded;
    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    /// <summary>
    /// The event is static, so subscribers stay attached until this drops them.
    /// </summary>
    internal static void ClearHandlers() => sceneLoaded = null;
}

internal sealed class SceneManagerState
{
    private readonly World _world;
    private readonly Queue<AsyncOperation> _queue = new();
    private Loader? _current;

    public Scene active;
    public readonly Scene persistent = new("KeepAcrossScenes", persistent: true);

    public SceneManagerState(World world)
    {
        _world = world;
        active = new Scene("untitled");
    }

    public IEnumerable<Scene> All()
    {
        yield return active;
        yield return persistent;
    }

    /// <summary>A load is queued or under way (held back behind a splash included).</summary>
    public bool loading => _current is not null || _queue.Count > 0;

    public AsyncOperation BeginLoad(string name)
    {
        var op = new AsyncOperation(name);
        _queue.Enqueue(op);
        return op;
    }

    public void FinishNow(AsyncOperation op)
    {
        // Loading now outranks any held load ahead of it in the queue.
        while (!op.isDone)
        {
            op.ActivateWhenLoaded = true;
            if (_current is not null) _current.op.ActivateWhenLoaded = true;
            foreach (var queued in _queue) queued.ActivateWhenLoaded = true;
            EndOfFrame();
        }
    }

    /// <summary>Advances the running load by one step: parse, build one root per frame, then activate.</summary>
    public void EndOfFrame()
    {
        if (_current is null)
        {
            if (_queue.Count == 0) return;
            _current = new Loader(_queue.Dequeue());
        }
        var l = _current;
        try
        {
            if (l.nodes is null)
            {
                l.file = SceneFile.Read(l.op.sceneName);
                l.nodes = l.file.objects;
                l.op.progress = 0.1f;
                if (l.nodes.Count > 0) return;
            }
            if (l.built.Count < l.nodes.Count)
            {
                var node = l.nodes[l.built.Count];
                var go = ContentBuilder.BuildRoot(node, $"Scenes/{l.op.sceneName}");
                l.built.Add(go);
                l.op.progress = 0.1f + 0.8f * l.built.Count / l.nodes.Count;
                if (l.built.Count < l.nodes.Count) return;
                return; // activation next frame, like a real background load
            }
            if (!l.op.ActivateWhenLoaded) { l.op.progress = 0.9f; return; }
            Activate(l);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"scene '{l.op.sceneName}' failed to load");
            foreach (var go in l.built) go.destroyed = true;
            l.built.Clear();
            l.nodes ??= new();
            l.nodes.Clear();
            Activate(l);
        }
    }

    private void Activate(Loader l)
    {
        _current = null;
        var old = active;
        _world.DestroySceneRoots(old);
        old.isLoaded = false;
        var scene = new Scene(l.op.sceneName);
        if (l.file is not null) scene.environment = l.file.environment;
        active = scene;
        // Room for what the scene's play parents to its root (thrown weapons, effects) without growing the list then.
        scene.roots.EnsureCapacity(l.built.Count + 256);
        foreach (var go in l.built)
        {
            scene.roots.Add(go);
            _world.Adopt(go, scene);
        }
        for (int i = 0; i < _world.systems.Count; i++) _world.systems[i].SceneActivated(scene);
        Prefs.SaveIfDirty();
        SceneManager.RaiseLoaded(scene);
        l.op.Complete();
    }

    private sealed class Loader
    {
        public readonly AsyncOperation op;
        public SceneFile? file;
        public List<System.Text.Json.JsonElement>? nodes;
        public readonly List<GameObject> built = new();
        public Loader(AsyncOperation op) { this.op = op; }
    }
}
