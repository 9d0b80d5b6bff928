using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Seeded random draws. <see cref="Random"/> decides the game (spawns, picks, bots); <see cref="Cosmetic"/>
/// feeds effects, so changing an effect never changes a battle's outcome.
/// </summary>
public sealed class GameRandom
{
    private SubtractiveRandom _rng;

    public GameRandom(int seed) { _rng = new SubtractiveRandom(seed); }

    public static GameRandom Random { get; internal set; } = new(Environment.TickCount);
    public static GameRandom Cosmetic { get; internal set; } = new(Environment.TickCount ^ 0x5bd1e995);

    public static void Seed(int seed)
    {
        Random = new GameRandom(seed);
        Cosmetic = new GameRandom(unchecked(seed * 7919 + 17));
    }

    public void Reseed(int seed) => _rng = new SubtractiveRandom(seed);

    /// <summary>The generator's whole state (a replay starts a battle's draws from it).</summary>
    public int[] SaveState() => _rng.Save();

    /// <summary>Puts back a state from <see cref="SaveState"/>; false (and nothing changed) for one that is not a state.</summary>
    public bool RestoreState(int[] state) => _rng.Restore(state);

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform real number in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float value => (float)_rng.NextDouble();

    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>
/// The subtractive generator <see cref="System.Random"/> uses for a given seed, draw for draw, written out so that
/// its state can be saved and put back: a replay continues a battle's draws exactly where they were.
/// </summary>
internal sealed class SubtractiveRandom
{
    public const int StateLength = 58;
    private const int Seed0 = 161803398;
    private readonly int[] _seeds = new int[56];
    private int _next, _nextp;

    public SubtractiveRandom(int seed)
    {
        int sub = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed0 - sub;
        _seeds[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = _seeds[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _seeds[i] -= _seeds[1 + n];
                if (_seeds[i] < 0) _seeds[i] += int.MaxValue;
            }
        }
        _next = 0;
        _nextp = 21;
    }

    private int InternalSample()
    {
        int a = _next, b = _nextp;
        if (++a >= 56) a = 1;
        if (++b >= 56) b = 1;
        int v = _seeds[a] - _seeds[b];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        _seeds[a] = v;
        _next = a;
        _nextp = b;
        return v;
    }

    private double Sample() => InternalSample() * (1.0 / int.MaxValue);

    private double SampleForLargeRange()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    public double NextDouble() => Sample();

    public int Next(int maxValue) => (int)(Sample() * maxValue);

    public int Next(int minValue, int maxValue)
    {
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue ? (int)(Sample() * range) + minValue : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    public int[] Save()
    {
        var s = new int[StateLength];
        Array.Copy(_seeds, s, 56);
        s[56] = _next;
        s[57] = _nextp;
        return s;
    }

    public bool Restore(int[] s)
    {
        if (s.Length != StateLength || s[56] is < 0 or > 55 || s[57] is < 0 or > 55) return false;
        for (int i = 0; i < 56; i++) if (s[i] < 0) return false;
        Array.Copy(s, _seeds, 56);
        _next = s[56];
        _nextp = s[57];
        return true;
    }
}
