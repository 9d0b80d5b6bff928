/*
 * Keeps the registered particle systems in a dense list and steps them from LateUpdate. Each
 * registered system stores its own index in managerSlot, which lets Add spot duplicates and Remove
 * work without searching.
 */
namespace Quorvel.Engine.Effects;

/// <summary>
/// Steps every live particle system once per frame, after LateUpdate, so emitters follow objects
/// (and the camera) moved earlier in the frame.
/// </summary>
public sealed class ParticleManager : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new(64);


    public static ParticleManager Current => Engine.world.GetOrAddSystem<ParticleManager>();

    public IReadOnlyList<ParticleSystem> systems => _systems;

    /// <summary>Particles alive in every live system.</summary>
    public int totalParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _systems.Count; i++) n += _systems[i].particleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem p)
    {
        // The slot is trusted only if the list really holds this system there, so adding twice has
        // no effect.
        if (p.managerSlot >= 0 && p.managerSlot < _systems.Count && ReferenceEquals(_systems[p.managerSlot], p)) return;
        p.managerSlot = _systems.Count;
        _systems.Add(p);
    }

    internal void Remove(ParticleSystem p)
    {
        int i = p.managerSlot;
        p.managerSlot = -1;
        if (i < 0 || i >= _systems.Count || !ReferenceEquals(_systems[i], p)) return;
        int last = _systems.Count - 1;
        // Fills the gap with the last entry and updates its slot: removing slot 1 of 5 moves slot
        // 4 to 1. Update order is therefore not stable.
        if (i != last)
        {
            var moved = _systems[last];
            _systems[i] = moved;
            moved.managerSlot = i;
        }
        _systems.RemoveAt(last);
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            var p = _systems[i];
            // Caught per system, so one failure is logged and the others still step.
            try { p.Simulate(dt, udt); }
            catch (Exception e) { Log.Exception(e, $"particles on '{p.gameObject.name}'"); }
        }
    }
}
