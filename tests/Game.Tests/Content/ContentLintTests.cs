using System.Text.Json;
using System.Text.RegularExpressions;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Offers;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// Everything we ship, used the way the game uses it: every scene entered as the game enters it, every
/// template instantiated, every panel shown in both languages, every sprite a file or the code names
/// present in its atlas. A run is clean when no error line is logged and no text key or sprite is missing.
/// The lists come from the content folder, so a new scene, template or panel joins by being shipped.
/// Text keys written in the code, the content and the tables are checked statically in
/// <see cref="Localisation.LanguageKeyCoverageTests"/>; here every key looked up while the game runs must be there too.
/// </summary>
[Collection("game")]
public sealed partial class ContentLintTests
{
    private const int Bots = 6;

    // Warnings that mean broken content rather than a passing condition.
    private static readonly Regex[] ContentWarnings = { MissingText(), NoSprite(), NoAtlas() };

    [GeneratedRegex(@"language text '.*' is missing")]
    private static partial Regex MissingText();

    [GeneratedRegex(@"config: atlas .* has no sprite '")]
    private static partial Regex NoSprite();

    [GeneratedRegex(@"config: atlas .* is not in the content; its icons stay empty")]
    private static partial Regex NoAtlas();

    /// <summary>A booted game: past the tutorial unless <paramref name="freshInstall"/>; error lines and content warnings collected.</summary>
    private sealed class Run : IDisposable
    {
        public readonly GameTestHost t;
        public readonly List<string> problems = new();

        public Run(bool freshInstall = false, string? scene = null, string language = "English", int seed = 5)
        {
            var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            if (!freshInstall)
                File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
            // Loaded content is cached across worlds: each check reads it afresh, so its own problems show.
            ContentLoader.ClearCache();
            t = new GameTestHost(seed, dir);
            Log.lineLogged += OnLine;
            GameBoot.Boot(t.host, new BootOptions { scene = scene, settings = new Dictionary<string, string> { ["language"] = language } });
        }

        private void OnLine(LogLevel level, string line)
        {
            if (level == LogLevel.Error || (level == LogLevel.Warning && ContentWarnings.Any(w => w.IsMatch(line))))
                lock (problems) problems.Add($"[{level}] {line}");
        }

        public bool InState(StateType s) => GameManager.HasInstance && GameManager.Instance.CurrentStateType == s;

        public void Reach(StateType s, float seconds = 30f) => Assert.True(t.RunUntil(() => InState(s), seconds), $"the game did not reach {s}");

        public void StartBattle(string map, int mode)
        {
            Reach(StateType.GAME_STATE_MAIN);
            BattleLauncher.StartBattle(mode, map, Bots);
            Reach(StateType.GAME_STATE_BATTLE);
            Assert.Equal(map, SceneManager.activeSceneName);
        }

        public void AssertClean(string what)
        {
            lock (problems) Assert.True(problems.Count == 0, $"{what}:\n{string.Join("\n", problems.Distinct())}");
        }

        public void Dispose()
        {
            Log.lineLogged -= OnLine;
            t.Dispose();
        }
    }

    private static string ContentRoot => ContentPaths.root;

    /// <summary>The content files under <paramref name="folder"/> as resource paths ("Prefabs/UI/UIMain").</summary>
    private static IEnumerable<string> ResourcePaths(string folder, string extension = ".json")
        => Directory.EnumerateFiles(Path.Combine(ContentRoot, folder), "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(ContentRoot, f), null)!.Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>The lint's own check: a text key that is not there makes a run unclean, however the game words the line today.</summary>
    [Fact]
    public void AMissingTextKeyMakesARunUnclean()
    {
        using var run = new Run();
        run.Reach(StateType.GAME_STATE_MAIN);
        run.AssertClean("the menu");
        LanguageManager._instance.GetTextByKey("lintProbeNoSuchKey");
        lock (run.problems) Assert.Contains(run.problems, p => p.Contains("'lintProbeNoSuchKey'", StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- scenes

    [Fact]
    public void AFirstRunEntersTheLaunchSceneAndTheTutorialCleanly()
    {
        using var run = new Run(freshInstall: true);
        run.Reach(StateType.GAME_STATE_TUTORIAL);
        Assert.Equal(SceneLoadManager.strTutorial, SceneManager.activeSceneName);
        run.t.Step(5 * 60);
        run.AssertClean("first run into the tutorial");
    }

    public static TheoryData<string, int> Battles()
    {
        var d = new TheoryData<string, int>();
        foreach (var map in SceneLoadManager.strBattles) { d.Add(map, 0); d.Add(map, 1); }
        return d;
    }

    /// <summary>Every battle map in both modes, from the main menu through the loading state; a fallen bot comes back in a death match.</summary>
    [Theory]
    [MemberData(nameof(Battles))]
    public void EveryBattleMapPlaysCleanlyInBothModes(string map, int mode)
    {
        using var run = new Run();
        run.StartBattle(map, mode);
        var gen = MapItemGenerator.Instance;
        var human = gen.m_PlayerRecord!.player!;
        // A bot from another area than the player's: nobody comes back within reach of the (idle) player.
        var victim = gen.m_PlayerList.First(p => p.isAI && !p.m_Dead && gen.GetRecord(p.m_Id)!.configIndex != gen.m_PlayerRecord.configIndex);
        var id = victim.m_Id;
        victim.m_playerHealth!.TakeDamage(human.m_Id, victim.m_playerHealth.m_CurrentHealth, 0);
        run.t.Step(2);
        Assert.True(gen.GetPlayerController(id)?.m_Dead ?? true, $"{id} did not fall");
        if (mode == 0)
        {
            Assert.True(run.t.RunUntil(() => gen.GetPlayerController(id) is { m_Dead: false }, gen.m_playerRefreshTime + 15f), $"{id} did not come back on {map}");
        }
        else run.t.Step(10 * 60);
        run.AssertClean($"{map} in mode {mode}");
    }

    /// <summary>The human player falls, takes the revive offer, watches the video to its end and is back in the battle.</summary>
    [Theory]
    [MemberData(nameof(Battles))]
    public void TheRevivePointWorksOnEveryBattleMap(string map, int mode)
    {
        using var run = new Run();
        run.StartBattle(map, mode);
        var gen = MapItemGenerator.Instance;
        Assert.True(run.t.RunUntil(() => BattleHooks.isRewardVideoReady?.Invoke() ?? false, 30f), "no revive video became ready");
        var bot = gen.m_PlayerList.First(p => p.isAI && !p.m_Dead);
        var health = gen.m_PlayerRecord!.player!.m_playerHealth!;
        health.TakeDamage(bot.m_Id, health.m_CurrentHealth, 0);
        Assert.True(run.t.RunUntil(() => UIManager.IsShown(UIManager.strUIReborn), 10f), "the revive offer did not open");
        var offer = UIManager.GetPanel<UIReborn>(UIManager.strUIReborn)!;
        offer.btnReborn!.Press();
        Assert.True(run.t.RunUntil(() => !UIManager.IsShown(UIManager.strUIReborn) && run.problems.Count == 0 && gen.m_PlayerRecord?.player is { m_Dead: false }
                                         || run.problems.Count > 0 || gen.m_EndGame, 60f), "the revive did not settle");
        run.AssertClean($"revive on {map} in mode {mode}");
        var human = gen.m_PlayerRecord!.player!;
        Assert.False(human.m_Dead, "the human player is still down");
        Assert.False(gen.m_EndGame, "the battle ended instead");
        Assert.True(Engine.Navigation.NavMesh.SamplePosition(human.m_Instance!.transform.position, out _, 1f, Engine.Navigation.NavMesh.AllAreas), "revived off the walkable ground");
    }

    /// <summary>Scenes the game does not enter by itself (the development scenes) start cleanly with --scene.</summary>
    public static TheoryData<string> DevelopmentScenes()
    {
        var game = new HashSet<string>(SceneLoadManager.strBattles.Append(SceneLoadManager.strLaunch).Append(SceneLoadManager.strMain)
            .Append(SceneLoadManager.strTutorial).Append(SceneLoadManager.strLoading), StringComparer.Ordinal);
        var d = new TheoryData<string>();
        foreach (var p in ResourcePaths("Scenes")) if (!game.Contains(p["Scenes/".Length..])) d.Add(p["Scenes/".Length..]);
        return d;
    }

    [Theory]
    [MemberData(nameof(DevelopmentScenes))]
    public void EveryDevelopmentSceneStartsCleanly(string scene)
    {
        using var run = new Run(scene: scene);
        run.t.Step(120);
        Assert.Equal(scene, SceneManager.activeSceneName);
        run.AssertClean($"scene {scene}");
    }
    // ---------------------------------------------------------------- templates and panels

    /// <summary>Every template under Prefabs, instantiated in a running battle (panels under the UI canvas), lives a few frames and goes.</summary>
    [Fact]
    public void EveryTemplateInstantiatesCleanly()
    {
        using var run = new Run();
        run.StartBattle(SceneLoadManager.strBattles[0], 0);
        run.AssertClean("the battle before the templates");
        var canvas = UIController.instance!.uiCanvas!;
        var failed = new List<string>();
        int count = 0;
        foreach (var path in ResourcePaths("Prefabs"))
        {
            lock (run.problems) run.problems.Clear();
            var template = ContentLoader.Load<GameObject>(path);
            GameObject? copy = null;
            if (template is not null)
            {
                copy = path.StartsWith("Prefabs/UI/", StringComparison.Ordinal)
                    ? GameObject.Instantiate(template, canvas.transform, false)
                    : GameObject.Instantiate(template, new System.Numerics.Vector3(0, 0.5f, 0), System.Numerics.Quaternion.Identity);
                count++;
            }
            else lock (run.problems) run.problems.Add("does not load");
            run.t.Step(3);
            if (copy is not null && copy) GameObject.Destroy(copy);
            run.t.Step(1);
            lock (run.problems) if (run.problems.Count > 0) failed.Add($"{path}: {string.Join(" | ", run.problems.Distinct())}");
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        Assert.True(count > 40, $"only {count} templates found");
    }

    /// <summary>The panels we ship: every template under Prefabs/UI whose root is a panel, with the name it registers under (the template's name but for a few, such as "TaskPanel").</summary>
    private static List<(string template, string panel)> ShippedPanelTemplates()
    {
        var names = new List<(string, string)>();
        foreach (var path in ResourcePaths("Prefabs/UI"))
        {
            var template = ContentLoader.Load<GameObject>(path);
            if (template?.GetComponent<GUIControl>() is { } panel) names.Add((path[(path.LastIndexOf('/') + 1)..], panel.Name));
        }
        return names;
    }

    /// <summary>Every shipped panel, shown from the main menu and hidden again, in both languages.</summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void EveryPanelShowsCleanlyInBothLanguages(string language)
    {
        using var run = new Run(language: language);
        run.Reach(StateType.GAME_STATE_MAIN);
        run.t.Step(30);
        run.AssertClean("the main menu");
        var panels = ShippedPanelTemplates();
        Assert.Contains(panels, p => p.template == UIManager.strUIBattleOver);
        var canvas = UIController.instance!.uiCanvas!;
        var failed = new List<string>();
        foreach (var (template, name) in panels)
        {
            lock (run.problems) run.problems.Clear();
            if (UIManager.GetUI(name) is null) UIManager.LoadUI(canvas, template, false);
            UIManager.Show(name);
            run.t.Step(60);
            bool shown = UIManager.IsShown(name) || UIManager.GetUI(name) is { activeSelf: true };
            UIManager.Hide(name);
            run.t.Step(10);
            lock (run.problems)
            {
                if (!shown && UIManager.GetUI(name) is null) run.problems.Add("does not load as a panel");
                if (run.problems.Count > 0) failed.Add($"{name}: {string.Join(" | ", run.problems.Distinct())}");
            }
        }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    // ---------------------------------------------------------------- sprites

    [GeneratedRegex(@"""(Atlas/[A-Za-z0-9_]+):([^""]+)""")]
    private static partial Regex SpriteReference();

    /// <summary>Every "Atlas/Name:sprite" written in the content or the game's code names a sprite its atlas holds.</summary>
    [Fact]
    public void EverySpriteReferencedIsInItsAtlas()
    {
        using var t = new GameTestHost();
        var repo = Directory.GetParent(ContentRoot)!.FullName;
        var files = Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(repo, "src", "Game"), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")));
        var missing = new List<string>();
        int seen = 0;
        foreach (var file in files)
            foreach (Match m in SpriteReference().Matches(File.ReadAllText(file)))
            {
                seen++;
                if (ContentLoader.Load<Engine.Rendering.Sprite>(m.Groups[1].Value + ":" + m.Groups[2].Value) is null)
                    missing.Add($"{m.Groups[1].Value}:{m.Groups[2].Value} ({Path.GetRelativePath(repo, file)})");
            }
        Assert.True(missing.Count == 0, "missing sprites:\n" + string.Join("\n", missing.Distinct()));
        Assert.True(seen > 50, $"only {seen} sprite references found");
    }
}
