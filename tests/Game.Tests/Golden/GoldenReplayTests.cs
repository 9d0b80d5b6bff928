using System.Globalization;
using System.Numerics;
using System.Text;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Replays;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Golden;

/// <summary>
/// Seeded battles on both shipped maps in both modes, started the way --battle starts them with the player's
/// fighter on autoplay, written down as what a player and the profile see: every fighter's kills, deaths,
/// coins, experience, level, rank and final place, and the battle's payout. A refactor must leave this record
/// untouched; a change to how battles play changes it on purpose.
/// <para>The record is tests/Game.Tests/Golden/battles.golden.txt. After a deliberate change to battles
/// (or a merge of branches that make one), regenerate it and review the diff:
/// <c>QUORVEL_UPDATE_GOLDEN=1 dotnet test tests/Game.Tests --filter GoldenReplay</c>.</para>
/// </summary>
[Collection("game")]
public sealed class GoldenReplayTests
{
    private const string UpdateVariable = "QUORVEL_UPDATE_GOLDEN";
    private const int Seed = 7;
    private const int Bots = 8;
    /// <summary>A death match has no natural end while the player stands: this much of it is played.</summary>
    private const float DeathMatchSeconds = 45f;
    private const float RoyaleMaxSeconds = 400f;

    private static string RecordPath => Path.Combine(Directory.GetParent(ContentPaths.root)!.FullName, "tests", "Game.Tests", "Golden", "battles.golden.txt");

    private static readonly (string map, int mode)[] Battles =
    {
        ("Lowpoly01", 0), ("Lowpoly01", 1), ("Lowpoly02", 0), ("Lowpoly02", 1),
    };

    [Fact]
    public void SeededBattlesReplayAsRecorded()
    {
        var text = new StringBuilder();
        foreach (var (map, mode) in Battles)
        {
            var (record, replay) = Play(map, mode);
            text.Append(record).Append(Rerun(replay));
        }
        var actual = text.ToString();

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(RecordPath, actual);
            return;
        }
        Assert.True(File.Exists(RecordPath), $"no record at {RecordPath}; write it with {UpdateVariable}=1");
        var want = File.ReadAllText(RecordPath).ReplaceLineEndings("\n").Split('\n');
        var got = actual.Split('\n');
        for (int i = 0; i < Math.Max(want.Length, got.Length); i++)
        {
            var w = i < want.Length ? want[i] : "(end)";
            var g = i < got.Length ? got[i] : "(end)";
            Assert.True(w == g, $"line {i + 1} differs from the record (regenerate with {UpdateVariable}=1 if battles changed on purpose)\n  recorded: {w}\n  played:   {g}");
        }
    }

    /// <summary>
    /// The battle's replay file, read back and played in a fresh game: it must end where the battle ended, and the
    /// record says so (with the file's frame count, which changes only when the battle does).
    /// </summary>
    private static string Rerun(byte[] file)
    {
        var replay = ReplayCodec.Read(file);
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        using var t = new GameTestHost(Seed + 1000, dir);
        GameBoot.Boot(t.host, new BootOptions());
        ReplayPlayback.Begin(t.host, replay, "golden");
        Assert.True(t.RunUntil(() => ReplayPlayback.finished, RoyaleMaxSeconds + 60f), "the replay did not play to its end");
        Assert.True(ReplayPlayback.departedAt is null, $"the re-run departs from the recording by {ReplayPlayback.departedAt} s");
        Assert.True(ReplayPlayback.matches, "the re-run ends in another state than the battle recorded");
        return string.Create(CultureInfo.InvariantCulture, $"  replay: {replay.frameCount} frames, re-run to the same end\n");
    }

    /// <summary>One battle, as text: a header, then a line per fighter in id order, then the payout; and its replay file.</summary>
    private static (string record, byte[] replay) Play(string map, int mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        using var t = new GameTestHost(Seed, dir);
        Autoplay.enabled = true;
        // The result screen stays up, so the record is of this battle and not of the rematch autoplay would start.
        var press = Autoplay.pressMainButton;
        Autoplay.pressMainButton = b => { if (!MapItemGenerator.Instance.m_EndGame) press(b); };
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(mode, map, Bots);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), $"no battle on {map}");

        var gen = MapItemGenerator.Instance;
        var deaths = new Dictionary<string, int>(StringComparer.Ordinal);
        var onKill = new Action<KillEvent>(e => deaths[e.victimId] = deaths.GetValueOrDefault(e.victimId) + 1);
        EventBus.Instance.Subscribe<KillEvent>(onKill);
        float start = Time.time;
        int coinsBefore = UserDataManager.Instance.m_userInfo.coinNum, expBefore = UserDataManager.Instance.m_userInfo.expNum;
        bool ended;
        try
        {
            if (mode == 0) ended = t.RunUntil(() => gen.m_EndGame, DeathMatchSeconds);
            else ended = t.RunUntil(() => gen.m_EndGame && gen.GetRemainingPlayerNum() <= 1, RoyaleMaxSeconds);
        }
        finally
        {
            EventBus.UnsubscribeGlobal<KillEvent>(onKill);
        }
        float seconds = Time.time - start;

        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"battle {map} {(mode == 0 ? "deathmatch" : "royale")} seed {Seed} bots {Bots}: ")
         .Append(CultureInfo.InvariantCulture, $"{(ended ? "ended" : "still on")} after {seconds:0.0} s, {gen.GetRemainingPlayerNum()} standing, player rank index {gen.ranking.GetPlayerRankIndex()}\n");
        var order = gen.m_PlayerList.Select((p, i) => (p, i)).OrderBy(x => x.p.m_Id, StringComparer.Ordinal);
        foreach (var (p, rank) in order)
        {
            var b = p.m_BattleInfo;
            var at = p.m_Instance is { } go && go ? go.transform.position : Vector3.Zero;
            s.Append(CultureInfo.InvariantCulture,
                $"  {p.m_Id,-8} {(p.isAI ? "bot" : "you"),-3} rank {rank,2} kills {b.GetKillNum(),2} deaths {deaths.GetValueOrDefault(p.m_Id),2} coins {b.m_CoinsNum,3} exp {b.m_BattleExp,4} level {b.m_BattleLevel,2} {(p.m_Dead ? "down" : "up  ")} at ({Round(at.X)}, {Round(at.Z)})\n");
        }
        if (ended)
        {
            Assert.True(t.RunUntil(() => UIManager.IsShown(UIManager.strUIBattleOver), 10f), $"the battle-over screen did not show");
            t.Step(2);
        }
        var bic = BattleInfoController.Instance;
        var profile = UserDataManager.Instance.m_userInfo;
        s.Append(CultureInfo.InvariantCulture,
            $"  payout: kills {bic.m_killNum} picked {bic.seekReward} rank reward {bic.rankReward} defeat reward {bic.defeatReward} coins {bic.GetRewardCoin()} exp {bic.GetRewardExp()}; profile coins +{profile.coinNum - coinsBefore} exp +{profile.expNum - expBefore}; run kills {GameServices.root.run.kills} deaths {GameServices.root.run.deaths} coins {GameServices.root.run.coinsEarned}\n");
        Assert.True(t.errors.Count == 0, string.Join("\n", t.errors));
        var replay = ReplayRecorder.Snapshot(ReplayEnd.Quit);
        Assert.NotNull(replay);
        return (s.ToString(), ReplayCodec.Write(replay));
    }

    /// <summary>Half a metre: coarse enough that a last-bit difference in maths does not move a fighter, fine enough to see a changed path.</summary>
    private static string Round(float v) => (MathF.Round(v * 2f) / 2f + 0f).ToString("0.0", CultureInfo.InvariantCulture);
}
