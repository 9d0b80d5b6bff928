using System.Globalization;
using System.Text;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Replays;

namespace Quorvel.Game.Tests.Golden;

/// <summary>
/// A battle is a value: two battles played at once on two threads of one process, each with its own seed and
/// map, end exactly where each ends when played alone. That holds only while nothing on a battle's path is
/// shared between battles; the server needs it to re-run battles in parallel.
/// </summary>
[Collection("game")]
public sealed class TwoBattlesTests
{
    private const int Bots = 8;
    private const float Seconds = 25f;

    /// <summary>The golden record's first battle, and another map with another seed.</summary>
    private static readonly (int seed, string map)[] Battles = { (7, "Lowpoly01"), (8, "Lowpoly02") };

    // The engine's world, clock and randomness (Engine.world, Time, GameRandom) and the game's services
    // (GameServices.root, the bus, pools, BattleHooks, RunReport, SoundManager, UIManager) are still one per
    // process: a second host resets the first one's world. docs/architecture.md lists what is left.
    private const string NotYet = "a battle still reaches process-wide state (engine world, clock, randomness, game services); see docs/architecture.md, \"What is still global\"";

    [Fact(Skip = NotYet)]
    public void TwoBattlesOnTwoThreadsEachEndAsTheyDoAlone()
    {
        var alone = Battles.Select(b => Play(b.seed, b.map)).ToArray();
        Assert.NotEqual(alone[0], alone[1]);

        var together = new string[Battles.Length];
        var failures = new Exception?[Battles.Length];
        using var start = new Barrier(Battles.Length);
        var threads = Battles.Select((b, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(b.seed, b.map);
            }
            catch (Exception e) { failures[i] = e; }
        }, 16 * 1024 * 1024)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (int i = 0; i < Battles.Length; i++)
        {
            Assert.True(failures[i] is null, $"battle {i} failed beside the other: {failures[i]}");
            Assert.Equal(alone[i], together[i]);
        }
    }

    /// <summary>
    /// One death match as the record sees it: every fighter's kills, deaths (kills credited against it) and level,
    /// and the end state hash (positions, health, levels, kills to the bit).
    /// </summary>
    private static string Play(int seed, string map)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        using var t = new GameTestHost(seed, dir);
        Autoplay.enabled = true;
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(0, map, Bots);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), $"no battle on {map}");
        var gen = MapItemGenerator.Instance;
        t.RunUntil(() => gen.m_EndGame, Seconds);

        var deaths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in gen.m_PlayerList)
            foreach (var d in p.m_BattleInfo.m_DefeatList)
                deaths[d.enemyId] = deaths.GetValueOrDefault(d.enemyId) + 1;
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"{map} seed {seed}: end state {StateHash.Of(gen):x16}\n");
        foreach (var p in gen.m_PlayerList.OrderBy(p => p.m_Id, StringComparer.Ordinal))
            s.Append(CultureInfo.InvariantCulture, $"  {p.m_Id,-8} kills {p.m_BattleInfo.GetKillNum(),2} deaths {deaths.GetValueOrDefault(p.m_Id),2} level {p.m_BattleInfo.m_BattleLevel,2}\n");
        Assert.True(t.errors.Count == 0, string.Join("\n", t.errors));
        return s.ToString();
    }
}
