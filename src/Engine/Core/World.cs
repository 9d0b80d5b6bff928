/*
 * Keeps the live object tree and drives the callbacks of its behaviours and systems. Objects enter
 * through Register or Adopt and components through ComponentAdded; activation changes funnel into
 * BringLive and TakeDown, which keep the callback lists, focus listeners and pending starts in
 * step with each behaviour's live flag. The phase methods then walk those lists, and expect
 * BeginFrame first and EndFrame last, because the flag set between them decides whether Destroy
 * runs at once or waits in a queue. Exceptions from behaviour callbacks are logged and the walk
 * goes on.
 */
namespace Quorvel.Engine;

/// <summary>
/// Everything alive in the running game: objects, the behaviour lists per callback, pending starts,
/// deferred destroys, coroutines and the engine systems (physics, UI, tweens...).
/// One loop with named phases: input → fixed steps (at most 5) → start/update → coroutines → late update
/// → end-of-frame destroys and scene swaps → draw.
/// </summary>
public sealed class World
{
    internal readonly CoroutineScheduler coroutines = new();
    internal readonly SceneManagerState scenes;
    /// <summary>
    /// A behaviour's place in each list is kept in its own slot field. Entries can read as null
    /// after a removal, so loops test for that; EndFrame compacts the lists once no loop is walking
    /// them.
    /// </summary>
    private readonly BehaviourList _update = new(0), _fixed = new(1), _late = new(2);
    /// <summary>
    /// Can hold the same behaviour twice, since TakeDown leaves the entry here and a later
    /// BringLive adds another; the started flag stops a second Start.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    /// <summary>
    /// The time is absolute, on the Time.timeAsDouble clock, and is compared only in EndFrame.
    /// destroyPending stays false while an object waits here, so an undelayed Destroy can still
    /// overtake it.
    /// </summary>
    private readonly List<(EngineObject obj, double at)> _timedDestroy = new();
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<EngineSystem> _systems = new();
    /// <summary>The systems in the order they were installed; <see cref="_systems"/> is them in running order.</summary>
    private readonly List<EngineSystem> _installed = new();
    private readonly List<Behaviour> _focusListeners = new();
    /// <summary>
    /// True from BeginFrame until the last step of EndFrame; Destroy reads it to choose between
    /// queueing and acting at once.
    /// </summary>
    private bool _inFrame;

    public IReadOnlyList<EngineSystem> systems => _systems;
    public CoroutineScheduler coroutineScheduler => coroutines;

    internal World()
    {
        scenes = new SceneManagerState(this);
    }

    public T GetSystem<T>() where T : EngineSystem
    {
        // Matches by type test in running order, so asking for a base type gives the first system
        // that derives from it.
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        throw new InvalidOperationException($"system {typeof(T).Name} is not installed");
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    /// <summary>The installed system of a kind, installing it on first use.</summary>
    public T GetOrAddSystem<T>() where T : EngineSystem, new()
    {
        var s = FindSystem<T>();
        if (s is not null) return s;
        s = new T();
        AddSystem(s);
        return s;
    }

    /// <summary>Installs <paramref name="s"/> in its declared place; throws when its order contradicts the installed systems'.</summary>
    public void AddSystem(EngineSystem s)
    {
        // The system goes into the installed list first because Arrange works out the running
        // order from the whole list. On a conflict it is taken out and the order rebuilt, so a
        // failed install leaves the earlier systems running as before.
        _installed.Add(s);
        try { SystemOrder.Arrange(_installed, _systems); }
        catch (InvalidOperationException)
        {
            _installed.Remove(s);
            SystemOrder.Arrange(_installed, _systems);
            throw;
        }
        // Set before OnInstalled so that the system can already reach its world there.
        s.world = this;
        s.OnInstalled();
    }

    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go)
    {
        go.inWorld = true;
        go.sceneRef = scenes.active;
        scenes.active.roots.Add(go);
        // Written directly instead of through Activate, so no component callback runs at this
        // point.
        go.activeInHierarchyFlag = go.activeSelfFlag;
        // A fresh object has only its transform; components added later go through ComponentAdded.
    }

    /// <summary>Brings a template-built tree (already parented) into the world and runs its activation.</summary>
    internal void Adopt(GameObject root, Scene scene)
    {
        // Clears every active flag in the tree first. Activate acts on a change from inactive to
        // active, so a flag left true by the template would make it skip that object's Awake and
        // OnEnable.
        MarkInWorld(root.transform, scene);
        if (root.transform.parent is null)
        {
            if (!scene.roots.Contains(root)) scene.roots.Add(root);
        }
        // Under an inactive parent this is false and the tree stays asleep until a later
        // activation reaches it.
        bool parentActive = root.transform.parent is null || root.transform.parent.gameObject.activeInHierarchy;
        Activate(root, parentActive);
    }

    private static void MarkInWorld(Transform t, Scene scene)
    {
        t.owner!.inWorld = true;
        t.owner.sceneRef = scene;
        t.owner.activeInHierarchyFlag = false;
        for (int i = 0; i < t.children.Count; i++) MarkInWorld(t.children[i], scene);
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            // The mask is filled in even when the object is inactive, but Awake waits until the
            // object becomes active.
            b.callbacks = CallbackScanner.For(b.GetType());
            if (c.gameObject.activeInHierarchy) BringLive(b);
        }
        else if (c.gameObject.activeInHierarchy) c.OnLiveChanged(true);
    }

    /// <summary>
    /// Must be called after the transform has its new parent, which is read from the transform
    /// itself; only the old one is passed in. The scene's root list holds parentless objects, so
    /// the object is added to or removed from it here.
    /// </summary>
    internal void ParentChanged(GameObject go, Transform? oldParent)
    {
        if (!go.inWorld) return;
        var newParent = go.transform.parent;
        if (newParent is null)
        {
            if (oldParent is not null && go.sceneRef is not null && !go.sceneRef.roots.Contains(go)) go.sceneRef.roots.Add(go);
        }
        else
        {
            go.sceneRef?.roots.RemoveRef(go);
            var ps = newParent.gameObject.sceneRef;
            // The whole subtree takes the new parent's scene, so that no descendant still points
            // at the one it left.
            if (ps is not null && !ReferenceEquals(ps, go.sceneRef)) SetSceneRecursive(go.transform, ps);
        }
        // Moving an active object under an inactive parent takes it down here, and moving it back
        // out brings it live again.
        RefreshActivation(go);
    }

    private static void SetSceneRecursive(Transform t, Scene s)
    {
        t.owner!.sceneRef = s;
        for (int i = 0; i < t.children.Count; i++) SetSceneRecursive(t.children[i], s);
    }

    internal void MakePersistent(GameObject root)
    {
        // Does nothing for a child object or one outside the world; only a root can move to the
        // persistent scene.
        if (!root.inWorld || root.transform.parent is not null) return;
        root.sceneRef?.roots.RemoveRef(root);
        SetSceneRecursive(root.transform, scenes.persistent);
        if (!scenes.persistent.roots.Contains(root)) scenes.persistent.roots.Add(root);
    }

    // ---------------------------------------------------------------- activation

    internal void RefreshActivation(GameObject go)
    {
        if (!go.inWorld || go.destroyed) return;
        var p = go.transform.parent;
        bool parentActive = p is null || p.gameObject.activeInHierarchy;
        Activate(go, parentActive);
    }

    private void Activate(GameObject go, bool parentActive)
    {
        // An object counts as active when its parent is active, its own flag is on and it is not
        // destroyed. With its own flag on but the parent off, the result is false, and if it was
        // true before, the take-down branch runs.
        bool now = parentActive && go.activeSelfFlag && !go.destroyed;
        bool was = go.activeInHierarchyFlag;
        if (now == was)
        {
            if (now)
            {
                // Children may still differ (a newly parented subtree): walk them.
                var t0 = go.transform;
                for (int i = 0; i < t0.children.Count; i++) Activate(t0.children[i].owner!, true);
            }
            return;
        }
        if (now)
        {
            // The whole subtree counts as active before any callback runs, so an Awake that builds
            // children under a child (panels under the UI root's canvas) sees them come alive at once.
            var batch = RentList();
            go.activeInHierarchyFlag = true;
            batch.Add(go);
            MarkSubtreeActive(go.transform, batch);
            // The batch lists parents before their children, so a parent's Awake and OnEnable run
            // before those of its descendants. A component added by a callback may be visited
            // again, but awoken and live stop a behaviour's callbacks from repeating.
            for (int k = 0; k < batch.Count; k++)
            {
                var obj = batch[k];
                var comps = obj.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (!obj.activeInHierarchyFlag || obj.destroyed) break; // deactivated from inside a callback
                    var c = comps[i];
                    if (c.destroyed) continue;
                    // Scanned here as well because objects brought in by Adopt do not pass through
                    // ComponentAdded, and BringLive needs the mask to choose the lists.
                    if (c is Behaviour b) { b.callbacks = CallbackScanner.For(b.GetType()); BringLive(b); }
                    else c.OnLiveChanged(true);
                }
            }
            ReturnList(batch);
        }
        else
        {
            // Cleared before any OnDisable runs, so callbacks already see the object as inactive.
            // Children are taken down before the object's own components, the reverse of
            // activation.
            go.activeInHierarchyFlag = false;
            coroutines.StopAllOwnedBy(go);
            var t = go.transform;
            for (int i = 0; i < t.children.Count; i++) Activate(t.children[i].owner!, false);
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (c is Behaviour b) TakeDown(b);
                else c.OnLiveChanged(false);
            }
        }
    }

    /// <summary>
    /// Activate can be entered again from inside an Awake or OnEnable, so each nested call needs a
    /// batch of its own; one shared list would be changed while the outer call walks it.
    /// </summary>
    private readonly Stack<List<GameObject>> _listPool = new();

    private List<GameObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>(32);

    private void ReturnList(List<GameObject> l)
    {
        l.Clear();
        _listPool.Push(l);
    }

    private static void MarkSubtreeActive(Transform t, List<GameObject> batch)
    {
        for (int i = 0; i < t.children.Count; i++)
        {
            var child = t.children[i].owner!;
            // An object switched off by itself hides its whole branch. With A on, B under it off
            // and C under B on, only A ends up in the batch.
            if (!child.activeSelfFlag || child.destroyed) continue;
            // A child that is already active has had its callbacks, so it is left out of the
            // batch, but its descendants are still checked.
            if (!child.activeInHierarchyFlag)
            {
                child.activeInHierarchyFlag = true;
                batch.Add(child);
            }
            MarkSubtreeActive(child.transform, batch);
        }
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        // Called to bring the live state in line with the enabled flag; behaviours without an
        // owner, outside the world or destroyed are left alone.
        if (b.owner is null || !b.owner.inWorld || b.destroyed) return;
        if (b.owner.activeInHierarchy && b.enabledFlag) BringLive(b);
        else if (b.live) TakeDown(b);
    }

    private void BringLive(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so an Awake that leads back here cannot run twice. Guard
            // swallows exceptions, so an Awake that throws still counts as done and OnEnable
            // follows.
            b.awoken = true;
            Guard(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed or deactivated its own object. If it was only deactivated,
            // the next activation skips Awake and carries on with OnEnable.
            if (b.destroyed || b.owner is null || !b.owner.activeInHierarchy) return;
        }
        // A disabled behaviour on an active object gets its Awake but stops here. The live test
        // also covers an Awake that already enabled the behaviour through a nested call.
        if (!b.enabledFlag || b.live) return;
        // Set before OnEnable so that a behaviour disabling itself there goes through a full
        // TakeDown; the check after the call then keeps it out of the lists.
        b.live = true;
        b.OnLiveChanged(true);
        Guard(b, static x => x.OnEnable(), "OnEnable");
        if (!b.live) return;
        if ((b.callbacks & CallbackMask.Update) != 0) _update.Add(b, ref b.updateSlot);
        if ((b.callbacks & CallbackMask.FixedUpdate) != 0) _fixed.Add(b, ref b.fixedSlot);
        if ((b.callbacks & CallbackMask.LateUpdate) != 0) _late.Add(b, ref b.lateSlot);
        if ((b.callbacks & CallbackMask.Focus) != 0) _focusListeners.Add(b);
        // started is not reset when a behaviour is taken down, so enabling it again runs OnEnable
        // but not a second Start.
        if (!b.started) _pendingStart.Add(b);
    }

    private void TakeDown(Behaviour b)
    {
        if (!b.live) return;
        // Cleared first, so frame loops skip the behaviour from now on and a nested TakeDown
        // returns at once.
        b.live = false;
        // The three removals do not look at the callback mask, so Remove has to accept a slot that
        // was never filled.
        _update.Remove(ref b.updateSlot);
        _fixed.Remove(ref b.fixedSlot);
        _late.Remove(ref b.lateSlot);
        if ((b.callbacks & CallbackMask.Focus) != 0) _focusListeners.RemoveRef(b);
        Guard(b, static x => x.OnDisable(), "OnDisable");
        b.OnLiveChanged(false);
    }

    private static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.owner?.name}'"); }
    }

    // ---------------------------------------------------------------- destroy

    internal void Destroy(EngineObject obj, float delay)
    {
        // With time at 10 and a delay of 2, the object is due at 12 and goes in the first EndFrame
        // at or after that. Zero and negative delays take the undelayed path below.
        if (delay > 0f) { _timedDestroy.Add((obj, Time.timeAsDouble + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        if (!_inFrame) { DestroyNow(obj); return; }
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // Destroying a transform destroys its whole game object, while other components are
            // removed on their own.
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c, true); break;
            default: obj.destroyed = true; break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        if (go.inWorld && go.activeInHierarchyFlag)
        {
            // Deactivates the whole subtree before anything is destroyed, so each OnDisable in it
            // runs before the first OnDestroy.
            go.activeSelfFlag = false;
            Activate(go, false);
        }
        DestroyTree(go);
        var t = go.transform;
        // Unlinked after the tree is destroyed, so OnDestroy handlers can still see the parent.
        // Links inside the destroyed subtree are left as they are.
        if (t.parentRef is not null) { t.parentRef.children.RemoveRef(t); t.parentRef = null; }
        go.sceneRef?.roots.RemoveRef(go);
    }

    private void DestroyTree(GameObject go)
    {
        var t = go.transform;
        // Children go first, so OnDestroy reaches the deepest objects before their parents.
        for (int i = t.children.Count - 1; i >= 0; i--) DestroyTree(t.children[i].owner!);
        for (int i = go.components.Count - 1; i >= 0; i--) DestroyComponent(go.components[i], false);
        go.destroyed = true;
        if (go.taggedListed) { go.taggedListed = false; _tagged.RemoveRef(go); }
        coroutines.StopAllOwnedBy(go);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.live) TakeDown(b);
            // A behaviour whose Awake never ran gets no OnDestroy either.
            if (b.awoken) Guard(b, static x => x.OnDestroy(), "OnDestroy");
            coroutines.StopAllOwnedBy(b);
            _pendingStart.RemoveRef(b);
        }
        else if (c.owner is not null && c.owner.activeInHierarchyFlag) c.OnLiveChanged(false);
        // Set after the callbacks, so inside OnDestroy the component does not yet read as
        // destroyed.
        c.destroyed = true;
        // Detaching is for a component destroyed by itself; DestroyTree passes false because it is
        // walking this same list by index.
        if (detach) c.owner?.components.RemoveRef(c);
    }

    // ---------------------------------------------------------------- frame phases

    internal void BeginFrame() => _inFrame = true;

    internal void RunFixedStep()
    {
        Time.state.inFixedStep = true;
        try
        {
            var list = _fixed;
            // Read once, so behaviours that come live during the step wait for the next one.
            // Removed ones leave a null or a cleared live flag, which the loop skips.
            int n = list.count;
            bool prof = FrameProfiler.enabled;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null || !b.live) continue;
                var m = prof ? FrameProfiler.Begin() : default;
                try { b.FixedUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.FixedUpdate on '{b.owner?.name}'"); }
                if (prof) FrameProfiler.End(m, "FixedUpdate", b.GetType());
            }
            RunSystems(static x => x.FixedStep(Time.state.fixedDeltaTime), "system FixedStep");
            coroutines.NoteFixedStep();
        }
        finally { Time.state.inFixedStep = false; }
    }

    // Every installed system in one phase, timed when the frame profiler is on.
    private void RunSystems(Action<EngineSystem> phase, string name)
    {
        bool prof = FrameProfiler.enabled;
        for (int i = 0; i < _systems.Count; i++)
        {
            var m = prof ? FrameProfiler.Begin() : default;
            phase(_systems[i]);
            if (prof) FrameProfiler.End(m, name, _systems[i].GetType());
        }
    }

    internal void RunStarts()
    {
        // Behaviours made live by a Start get theirs in the same pass.
        int guard = 0;
        // Each round runs the starts queued by the one before: if A's Start enables B, B starts in
        // round two. After 64 rounds the rest stay pending for the next call, so behaviours that
        // keep spawning others cannot hang the frame.
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            // Works on a copy because a Start may add to the pending list while the batch is being
            // walked.
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                // A behaviour that is not live is dropped here without being marked started, and
                // BringLive queues it again when it comes back.
                if (b.started || !b.live || b.destroyed) continue;
                b.started = true;
                var m = FrameProfiler.enabled ? FrameProfiler.Begin() : default;
                Guard(b, static x => x.Start(), "Start");
                if (FrameProfiler.enabled) FrameProfiler.End(m, "Start", b.GetType());
            }
        }
        _startBatch.Clear();
    }

    internal void RunUpdate()
    {
        RunStarts();
        bool prof = FrameProfiler.enabled;
        RunSystems(static x => x.PreUpdate(), "system PreUpdate");
        var list = _update;
        int n = list.count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // A behaviour brought live after RunStarts, by a system's PreUpdate for example, may
            // already be listed but has not started, so its first Update comes next frame.
            if (b is null || !b.live || !b.started) continue;
            var m = prof ? FrameProfiler.Begin() : default;
            try { b.Update(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.Update on '{b.owner?.name}'"); }
            if (prof) FrameProfiler.End(m, "Update", b.GetType());
        }
        RunSystems(static x => x.Update(), "system Update");
        {
            var m = prof ? FrameProfiler.Begin() : default;
            // Coroutines resume after the behaviours' and systems' Update, and before the systems'
            // PostUpdate.
            coroutines.Tick();
            if (prof) FrameProfiler.End(m, "coroutines", typeof(CoroutineScheduler));
        }
        RunSystems(static x => x.PostUpdate(), "system PostUpdate");
    }

    internal void RunLateUpdate()
    {
        var list = _late;
        int n = list.count;
        bool prof = FrameProfiler.enabled;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.live || !b.started) continue;
            var m = prof ? FrameProfiler.Begin() : default;
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.LateUpdate on '{b.owner?.name}'"); }
            if (prof) FrameProfiler.End(m, "LateUpdate", b.GetType());
        }
        RunSystems(static x => x.LateUpdate(), "system LateUpdate");
        {
            var m = prof ? FrameProfiler.Begin() : default;
            // Runs after LateUpdate of both behaviours and systems, but before EndFrame carries
            // out the queued destroys.
            coroutines.TickEndOfFrame();
            if (prof) FrameProfiler.End(m, "coroutines end of frame", typeof(CoroutineScheduler));
        }
    }

    internal void EndFrame()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Walks backwards so that RemoveAt does not shift entries still to be checked. Objects
            // due in the same frame are therefore queued newest first.
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].at <= now)
                {
                    var o = _timedDestroy[i].obj;
                    _timedDestroy.RemoveAt(i);
                    if (!o.destroyed && !o.destroyPending) { o.destroyPending = true; _destroyQueue.Add(o); }
                }
            }
        }
        bool prof = FrameProfiler.enabled;
        // Destroys may queue more destroys (OnDestroy handlers): drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var m = prof ? FrameProfiler.Begin() : default;
            // The in-frame flag is still set, so a Destroy made from OnDestroy lands in this
            // queue, and the loop reads the count again on each turn.
            DestroyNow(_destroyQueue[i]);
            if (prof) FrameProfiler.End(m, "destroy", _destroyQueue[i].GetType());
        }
        _destroyQueue.Clear();
        // Done here because compacting moves entries, which would upset the index loops of the
        // earlier phases.
        _update.Compact(); _fixed.Compact(); _late.Compact();
        {
            var m = prof ? FrameProfiler.Begin() : default;
            scenes.EndOfFrame();
            if (prof) FrameProfiler.End(m, "scenes end of frame", typeof(SceneManagerState));
        }
        RunSystems(static x => x.EndFrame(), "system EndFrame");
        // Cleared last, so an undelayed Destroy made by the scene step or a system's EndFrame is
        // queued and carried out at the next EndFrame.
        _inFrame = false;
    }

    internal void BroadcastFocus(bool focus)
    {
        // Copied because a handler may enable or disable behaviours, which changes the list; the
        // live test skips those taken down since the copy.
        foreach (var b in _focusListeners.ToArray())
        {
            if (!b.live) continue;
            try { b.OnApplicationFocus(focus); }
            catch (Exception e) { Log.Exception(e, "OnApplicationFocus"); }
        }
    }

    internal void BroadcastQuit()
    {
        foreach (var scene in scenes.All())
            foreach (var root in scene.roots.ToArray())
                foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                {
                    // Behaviours that never ran Awake are not told about quitting, the same rule
                    // as for OnDestroy.
                    if (!b.awoken) continue;
                    try { b.OnApplicationQuit(); }
                    catch (Exception e) { Log.Exception(e, "OnApplicationQuit"); }
                }
    }

    // ---------------------------------------------------------------- scenes and lookup

    internal void DestroySceneRoots(Scene scene)
    {
        // Destroys at once instead of through the queue, and walks a copy because each destroyed
        // root removes itself from the scene's list.
        foreach (var root in scene.roots.ToArray()) DestroyNow(root);
        scene.roots.Clear();
    }

    public GameObject? FindByName(string name)
    {
        foreach (var scene in scenes.All())
            foreach (var root in scene.roots)
            {
                var r = FindActive(root.transform, name);
                if (r is not null) return r;
            }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        var go = t.owner!;
        // An inactive object ends the search of its branch, so neither it nor its descendants can
        // be found by name.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        for (int i = 0; i < t.children.Count; i++)
        {
            var r = FindActive(t.children[i], name);
            if (r is not null) return r;
        }
        return null;
    }

    // Objects that ever had a tag, in the order they got it; tag searches walk this short list, not the scenes.
    private readonly List<GameObject> _tagged = new();

    /// <summary>
    /// Does not check for duplicates, so an object noted twice would appear twice in FindAllByTag.
    /// </summary>
    internal void NoteTagged(GameObject go) => _tagged.Add(go);

    public GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _tagged.Count; i++)
        {
            var go = _tagged[i];
            // Stepping the index back makes up for the removal: taking out entry 2 moves entry 3
            // into its place, and the next turn reads 2 again.
            if (go.destroyed) { go.taggedListed = false; _tagged.RemoveAt(i--); continue; }
            // The tag is compared afresh because an object stays listed after its tag changes.
            if (go.inWorld && go.activeInHierarchyFlag && go.tag == tag) return go;
        }
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _tagged.Count; i++)
        {
            var go = _tagged[i];
            if (go.destroyed) { go.taggedListed = false; _tagged.RemoveAt(i--); continue; }
            if (go.inWorld && go.activeInHierarchyFlag && go.tag == tag) list.Add(go);
        }
        return list.ToArray();
    }


    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in scenes.All())
            foreach (var root in scene.roots)
            {
                if (!root.activeInHierarchy) continue;
                var c = root.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>Every root object of every loaded scene, persistent ones last (for renderers and tools).</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        // Runs lazily and reads each root list by index, so a list changed between steps does not
        // throw, though a removal can make the walk skip a root.
        foreach (var s in scenes.All())
            for (int i = 0; i < s.roots.Count; i++) yield return s.roots[i];
    }

    internal void Shutdown()
    {
        // Coroutines stop before the systems shut down in running order. Objects are not destroyed
        // here, so behaviours get no OnDisable or OnDestroy from this call.
        coroutines.StopAll();
        foreach (var s in _systems) s.OnShutdown();
    }
}
