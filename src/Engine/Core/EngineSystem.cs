namespace Quorvel.Engine;

/// <summary>
/// A world-wide service driven by the frame loop (physics, tweens, UI, animation...).
/// In every phase the systems run in one order: each after the systems it names in <see cref="runsAfter"/>
/// and before those in <see cref="runsBefore"/> (by type; a named system that is not installed is ignored),
/// otherwise in the order they were installed. A contradiction is refused when the system is installed.
/// </summary>
public abstract class EngineSystem
{
    public World world { get; internal set; } = null!;
    /// <summary>Systems this one must run after, in every phase.</summary>
    public virtual Type[] runsAfter => Type.EmptyTypes;
    /// <summary>Systems this one must run before, in every phase.</summary>
    public virtual Type[] runsBefore => Type.EmptyTypes;
    public virtual void OnInstalled() { }
    /// <summary>Once per fixed step, after the behaviours' FixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the pending Starts, before the behaviours' Update.</summary>
    public virtual void PreUpdate() { }
    /// <summary>After the behaviours' Update, before coroutines resume.</summary>
    public virtual void Update() { }
    /// <summary>After coroutines resumed.</summary>
    public virtual void PostUpdate() { }
    /// <summary>After the behaviours' LateUpdate.</summary>
    public virtual void LateUpdate() { }
    /// <summary>After end-of-frame destroys and scene swaps.</summary>
    public virtual void EndFrame() { }
    /// <summary>A scene finished loading and is now active.</summary>
    public virtual void SceneActivated(Scene scene) { }
    public virtual void OnShutdown() { }
}
