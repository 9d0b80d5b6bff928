using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Seeded random draws. <see cref="Random"/> decides the game (spawns, picks, bots); <see cref="Cosmetic"/>
/// feeds effects, so changing an effect never changes a battle's outcome.
/// </summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int seed) { _rng = new Random(seed); }

    public static GameRandom Random { get; internal set; } = new(Environment.TickCount);
    public static GameRandom Cosmetic { get; internal set; } = new(Environment.TickCount ^ 0x5bd1e995);

    public static void Seed(int seed)
    {
        Random = new GameRandom(seed);
        Cosmetic = new GameRandom(unchecked(seed * 7919 + 17));
    }

    public void Reseed(int seed) => _rng = new Random(seed);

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
