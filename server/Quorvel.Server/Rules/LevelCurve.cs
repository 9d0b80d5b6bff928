using System.Text.Json;

namespace Quorvel.Server.Rules;

/// <summary>
/// The game's player level curve (content/Config/Battle/BattleRewardConfig.json): level l costs
/// userExpStartNum × userExpLevelParam^(l−1) experience, worked out in single precision as the game does.
/// </summary>
public sealed class LevelCurve
{
    public const string RelativePath = "content/Config/Battle/BattleRewardConfig.json";

    private readonly float _param;
    private readonly int _start;
    private readonly List<long> _totals = new() { 0, 0 }; // index = level

    public LevelCurve(float userExpLevelParam, int userExpStartNum)
    {
        if (!float.IsFinite(userExpLevelParam) || userExpLevelParam < 1f || userExpStartNum <= 0)
            throw new InvalidDataException("the level curve needs userExpLevelParam ≥ 1 and userExpStartNum > 0");
        _param = userExpLevelParam;
        _start = userExpStartNum;
    }

    /// <summary>The curve from the first of <paramref name="folders"/> that holds the content file (the folder itself, or one above it).</summary>
    public static LevelCurve Load(params string?[] folders)
    {
        foreach (var folder in folders)
        {
            if (string.IsNullOrWhiteSpace(folder)) continue;
            for (var dir = new DirectoryInfo(Path.GetFullPath(folder)); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, RelativePath);
                if (File.Exists(path)) return FromFile(path);
            }
        }
        throw new ServerStartException(RelativePath + " (the level curve) is neither beside the server nor above it; set Quorvel:ContentDir");
    }

    public static LevelCurve FromFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new LevelCurve(root.GetProperty("userExpLevelParam").GetSingle(), root.GetProperty("userExpStartNum").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new ServerStartException($"{path}: not a level curve ({e.Message})");
        }
    }

    /// <summary>Experience level <paramref name="level"/> costs to leave.</summary>
    public int Cost(int level)
    {
        if (level <= 0) return 0;
        float v = MathF.Pow(_param, level - 1) * _start;
        return v >= int.MaxValue ? int.MaxValue : (int)v;
    }

    /// <summary>Experience needed to reach <paramref name="level"/> (level 1 needs none).</summary>
    public long Total(int level)
    {
        if (level <= 1) return 0;
        lock (_totals)
        {
            while (_totals.Count <= level)
            {
                int l = _totals.Count;
                _totals.Add(Math.Min(int.MaxValue, _totals[l - 1] + Cost(l - 1)));
            }
            return _totals[level];
        }
    }

    /// <summary>The level <paramref name="exp"/> reaches, from 1 up to <paramref name="maxLevel"/>.</summary>
    public int LevelFor(long exp, int maxLevel)
    {
        int level = 1;
        while (level < maxLevel && Total(level + 1) <= exp) level++;
        return level;
    }
}
