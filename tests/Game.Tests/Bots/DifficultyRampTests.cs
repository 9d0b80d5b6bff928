using System.Globalization;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Bots;

/// <summary>Run only when QUORVEL_RAMP_FIGURES=1: the seeded figures the ramp table is tuned by (a minute or two).</summary>
public sealed class RampFiguresFactAttribute : FactAttribute
{
    public RampFiguresFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (Environment.GetEnvironmentVariable("QUORVEL_RAMP_FIGURES") != "1") Skip = "the ramp's tuning figures run with QUORVEL_RAMP_FIGURES=1";
    }
}

/// <summary>The new player's ramp: gentle bots in the first battles, growing to the level band; the tutorial's last bot.</summary>
[Collection("game")]
public sealed class DifficultyRampTests
{
    private readonly ITestOutputHelper _out;
    public DifficultyRampTests(ITestOutputHelper output) { _out = output; }

    private static MapItemGenerator Gen => MapItemGenerator.Instance;
    private static PlayerController? Human => Gen.GetPlayerController(Gen.m_UserMapId);

    private static string Prefs(int battlesBefore) =>
        "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"BATTLE_COUNT\": " + battlesBefore.ToString(CultureInfo.InvariantCulture) + "}, \"floats\": {}, \"strings\": {\""
            + StoredPrefs.LAST_LOGIN_TIME + "\": \"" + StoredPrefs.FormatDateTime(GameCalendar.Now) + "\"}}";

    private static readonly KeyCode[] s_keys = { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D };

    /// <summary>
    /// One seeded battle on a shipped map with its own bot counts. The human autoplays, or (passive) walks a new
    /// random way every 1.5 s and never throws. Ends when the human falls, the battle ends or at <paramref name="cap"/>
    /// game seconds; the place is the human's on the board (battle royale: the fighters still up, plus one).
    /// </summary>
    private static (float seconds, int place, int kills, string prefs) Play(int seed, string prefs, int mode, string map, bool passive, float cap)
    {
        using var h = BootToMenu(seed: seed, prefsJson: prefs);
        Autoplay.enabled = !passive;
        Autoplay.Install();
        Autoplay.pressDelay = 1e6f;
        BattleLauncher.StartBattle(mode, map, null);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE && Human is { m_Dead: false }, 60f), "the battle did not start");
        UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        var walk = new Random(seed);
        var human = Human!;
        float start = Time.time;
        KeyCode held = KeyCode.W;
        int frame = 0, place = 99;
        while (!human.m_Dead && !Gen.m_EndGame && Time.time - start < cap)
        {
            if (passive && frame++ % 90 == 0)
            {
                Input.current.SetKey(held, false);
                held = s_keys[walk.Next(s_keys.Length)];
                Input.current.SetKey(held, true);
            }
            place = mode == 1 ? Gen.GetRemainingAINum() + 1 : Gen.ranking.GetPlayerRankIndex() + 1;
            h.Step(1);
            human = Human ?? human;
        }
        Input.current.SetKey(held, false);
        if (mode == 1 && !human.m_Dead && Gen.m_EndGame) place = 1;
        float alive = Time.time - start;
        int kills = human.m_BattleInfo.GetKillNum();
        Assert.Empty(h.errors);
        if (!passive)
        {
            // Paid, so the next battle starts from this one's profile.
            if (!human.m_Dead) human.m_playerHealth!.TakeDamage(PlayerController.KILLER_GOD, 100000, 0);
            var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
            h.RunUntil(() => over.gameObject.activeInHierarchy && over.shownSerial == Quorvel.UI.Battle.BattleScreens.battleSerial, 30f);
        }
        return (alive, place, kills, File.ReadAllText(Path.Combine(h.dataDir, Engine.Prefs.FileName)));
    }

    // A new player who walks about and never throws is mostly not finished off in the first minute of the first
    // battle. A battle is chaotic (a frame's difference deals another battle), so it is a share of seeded battles
    // on both maps rather than a few seeds that happened to pass; at this writing 19 to 23 of the 24 last it.
    [Fact]
    public void APassiveButMovingNewPlayerMostlyLastsAMinuteInTheFirstBattle()
    {
        var fell = new List<string>();
        for (int seed = 1; seed <= 12; seed++)
            foreach (var map in new[] { "Lowpoly01", "Lowpoly02" })
            {
                var r = Play(seed, Prefs(0), 0, map, passive: true, cap: 60f);
                if (r.seconds < 60f) fell.Add($"seed {seed} on {map} after {r.seconds:F0} s");
            }
        Assert.True(fell.Count <= 8, $"{fell.Count} of 24 passive players fell in the first minute: {string.Join("; ", fell)}");
    }

    // The shipped table: a step for the tutorial and each early battle, every figure growing towards the band.
    [Fact]
    public void TheShippedRampGrowsFromTheTutorialToTheBand()
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        Assert.Empty(cfg.m_BattleCfg!.botRamp.Select(BotRampStep.Problem).OfType<string>());
        var steps = Enumerable.Range(0, 6).Select(b => cfg.GetBotRamp(b, 1)).ToList();
        Assert.All(steps, s => Assert.NotNull(s));
        for (int i = 2; i < steps.Count; i++)
        {
            Assert.True(steps[i]!.accuracy >= steps[i - 1]!.accuracy, $"accuracy falls at battle {i}");
            Assert.True(steps[i]!.aggression >= steps[i - 1]!.aggression, $"aggression falls at battle {i}");
            Assert.True(steps[i]!.reaction <= steps[i - 1]!.reaction, $"reaction slows at battle {i}");
            Assert.True(steps[i]!.shootCD <= steps[i - 1]!.shootCD, $"the pause grows at battle {i}");
        }
        // It ends: a seasoned player (many battles, or a high level) meets the band in full.
        Assert.Null(cfg.GetBotRamp(30, 1));
        Assert.Null(cfg.GetBotRamp(1, 40));
    }

    [Theory]
    [InlineData(-0.1f, 1f, 0f, 1f)]
    [InlineData(1f, 1.5f, 0f, 1f)]
    [InlineData(1f, 1f, float.NaN, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void ABrokenRampStepIsLeftOut(float accuracy, float aggression, float reaction, float shootCD)
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        var kept = cfg.m_BattleCfg!.botRamp;
        try
        {
            cfg.m_BattleCfg.botRamp = [new BotRampStep { battleMin = 1, battleMax = 3, accuracy = accuracy, aggression = aggression, reaction = reaction, shootCD = shootCD }];
            Assert.Null(cfg.GetBotRamp(2, 1));
            Assert.Contains(ConfigValidator.Check(cfg), p => p.Contains("bot ramp step", StringComparison.Ordinal));
        }
        finally { cfg.m_BattleCfg.botRamp = kept; }
    }

    // The tutorial's bots stand still until one is left; that one fights back, and never takes the player below 30 %.
    [Fact]
    public void TheTutorialsLastBotFightsBackGently()
    {
        using var h = new GameTestHost(seed: 4);
        GameBoot.Boot(h.host, new BootOptions());
        Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_TUTORIAL
            && Human is { m_Dead: false }, 20f), "no tutorial");
        h.Step(30);
        var human = Human!;
        var bots = Gen.m_PlayerList.Where(p => p.isAI).ToList();
        Assert.True(bots.Count >= 2);
        float NextThrow(PlayerController p) => p.m_playerShoot!.nextShootTime;
        var quiet = bots.Select(NextThrow).ToList();
        h.Step(300);
        Assert.Equal(quiet, bots.Select(NextThrow).ToList()); // nobody throws while several stand

        foreach (var b in bots.Skip(1)) b.m_playerHealth!.TakeDamage(human.m_Id, 1000, 1001);
        var last = bots[0];
        int lowest = human.m_playerHealth!.m_CurrentHealth;
        bool hit = false;
        for (int i = 0; i < 60 * 40 && !hit; i++)
        {
            // Keep the last bot and the player close, so it has a target and cannot wander off.
            if (i % 60 == 0) last.m_Instance!.transform.position = human.m_Instance!.transform.position + new System.Numerics.Vector3(4f, 0f, 0f);
            h.Step(1);
            lowest = Math.Min(lowest, human.m_playerHealth.m_CurrentHealth);
            hit = lowest < human.m_playerHealth.m_MaxHealth;
        }
        var tree = last.m_Instance!.GetComponent<Quorvel.Engine.AI.BehaviourTree>();
        Assert.True(hit, $"the last tutorial bot never hit back: tree {tree?.isRunning} {tree?.enabled}, next throw {NextThrow(last)}, now {Time.time}, dead {last.m_Dead}, at {last.m_Instance.transform.position} vs {human.m_Instance!.transform.position}, active {last.m_Instance.activeInHierarchy}");
        for (int i = 0; i < 5; i++) human.m_playerHealth.TakeDamage(last.m_Id, 1000, 1001);
        Assert.False(human.m_Dead);
        Assert.True(human.m_playerHealth.m_CurrentHealth >= (int)(human.m_playerHealth.m_MaxHealth * MapItemGenerator.TutorialHealthFloor));
        Assert.True(h.errors.Count == 0, string.Join("\n", h.errors));
    }

    /// <summary>The figures the table is tuned by: the first battle of a passive-but-moving player, and the first five of the autoplayed one.</summary>
    [RampFiguresFact]
    public void Figures()
    {
        var maps = new[] { "Lowpoly01", "Lowpoly02" };
        var firstBattle = new List<float>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var r = Play(seed, Prefs(0), 0, maps[seed % 2], passive: true, cap: 400f);
            firstBattle.Add(r.seconds);
            _out.WriteLine($"passive player {seed}, first battle (death match, {maps[seed % 2]}): {r.seconds:F0} s");
        }
        int podium = 0, first = 0, n = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            string prefs = Prefs(0);
            for (int b = 1; b <= 5; b++)
            {
                // The tutorial leads into a death match; the player then takes turns.
                int mode = (b + 1) % 2;
                var r = Play(seed * 10 + b, prefs, mode, maps[(seed + b) % 2], passive: false, cap: 400f);
                prefs = r.prefs;
                n++;
                if (r.place <= 3) podium++;
                if (r.place == 1) first++;
                _out.WriteLine($"autoplay player {seed}, battle {b} ({(mode == 1 ? "royale" : "death match")}): {r.seconds:F0} s, place {r.place}, kills {r.kills}");
            }
        }
        firstBattle.Sort();
        _out.WriteLine($"passive first battle: min {firstBattle[0]:F0} s, median {firstBattle[firstBattle.Count / 2]:F0} s");
        _out.WriteLine($"autoplay first five: top three {podium}/{n} ({100 * podium / n} %), first place {first}/{n} ({100 * first / n} %)");
    }
}
