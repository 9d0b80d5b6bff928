/*
 * Simulates one particle emitter on the CPU. Enabling it registers it with ParticleManager and, if
 * playOnAwake is set, starts a cycle through PlaySelf. Each Simulate call first uses up the start
 * delay or emits for the elapsed time (EmitOverTime, Spawn, ShapePoint), then Age moves the live
 * particles and drops expired ones. Live particles fill the front of one array, with _count
 * marking the end, so clearing is just setting _count to zero. Playing, emitting and paused are
 * separate flags, because a system goes on ageing its particles after it has stopped emitting.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Effects;

/// <summary>
/// Local particles follow the object when it moves; World particles are converted once at spawn and
/// then stay independent of it.
/// </summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>Where new particles start and which way they fly. Cones and circles are around the local up (y) axis.</summary>
public enum ParticleShape { Sphere, Hemisphere, Cone, Circle, Box, Point }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A number of particles at a moment of each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>
    /// Seconds from the start of the cycle; a firing that falls at or after the cycle's end does
    /// not happen.
    /// </summary>
    public float time;
    public MinMaxFloat count = new(10f);
    /// <summary>How many times it fires per cycle (0 = every interval until the cycle ends).</summary>
    public int cycles = 1;
    public float interval = 0.01f;
    /// <summary>
    /// Chance from 0 to 1, rolled separately for each firing; a lost roll still uses up that
    /// firing.
    /// </summary>
    public float probability = 1f;
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    public float angularVelocity;
    /// <summary>This frame's size and colour (over-life factors applied).</summary>
    public float size;
    public Color color;
}

/// <summary>
/// Emits camera-facing particles: bursts and a rate over its cycle, random start values, gravity, drag,
/// colour and size over life, local or world space. Steady running allocates nothing; the particle buffer
/// grows once up to <see cref="maxParticles"/>. Randomness comes from the cosmetic generator only.
/// </summary>
public sealed class ParticleSystem : Behaviour, ICloneHook
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>
    /// Picked once when a fresh play starts, not again on each loop.
    /// </summary>
    public MinMaxFloat startDelay = new(0f);
    public MinMaxFloat startLifetime = new(5f);
    public MinMaxFloat startSpeed = new(5f);
    public MinMaxFloat startSize = new(1f);
    public ColorRange startColor = new(Color.white);
    public MinMaxFloat startRotation = new(0f);
    public MinMaxFloat rotationSpeed = new(0f);
    /// <summary>Times the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>
    /// Checked at each spawn, with negative values taken as zero. Lowering it below the live count
    /// removes nothing; it only holds back new particles until enough have expired.
    /// </summary>
    public int maxParticles = 1000;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
    /// <summary>Start on the shape's surface or rim instead of inside it.</summary>
    public bool emitFromEdge;
    public Gradient? colorOverLifetime;
    public Curve? sizeOverLifetime;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>Particle picture (content PNG path); none draws a soft round dot.</summary>
    public string? texture;
    public bool useUnscaledTime;

    /// <summary>
    /// Slots from 0 to _count - 1 are live, in no lasting order; whatever lies beyond is stale data
    /// waiting to be overwritten.
    /// </summary>
    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    /// <summary>
    /// Goes false when a non-looping cycle ends, while _playing stays true until the last particle
    /// has expired.
    /// </summary>
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _paused;
    [NonSerialized] private float _time;
    [NonSerialized] private float _delayLeft;
    /// <summary>
    /// Fraction of a particle owed by the rate, always carried to the next emission step and reset
    /// by a fresh play.
    /// </summary>
    [NonSerialized] private float _emitCarry;
    /// <summary>
    /// Firings of each burst so far in this cycle, index for index with bursts.
    /// </summary>
    [NonSerialized] private int[] _burstFired = Array.Empty<int>();
    /// <summary>
    /// EnsureRegistered reads a negative value as not registered.
    /// </summary>
    [NonSerialized] internal int managerSlot = -1;

    private static readonly List<ParticleSystem> s_family = new();
    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _emitting && !_paused;
    public bool isPaused => _paused;
    /// <summary>
    /// After a stop that keeps particles, isPlaying is false at once but this stays false until the
    /// last one has expired.
    /// </summary>
    public bool isStopped => !_playing && _count == 0;
    public bool IsAlive() => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, in <see cref="simulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        ForFamily(static p => p.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopSelf(behavior); return; }
        // The behaviour is written out in two static lambdas because one that captured the
        // parameter would allocate a closure.
        if (behavior == ParticleSystemStopBehavior.StopEmitting) ForFamily(static p => p.StopSelf(ParticleSystemStopBehavior.StopEmitting));
        else ForFamily(static p => p.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
    }

    public void Pause(bool withChildren = true)
    {
        if (!withChildren) { _paused = true; return; }
        ForFamily(static p => p._paused = true);
    }

    public void Clear(bool withChildren = true)
    {
        // Only the live particles go; the playing state is untouched, so a playing system keeps
        // emitting.
        if (!withChildren) { _count = 0; return; }
        ForFamily(static p => p._count = 0);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // Simulate ages particles even when the system is not playing, so emitted ones live out
        // their time as long as it is registered.
        EnsureRegistered();
        for (int i = 0; i < count; i++) if (!Spawn()) break;
    }

    private void ForFamily(Action<ParticleSystem> act)
    {
        if (owner is null) return;
        // Re-entrancy is impossible here (the actions do not recurse), so one shared list is safe.
        s_family.Clear();
        gameObject.GetComponentsInChildren(true, s_family);
        for (int i = 0; i < s_family.Count; i++) act(s_family[i]);
        s_family.Clear();
    }

    private void PlaySelf()
    {
        // Playing a paused system continues the cycle where it stood. If it was paused without
        // playing, this falls through to a fresh start.
        if (_paused) { _paused = false; if (_playing) return; }
        // No restart while playing, which includes the tail of a one-shot whose last particles are
        // still alive.
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _delayLeft = startDelay.Pick(GameRandom.Cosmetic);
        // The counters are sized only here, and EmitOverTime indexes them by burst, so assign a
        // longer bursts array between plays, not during one.
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        Array.Clear(_burstFired);
        EnsureRegistered();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        // Without clearing, the remaining particles keep moving and expire through Age.
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    // A copy gets the buffer its settings call for at once, so a pooled copy's first burst in a fight allocates nothing.
    void ICloneHook.OnCloned(Component source)
    {
        float bursts = 0f;
        foreach (var b in this.bursts) bursts += b.count.max * Math.Max(1, b.cycles);
        float steady = rateOverTime * startLifetime.max;
        // Room for all bursts of a cycle plus the steady population (rate times longest lifetime)
        // and two spare. One burst of 10, a rate of 10 and a lifetime of 5 give 10 + 50 + 2 = 62.
        int cap = (int)Math.Clamp(MathF.Ceiling(bursts + steady) + 2f, 4f, Math.Max(4, maxParticles));
        // The clamp above never goes below 4, so the limit is applied again here: with
        // maxParticles 2 the buffer gets 2 slots.
        if (_particles.Length < cap) _particles = new Particle[Math.Min(cap, Math.Max(0, maxParticles))];
    }

    private void EnsureRegistered()
    {
        if (managerSlot < 0 && isActiveAndEnabled) ParticleManager.Current.Add(this);
    }

    protected internal override void OnEnable()
    {
        ParticleManager.Current.Add(this);
        if (playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        ParticleManager.Current.Remove(this);
        // Particles are cleared too, so the system is empty when it is enabled again.
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    // ---------------------------------------------------------------- simulation

    internal void Simulate(float scaledDt, float unscaledDt)
    {
        if (_paused) return;
        float dt = useUnscaledTime ? unscaledDt : scaledDt;
        // With the scaled clock, a time scale of zero therefore freezes delay, emission and ageing
        // together.
        if (dt <= 0f) return;
        var rng = GameRandom.Cosmetic;
        if (_emitting)
        {
            if (_delayLeft > 0f)
            {
                // The call that uses up the delay emits nothing. With a delay of 0.05 and steps of
                // 0.02, the third call brings it below zero and the fourth emits.
                _delayLeft -= dt;
            }
            else
            {
                EmitOverTime(dt, rng);
            }
        }
        // Runs after emission, so particles spawned in this call are already aged and moved by the
        // full step.
        Age(dt);
        // A finished one-shot counts as playing until its last particle is gone.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitOverTime(float dt, GameRandom rng)
    {
        float cycle = MathF.Max(0.01f, duration);
        float start = _time;
        float end = _time + dt;
        // Emission is cut at the cycle's end, so the rate and the bursts do not run past it.
        float stop = MathF.Min(end, cycle);
        // Rate: a running carry keeps fractional particles between frames.
        _emitCarry += rateOverTime * (stop - start);
        // At a rate of 100 and a step of 0.016, 1.6 particles are due: one spawns and 0.6 is
        // carried, so the next step has 2.2 and spawns two.
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n; i++) if (!Spawn()) break;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            // Unlimited firings still end, because the loop below breaks once the firing time
            // reaches the end of the cycle.
            int cycles = burst.cycles <= 0 ? int.MaxValue : burst.cycles;
            float interval = MathF.Max(0.001f, burst.interval);
            // A long step can cover several firings. With time 0, interval 0.01 and 3 cycles, a
            // first step of 0.016 fires those at 0 and 0.01 and leaves 0.02 for the next.
            while (_burstFired[b] < cycles)
            {
                float at = burst.time + _burstFired[b] * interval;
                if (at >= cycle || at > stop) break;
                // Counted before the roll; otherwise a lost roll would try the same firing again
                // until it won.
                _burstFired[b]++;
                if (burst.probability < 1f && rng.value > burst.probability) continue;
                // Halves round to the even number, so a pick of 2.5 gives 2.
                int c = (int)MathF.Round(burst.count.Pick(rng));
                for (int i = 0; i < c; i++) if (!Spawn()) break;
            }
        }
        _time = end;
        if (end >= cycle)
        {
            if (loop)
            {
                // The overshoot is kept so loops do not drift: 4.99 + 0.02 in a 5 second cycle
                // continues at 0.01.
                _time = end - cycle;
                Array.Clear(_burstFired);
            }
            else
            {
                _time = cycle;
                _emitting = false;
            }
        }
    }

    private void Age(float dt)
    {
        if (_count == 0) return;
        var g = s_gravity * gravityModifier;
        // Gravity is a world direction while local particles live in the object's axes; without
        // this turn they would fall sideways under a tilted object.
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f) g = transform.InverseTransformDirection(g);
        // A drag of 0.5 over 0.02 seconds keeps 0.99 of the velocity. The floor at zero stops
        // strong drag or a long step from reversing the motion.
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var over = colorOverLifetime;
        var sizeCurve = sizeOverLifetime;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap and i stays put, so the moved one is still
                // processed in this pass. This costs the same at any count but does not keep
                // order.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            // Stays below 1, since expired particles were dropped above, and Spawn's minimum
            // lifetime rules out a division by zero.
            float life = p.age / p.lifetime;
            // Worked out from the start value each time, so the over-life factors do not multiply
            // up from frame to frame.
            p.color = over is null ? p.startColor : p.startColor * over.Evaluate(life);
            p.size = sizeCurve is null ? p.startSize : p.startSize * sizeCurve.Evaluate(life);
            i++;
        }
    }

    /// <summary>
    /// Adds one particle and returns false only when the limit is reached, which callers take as
    /// the signal to drop the rest of their batch.
    /// </summary>
    private bool Spawn()
    {
        int max = Math.Max(0, maxParticles);
        if (_count >= max) return false;
        if (_count == _particles.Length)
        {
            // Doubles from 16 but stops at the limit: with a maximum of 20 the buffer goes 0, 16,
            // 20. The result is always larger than the full buffer, because _count is below max
            // here.
            int cap = Math.Min(max, Math.Max(16, _particles.Length * 2));
            Array.Resize(ref _particles, cap);
        }
        var rng = GameRandom.Cosmetic;
        ShapePoint(rng, out var pos, out var dir);
        float speed = startSpeed.Pick(rng);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            dir = t.TransformDirection(dir);
        }
        // The reference must be taken after any resize, or it would point into the old array. The
        // slot may hold an expired particle, so all fields are set below.
        ref var p = ref _particles[_count++];
        p.position = pos;
        p.velocity = dir * speed;
        p.age = 0f;
        // Age divides by the lifetime, so it must stay above zero.
        p.lifetime = MathF.Max(0.01f, startLifetime.Pick(rng));
        p.startSize = startSize.Pick(rng);
        p.startColor = startColor.Pick(rng);
        p.rotation = startRotation.Pick(rng);
        p.angularVelocity = rotationSpeed.Pick(rng);
        // Size and colour are set for life 0 so the particle can be drawn before its first Age.
        p.size = sizeOverLifetime is null ? p.startSize : p.startSize * sizeOverLifetime.Evaluate(0f);
        p.color = colorOverLifetime is null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(0f);
        return true;
    }

    /// <summary>
    /// Gives a start point and a unit direction in the object's own space; Spawn converts both for
    /// world simulation and scales the direction by the start speed.
    /// </summary>
    private void ShapePoint(GameRandom rng, out Vector3 pos, out Vector3 dir)
    {
        float r = MathF.Max(0f, radius);
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                {
                    var v = rng.insideUnitSphere;
                    // Mirrors the lower half upwards, so one draw is enough.
                    if (shape == ParticleShape.Hemisphere) v.Y = MathF.Abs(v.Y);
                    float len = v.Length();
                    // A point almost at the centre has no usable direction, so it flies up.
                    dir = len > 1e-5f ? v / len : Vector3.UnitY;
                    pos = emitFromEdge ? dir * r : v * r;
                    return;
                }
            case ParticleShape.Cone:
                {
                    var c = rng.insideUnitCircle;
                    float len = c.Length();
                    // Pushes the point out to the rim, where len = 1 gives the full cone angle.
                    if (emitFromEdge && len > 1e-5f) { c /= len; len = 1f; }
                    pos = new Vector3(c.X * r, 0f, c.Y * r);
                    // Spread grows towards the rim, so the particles fan out like a cone.
                    float a = angle * MathX.Deg2Rad * len;
                    var radial = len > 1e-5f ? new Vector3(c.X / len, 0f, c.Y / len) : Vector3.Zero;
                    // Tilts from straight up towards the rim. With angle 25 and a point halfway
                    // out, the tilt is 12.5 degrees: about 0.98 up and 0.22 outwards.
                    dir = Vector3.UnitY * PortableMath.Cos(a) + radial * PortableMath.Sin(a);
                    return;
                }
            case ParticleShape.Circle:
                {
                    var c = rng.insideUnitCircle;
                    float len = c.Length();
                    // Particles fly outwards in the flat plane; the centre point gets the x axis
                    // as its direction.
                    var radial = len > 1e-5f ? new Vector3(c.X / len, 0f, c.Y / len) : Vector3.UnitX;
                    pos = emitFromEdge ? radial * r : new Vector3(c.X * r, 0f, c.Y * r);
                    dir = radial;
                    return;
                }
            case ParticleShape.Box:
                // Spread evenly around the object's origin, half of boxSize to each side, and all
                // flying up.
                pos = new Vector3(rng.Range(-0.5f, 0.5f) * boxSize.X, rng.Range(-0.5f, 0.5f) * boxSize.Y, rng.Range(-0.5f, 0.5f) * boxSize.Z);
                dir = Vector3.UnitY;
                return;
            default:
                {
                    // Point shape: everything starts at the origin and only the direction is
                    // random.
                    pos = Vector3.Zero;
                    var v = rng.insideUnitSphere;
                    float len = v.Length();
                    dir = len > 1e-5f ? v / len : Vector3.UnitY;
                    return;
                }
        }
    }
}
