using FSM;
using Quorvel.Bots;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// Under autoplay, gives the human player's fighter the bots' brain (agent, turning, the shipped tree) whenever
/// a new body appears, runs the brain while the fighter may move and stops it when it is frozen or down, and
/// quits after the asked number of battles.
/// </summary>
public sealed class AutoplaySystem : EngineSystem
{
    public const string BrainPath = "AI/Bot";
    /// <summary>Game seconds between the last battle being played out and the quit.</summary>
    public const float QuitDelay = 2f;

    /// <summary>
    /// The brain switches the fighter's agent on and off before the agents move this frame, and reads whether the
    /// fighter may move before this frame's tweens run (their ends change fighters; seeded battles replay only in this order).
    /// </summary>
    public override Type[] runsBefore => s_before;
    private static readonly Type[] s_before = { typeof(NavigationSystem), typeof(Engine.Tweening.TweenSystem) };

    private GameObject? _body;
    private BehaviourTree? _tree;
    private NavMeshAgent? _agent;
    private PlayerMove? _move;
    private float _settledFor;

    internal static GameObject? HumanBody()
    {
        var go = MapItemGenerator.Instance.m_PlayerRecord?.player?.m_Instance;
        return go is not null && go ? go : null;
    }

    public override void Update()
    {
        if (!Autoplay.enabled || !GameManager.HasInstance) return;
        var state = GameManager.Instance.CurrentStateType;
        CheckQuit(state);
        if (state is not (StateType.GAME_STATE_BATTLE or StateType.GAME_STATE_TUTORIAL)) return;
        var gen = MapItemGenerator.Instance;
        var player = gen.m_PlayerRecord?.player;
        var body = HumanBody();
        if (player is not null && body is not null)
        {
            if (!ReferenceEquals(body, _body)) Attach(body);
            bool may = !player.m_Dead && _move is not null && _move.enabled && !gen.m_EndGame;
            if (_tree is not null)
            {
                if (may && !_tree.isRunning)
                {
                    _tree.Start(true);
                    _tree.enabled = true;
                }
                else if (!may && _tree.isRunning)
                {
                    _tree.Stop();
                    if (_agent is not null) _agent.enabled = false;
                }
            }
        }
    }

    // A fresh body of the human player (the battle's first, or a revival): the same parts a bot body has.
    private void Attach(GameObject body)
    {
        _body = body;
        _move = body.GetComponent<PlayerMove>();
        _agent = body.GetComponent<NavMeshAgent>();
        if (_agent is null)
        {
            _agent = body.AddComponent<NavMeshAgent>();
            _agent.radius = 0.4f;
            _agent.height = 1.8f;
            _agent.stoppingDistance = 0.3f;
        }
        _agent.enabled = false;
        _move?.InitAIMove();
        if (body.GetComponent<FaceNavMeshMovement>() is null) body.AddComponent<FaceNavMeshMovement>();
        _tree = body.GetComponent<BehaviourTree>();
        if (_tree is null)
        {
            var asset = ContentLoader.Load<BehaviourTreeAsset>(BrainPath);
            if (asset is null)
            {
                DebugHelper.LogError($"autoplay: no brain at {BrainPath}; the player's fighter stands still");
                return;
            }
            _tree = body.AddComponent<BehaviourTree>();
            _tree.startWhenEnabled = false;
            _tree.restartWhenComplete = true;
            _tree.resetValuesOnRestart = true;
            _tree.tree = asset;
        }
        DebugHelper.Log("autoplay: the player's fighter plays by itself");
    }

    private void CheckQuit(StateType state)
    {
        // A battle royale is watched until one fighter stands; other battles are over with their result screen.
        if (Autoplay.battlesToPlay is not int n || GameServices.root.run.battlesFinished < n || (state == StateType.GAME_STATE_BATTLE && !Autoplay.BattleSettled()) || !Autoplay.MayQuit())
        {
            _settledFor = 0f;
            return;
        }
        _settledFor += Time.unscaledDeltaTime;
        if (_settledFor >= QuitDelay) Application.Quit();
    }
}
