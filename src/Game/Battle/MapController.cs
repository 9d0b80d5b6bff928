/*
 * Starts a battle from the values set on the map: Awake publishes this controller as the current
 * one, then Start resets the battle manager, has its spawner fill the map and passes on the
 * respawn delays.
 */
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>One per battle scene: when the scene starts it hands the map's spawn areas to the battle manager.</summary>
public sealed class MapController : Behaviour
{
    public Transform? spawnPointsForAI;
    public float spawnTimeForAI = 20f;
    public Transform? spawnPointsForGold;
    public float spawnTimeForGold = 8f;
    public Transform? spawnPointsForExp;
    public float spawnTimeForExp = 12f;
    public Transform? circlePoint;
    public bool isTutorial;
    public PlayerPosition[] playerPositions = Array.Empty<PlayerPosition>();

    public static MapController? current;

    static MapController()
    {
        Engine.Engine.resetHooks += () => current = null;
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        // If another controller woke before this one is destroyed, current already points to it
        // and must stay.
        if (ReferenceEquals(current, this)) current = null;
    }

    protected override void Start() => SetUpBattle();

    /// <summary>Fighters, coins and orbs for this map; the respawn delays come from the map.</summary>
    public void SetUpBattle()
    {
        var gen = MapItemGenerator.Instance;
        // Init goes first: it releases leftovers and empties the records, so earlier spawns would
        // be lost.
        gen.Init(BattleInfoController.Instance.m_BattleMode, isTutorial);
        BattleCircleController.instance?.Init(circlePoint);
        if (isTutorial) gen.spawner.CreatePlayers(playerPositions);
        else gen.spawner.CreatePlayers(spawnPointsForAI);
        gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Gold, spawnPointsForGold);
        gen.spawner.CreateMapItem(MapItemGenerator.MapItemType.Exp, spawnPointsForExp);
        // Init does not reset the three delays, so without these lines the previous map's would
        // carry over. Gold uses the diamond field: at 8, a collected coin's slot refills after 8
        // s.
        gen.m_diamondRefreshTime = spawnTimeForGold;
        gen.m_playerRefreshTime = spawnTimeForAI;
        gen.m_expRefreshTime = spawnTimeForExp;
        gen.spawner.PrewarmPools();
    }
}
