using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.Services.Ads;
using WebAbout;

namespace Quorvel.Flow;

/// <summary>
/// The root every game service hangs off, made at boot (or at the first use in a test) and dropped by the
/// engine's reset, so a test builds and drops a whole game with one host. The plain services are owned here,
/// each made on its first use; the services that are components live on persistent objects of the world,
/// which the reset drops with it, and are reached through here too. The usual names (<c>UserDataManager.Instance</c>,
/// <c>MapItemGenerator.Instance</c>, …) read the same root.
/// </summary>
public sealed class GameServices
{
    private static GameServices? s_root;

    static GameServices()
    {
        Engine.Engine.resetHooks += () => s_root = null;
    }

    /// <summary>The root of the running game, made on first use.</summary>
    public static GameServices root => s_root ??= new GameServices();

    /// <summary>The root if one was made since the last reset (asking makes none).</summary>
    public static GameServices? existing => s_root;

    /// <summary>The boot makes the root before the first scene loads.</summary>
    public static GameServices Boot() => root;

    private GameManager? _game;
    private UserDataManager? _profile;
    private TaskInfoController? _tasks;
    private BattleInfoController? _battleInfo;
    private MapItemGenerator? _generator;
    private RunReport? _run;

    /// <summary>The game flow's state machines and main-thread queue.</summary>
    public GameManager game => _game ??= new GameManager();
    /// <summary>The player's profile and the stored records.</summary>
    public UserDataManager profile => _profile ??= new UserDataManager();
    /// <summary>The daily tasks.</summary>
    public TaskInfoController tasks => _tasks ??= new TaskInfoController();
    /// <summary>The running battle's mode, clock and the human player's reward figures.</summary>
    public BattleInfoController battleInfo => _battleInfo ??= new BattleInfoController();
    /// <summary>The battle's generator: fighters, pickups, ranking and the end of a battle.</summary>
    public MapItemGenerator generator => _generator ??= new MapItemGenerator(this);

    /// <summary>The run's counters (battles, the human player's kills, deaths and coins).</summary>
    public RunReport run => _run ??= new RunReport();

    /// <summary>The game state the flow is in, by name ("" before the flow starts).</summary>
    public string StateName()
    {
        if (_game is null) return "";
        var t = _game.CurrentStateType;
        return t == FSM.StateType.NONE ? "" : t.ToString();
    }

    internal bool hasGame => _game is not null;
    internal TaskInfoController? tasksIfMade => _tasks;

    /// <summary>The tables and records.</summary>
    public ConfigManager config => ConfigManager.Instance;
    /// <summary>The language texts.</summary>
    public LanguageManager language => LanguageManager._instance;
    /// <summary>The object pools.</summary>
    public PoolManager pools => PoolManager.Instance;
    /// <summary>The game server client.</summary>
    public WebManager web => WebManager.Instance;
    /// <summary>Music and effects (the launch scene makes the manager; null before it).</summary>
    public SoundManager? sound => SoundManager.current;
    /// <summary>The ads front.</summary>
    public AdsListener ads => AdsListener.Instance;
    /// <summary>The event bus.</summary>
    public EventBus events => EventBus.Instance;
    /// <summary>The host of timed sequences that outlive their object.</summary>
    public CoroutineManager coroutines => CoroutineManager.Instance;
}
