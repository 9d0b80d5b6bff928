using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Bots;

/// <summary>Whole battles on a shipped map, started the way --battle starts them, with the player's fighter on autoplay.</summary>
[Collection("game")]
public class BattleRoyaleTests
{
    /// <summary>How a battle went: who was left, when, and every kill in order ("time killer victim").</summary>
    public sealed record Outcome(int left, float seconds, int kills, int humanKills, string? winner, string killLog, string errors);

    /// <summary>
    /// Boots the game for a player past the tutorial, starts a battle royale of <paramref name="bots"/> bots and the
    /// player's fighter on <paramref name="map"/> and plays it until one fighter is left (or the time runs out).
    /// </summary>
    public static Outcome PlayRoyale(int seed, int bots, float maxSeconds = 600f, string map = "Lowpoly01", Action<float>? everyFrame = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        using var t = new GameTestHost(seed, dir);
        Autoplay.enabled = true;
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(1, map, bots);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle started");
        float start = Time.time;
        var gen = MapItemGenerator.Instance;
        var log = new List<string>();
        var onKill = new Action<KillEvent>(e => log.Add($"{Time.time - start:0.00} {e.killerId} {e.victimId}"));
        EventBus.Instance.Subscribe<KillEvent>(onKill);
        try
        {
            Assert.Equal(bots + 1, gen.m_PlayerList.Count);
            t.RunUntil(() =>
            {
                everyFrame?.Invoke(Time.time - start);
                return gen.GetRemainingPlayerNum() <= 1;
            }, maxSeconds);
            return new Outcome(gen.GetRemainingPlayerNum(), Time.time - start, log.Count, global::Quorvel.Flow.GameServices.root.run.kills, gen.GetPlayerALive()?.m_Id,
                string.Join("\n", log), string.Join("\n", t.errors));
        }
        finally
        {
            EventBus.UnsubscribeGlobal<KillEvent>(onKill);
        }
    }

    [Fact]
    public void ASeededTwelveFighterBattleRoyalePlaysOutToOneFighterAndReplaysTheSame()
    {
        var a = PlayRoyale(seed: 7, bots: 11);
        Assert.True(a.left == 1, $"{a.left} fighters left after {a.seconds} s");
        Assert.True(a.seconds < 600f, $"{a.seconds} s");
        // Everyone but the winner fell, each once.
        Assert.Equal(11, a.kills);
        Assert.Equal("", a.errors);
        var b = PlayRoyale(seed: 7, bots: 11);
        Assert.Equal(a, b);
    }
}
