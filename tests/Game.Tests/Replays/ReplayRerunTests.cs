using CsCheck;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Replays;
using Quorvel.UI;
using Quorvel.UI.Offers;

namespace Quorvel.Game.Tests.Replays;

/// <summary>
/// A battle played with any stream of input — the stick held this way and that, the throw held or tapped, pauses,
/// skill cards taken — is recorded, and its replay played in a fresh game ends in the same state.
/// </summary>
[Collection("game")]
public sealed class ReplayRerunTests
{
    /// <summary>Input held for a number of frames.</summary>
    private readonly record struct Held(int frames, float h, float v, bool fire, bool paused, int card);

    private static readonly Gen<Held> HeldGen =
        Gen.Select(Gen.Int[1, 90], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Int[0, 3], Gen.Int[0, 9], Gen.Int[-1, 2])
            .Select(t => new Held(t.Item1, t.Item2, t.Item3, t.Item4 == 0, t.Item5 == 0, t.Item6));

    private static string FreshFolder(bool tutorialDone, int battlesPlayed = 0)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName),
            $"{{\"ints\": {{\"TUTORIAL_FINISH\": {(tutorialDone ? 1 : 0)}, \"BATTLE_COUNT\": {battlesPlayed}}}, \"floats\": {{}}, \"strings\": {{}}}}");
        return dir;
    }

    private static byte[] Record(int mode, string map, Held[] stream, int seed)
    {
        using var t = new GameTestHost(seed, FreshFolder(true));
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(mode, map, 5);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle");
        // Five seconds of running first, past the offer and a battle royale's count-down, so every stream moves the fighter.
        foreach (var held in stream.Prepend(new Held(300, 1f, 0.3f, false, false, -1)))
        {
            for (int i = 0; i < held.frames; i++)
            {
                VirtualInput.SetAxis(VirtualInput.Horizontal, held.h);
                VirtualInput.SetAxis(VirtualInput.Vertical, held.v);
                if (held.fire) VirtualInput.SetButtonDown(VirtualInput.Shoot); else VirtualInput.SetButtonUp(VirtualInput.Shoot);
                Time.timeScale = held.paused ? 0f : 1f;
                if (i == 0 && held.card >= 0 && LevelSkillController.FindHudPanel() is { } panel && panel.gameObject.activeSelf)
                    panel.items[held.card]?.OnItemClick();
                // The free-skill offer at the start (a video is ready by then) holds the battle until it is answered.
                if (UIManager.IsShown(UIManager.strUIFreeSkill))
                    UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.btnNo?.Press();
                t.Step(1);
            }
        }
        Time.timeScale = 1f;
        var replay = ReplayRecorder.Snapshot(ReplayEnd.Quit);
        Assert.NotNull(replay);
        Assert.Contains(replay.frames[..replay.frameCount], f => f.input.moveX != 0 || f.input.moveY != 0);
        Assert.Empty(t.errors);
        return ReplayCodec.Write(replay);
    }

    private static (bool matches, float? departed) Rerun(byte[] file, bool tutorialDone, int battlesPlayed = 0)
    {
        var replay = ReplayCodec.Read(file);
        using var t = new GameTestHost(99, FreshFolder(tutorialDone, battlesPlayed));
        GameBoot.Boot(t.host, new BootOptions());
        ReplayPlayback.Begin(t.host, replay, "test");
        Assert.True(t.RunUntil(() => ReplayPlayback.finished, 600f), "the replay did not play to its end");
        return (ReplayPlayback.matches, ReplayPlayback.departedAt);
    }

    [Fact]
    public void AnyInputStreamReRunsToTheStateItWasRecordedIn()
    {
        int run = 0;
        HeldGen.Array[5, 25].Sample(stream =>
        {
            run++;
            int mode = run % 2;
            var file = Record(mode, run % 3 == 0 ? "Lowpoly02" : "Lowpoly01", stream, 20 + run);
            var (matches, departed) = Rerun(file, tutorialDone: true);
            Assert.True(departed is null, $"the re-run departs by {departed} s");
            Assert.True(matches, "the re-run ends in another state");
        }, iter: 4, threads: 1);
    }

    [Fact]
    public void BattlesPlayedAfterTheTutorialAndTheMenusReRunToTheSameEnd()
    {
        // A new player's whole session in one game: the tutorial, the battle its wrap-up starts, then battles chosen
        // on the menu. What the tutorial, the menus and the earlier battles leave in the process (the state machine's
        // clock, the physics' reused slots, the pools, the profile levelled up at a result screen while the fight goes
        // on) must not reach the battle, or its replay departs in a fresh game.
        var files = new List<(byte[] file, bool tutorialDone)>();
        using (var t = new GameTestHost(3, FreshFolder(tutorialDone: false)))
        {
            GameBoot.Boot(t.host, new BootOptions());
            Autoplay.enabled = true;
            var saved = new HashSet<string>();
            Assert.True(t.RunUntil(() =>
            {
                if (ReplayRecorder.lastSaved is { } path && saved.Add(path)) files.Add((File.ReadAllBytes(path), true));
                return files.Count >= 3;
            }, 900f), $"{files.Count} battles recorded");
            Assert.Empty(t.errors);
        }
        for (int i = 0; i < files.Count; i++)
        {
            var (matches, departed) = Rerun(files[i].file, files[i].tutorialDone);
            Assert.True(departed is null && matches, $"battle {i + 1} of the session: the re-run {(departed is null ? "ends in another state" : $"departs by {departed} s")}");
        }
    }

    [Fact]
    public void TheBotsKeepTheBandTheBattleBeganWithWhenTheProfileLevelsUpDuringIt()
    {
        // A result screen pays the battle while a battle royale's last fighters play on; its re-run is not paid.
        using var t = new GameTestHost(5, FreshFolder(true));
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(1, "Lowpoly01", 5);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle");
        var bot = MapItemGenerator.Instance.m_PlayerList.First(p => p.isAI).m_playerShoot!;
        float cooldown = bot.GetAIFireCD();
        var profile = Quorvel.Profile.UserDataManager.Instance;
        profile.AddExp(1_000_000);
        Assert.True(profile.m_userInfo.level > 5);
        Assert.Equal(cooldown, bot.GetAIFireCD());
        Assert.Same(MapItemGenerator.Instance.m_AiAbility, MapItemGenerator.Instance.BotBand());
    }

    [Fact]
    public void AReplayWatchedWithAnotherProfileStillPlaysTheBattleRecorded()
    {
        // Recorded in a new player's first battle (its bots play gently), watched in a profile that has not done the
        // tutorial and has played many battles.
        var stream = new[] { new Held(120, 1f, 0f, true, false, -1), new Held(60, 0f, 0f, false, true, -1), new Held(600, -0.5f, 1f, true, false, 0) };
        var file = Record(1, "Lowpoly01", stream, 3);
        Assert.Equal(0, ReplayCodec.Read(file).battlesPlayed);
        var (matches, departed) = Rerun(file, tutorialDone: false, battlesPlayed: 50);
        Assert.True(departed is null && matches, $"the re-run departs by {departed} s");
    }
}
