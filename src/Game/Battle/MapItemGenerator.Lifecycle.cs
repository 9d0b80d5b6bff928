/*
 * Carries a battle from the first death or pickup to its teardown. A vanished fighter, coin or orb
 * goes through OnDisappear to a Refresh coroutine, which waits, looks for a place and puts a new
 * record under the same id. Kills go to CheckGameFinish, which may start EndGame; that leads to a
 * new scene, a revive offer or ShowGameOverUI. The steps share m_itemRecordDic, m_PlayerList and
 * the coroutine handles: refreshTask on a record and m_EndGameTask for the battle. Release stops
 * whatever those handles still hold, so it has to run before the next scene takes over.
 */
using System.Collections;
using System.Numerics;
using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.UI;
using static Quorvel.Core.MessageEventManager;

namespace Quorvel.Battle;

public sealed partial class MapItemGenerator
{
    /// <summary>How long after the human player's fall the revive offer or the result screen comes.</summary>
    public const float EndGameDelay = 2f;
    /// <summary>
    /// Seconds between the tutorial's last kill and the change to the loading state.
    /// </summary>
    public const float TutorialEndDelay = 1f;
    public const float PlayerRebornDelay = 0.1f;

    // ---------------------------------------------------------------- disappearance and respawn

    /// <summary>A bot died: its control stops and, outside battle royale, it comes back later.</summary>
    public void OnAIDead(string recordId)
    {
        var rec = GetRecord(recordId);
        if (rec is null) return;
        // Runs before OnDisappear checks the mode, so a bot stops acting in battle royale too,
        // where it will not return.
        DisableAIControl(rec.player);
        OnDisappear(MapItemType.Player, recordId);
    }

    /// <summary>A coin or orb was collected, or a bot died: the slot refills after the kind's delay (no bot returns in battle royale).</summary>
    public void OnDisappear(MapItemType itemType, string id)
    {
        if (itemType == MapItemType.Player && m_BattleMode == 1) return;
        var rec = GetRecord(id);
        if (rec is null) return;
        StartRefresh(rec, itemType, id, false);
    }

    /// <summary>After a finished revive video: the human player returns 0.1 s later.</summary>
    public void RebornPlayer()
    {
        var rec = m_PlayerRecord;
        if (rec is null) return;
        StartRefresh(rec, MapItemType.Player, m_UserMapId, true);
        // Counted when the revive is requested, not when it succeeds; with the count above 0,
        // EndGame goes to the result screen instead of a second offer.
        m_PlayerRebornTimes++;
    }

    /// <summary>
    /// Keeps one pending respawn per record: a newer request stops the older one and its wait
    /// starts over.
    /// </summary>
    private void StartRefresh(MapItemRecord rec, MapItemType itemType, string id, bool player)
    {
        if (rec.refreshTask is not null) CoroutineManager.Instance.DoStopCoroutine(rec.refreshTask);
        rec.refreshTask = CoroutineManager.Instance.DoStartCoroutine(Refresh(itemType, id, player));
    }

    private float DelayOf(MapItemType t) => t switch
    {
        MapItemType.Gold => m_diamondRefreshTime,
        MapItemType.Exp => m_expRefreshTime,
        _ => m_playerRefreshTime,
    };

    /// <summary>
    /// With player true this is the human's revive: the short delay applies, the distance test is
    /// passed, and GeneratePlayer gets true for both isPlayer and reborn. A retry goes through
    /// StartRefresh and so waits the full delay again.
    /// </summary>
    private IEnumerator Refresh(MapItemType itemType, string id, bool player)
    {
        yield return new WaitForSeconds(player ? PlayerRebornDelay : DelayOf(itemType));
        // The record is looked up after the wait, because the id may have left the dictionary
        // meanwhile; then nothing respawns.
        if (!m_itemRecordDic.TryGetValue(id, out var rec)) yield break;
        // Cleared before any retry below, or StartRefresh would stop the very coroutine that is
        // calling it.
        rec.refreshTask = null;
        if (itemType != MapItemType.Player)
        {
            var again = GenerateMapItem(itemType, rec.configIndex, id);
            // The new record keeps the id and area of the old one. When no point or pooled copy is
            // found the slot is dropped, without a retry.
            if (again is not null) m_itemRecordDic[id] = again;
            else m_itemRecordDic.Remove(id);
            yield break;
        }

        // Spawn areas are keyed from PlayerKeyBase + 1 upwards, while tutorial fighters carry
        // PlayerKeyBase itself, so this lookup finds nothing for them.
        if (!m_playerCfgDic.TryGetValue(rec.configIndex, out var cfg) || cfg.itemTransform is null)
        {
            // Tutorial fighters have fixed places, not areas: they do not come back.
            DebugHelper.Log($"fighter {id} has no spawn area; it does not come back");
            yield break;
        }
        var pos = FindPlayerPosInNavMap(cfg.itemTransform.position, cfg.radius);
        // Zero means no ground was found. For the human player the point is only a fallback, since
        // GeneratePlayer searches around the circle's centre when a battle circle exists.
        if (pos == Vector3.Zero)
        {
            StartRefresh(rec, itemType, id, player);
            yield break;
        }
        var human = HumanObject;
        // A bot must not appear close to the human player. The test uses the point just drawn, so
        // a retry can succeed with another point even if the human stands still.
        bool comeBack = id == m_UserMapId
            || string.IsNullOrEmpty(m_UserMapId)
            || player
            || human is null
            || Vector3.Distance(human.transform.position, pos) >= AI_Refresh_Distance;
        if (!comeBack)
        {
            DebugHelper.Log("RefreshPlayer  fail,  player  near");
            StartRefresh(rec, itemType, id, player);
            yield break;
        }
        int index = GetPlayerIndexInList(id);
        var back = GeneratePlayer(rec.configIndex, id, pos, player, m_IsTutorial, player);
        if (back?.player is null)
        {
            if (player)
            {
                DebugHelper.LogError("the human player could not be revived; the battle ends");
                ShowGameOverUI();
            }
            else StartRefresh(rec, itemType, id, false); // a passing shortage (no free body): try again later
            yield break;
        }
        m_itemRecordDic[id] = back;
        // A returning bot has a new PlayerController, which takes the old one's place in the list
        // so that the id is not listed twice.
        if (index >= 0) m_PlayerList[index] = back.player;
        else m_PlayerList.Add(back.player);
    }

    // ---------------------------------------------------------------- end of the battle

    /// <summary>
    /// Every living fighter asks this for every kill. The victim counts as fallen from the first of these
    /// calls, so the answer does not depend on which fighter's handler runs first.
    /// </summary>
    public void CheckGameFinish(string killerId, string killedId)
    {
        int remain = CountAlive(killedId, false);
        // Several fighters report the same kill, so this keeps a second EndGame from starting
        // while one is pending or after the battle has ended.
        bool idle = m_EndGameTask is null && !m_EndGame;
        if (m_BattleMode == 1 && !m_IsTutorial)
        {
            if (remain == 1)
            {
                var winner = FirstAlive(killedId);
                // Outside the idle check on purpose of order: if the human falls with two bots
                // left, EndGame is already pending when one bot beats the other, and the winner
                // still celebrates.
                if (winner is not null)
                {
                    DisableAIControl(winner);
                    winner.m_PlayerMove?.VictoryAnimate();
                }
                if (idle) m_EndGameTask = CoroutineManager.Instance.DoStartCoroutine(EndGame(killerId, 1));
            }
            else if (killedId == m_UserMapId && idle)
                m_EndGameTask = CoroutineManager.Instance.DoStartCoroutine(EndGame(killerId, remain));
            return;
        }
        if (!idle) return;
        // Outside battle royale bots return, so their deaths end nothing; only the human's fall
        // does, or a tutorial with one fighter left.
        if ((!string.IsNullOrEmpty(m_UserMapId) && killedId == m_UserMapId) || (m_IsTutorial && remain == 1))
            m_EndGameTask = CoroutineManager.Instance.DoStartCoroutine(EndGame(killerId, remain));
    }

    private IEnumerator EndGame(string killerId, int remainNum)
    {
        DebugHelper.Log("EndGame");
        if (m_IsTutorial)
        {
            // Set before the wait, so that kills reported after the handle is cleared cannot start
            // a second ending.
            m_EndGame = true;
            yield return new WaitForSeconds(TutorialEndDelay);
            m_EndGameTask = null;
            var scene = SceneLoadManager.RandomBattleScene();
            GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, 2, scene);
            BattleInfoController.Instance.m_BattleMode = 0;
            yield break;
        }
        yield return new WaitForSeconds(EndGameDelay);
        BattleHooks.setSettlementUserData?.Invoke();
        bool videoReady = BattleHooks.isRewardVideoReady?.Invoke() ?? false;
        // The offer needs a ready video, a killer other than KILLER_GOD, at least two fighters
        // left and no earlier revive. Falling to a bot with 3 left can bring the offer; with 1
        // left it is the result screen.
        if (!videoReady || killerId == PlayerController.KILLER_GOD || remainNum < 2 || m_PlayerRebornTimes > 0 || BattleHooks.openRebornOffer is null)
        {
            EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Reborn0");
            ShowGameOverUI();
        }
        else
        {
            EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Reborn1");
            BattleHooks.openRebornOffer();
        }
        // After an offer m_EndGame is still false, so clearing the handle lets a revived player's
        // next fall start EndGame again.
        m_EndGameTask = null;
    }

    public void ShowGameOverUI()
    {
        m_EndGame = true;
        var bus = MessageEventManager.Instance;
        bus.TriggerEvent(EventType.BATTLE_UPDATE_RANK, new RankEvent());
        bus.TriggerEvent(EventType.BATTLE_GAME_FINISH, new FinishEvent(GetPlayerRankIndex()));
        BattleHooks.fillBattleOver?.Invoke();
        UIManager.Show(UIManager.strUIBattleOver);
        BattleHooks.showInterstitial?.Invoke();
        // Both EndGame and a failed revive can lead here, so the flag keeps one battle from being
        // counted twice.
        if (!_finishCounted && !m_IsTutorial)
        {
            _finishCounted = true;
            RunReport.battlesFinished++;
        }
    }

    // ---------------------------------------------------------------- control

    public void EnableAIControl(PlayerController? player)
    {
        var go = player?.m_Instance;
        if (player is null || go is null || !go) return;
        var tree = go.GetComponent<BehaviourTree>();
        if (tree is not null)
        {
            // Set before Start, so that the restart already runs with reset values.
            tree.resetValuesOnRestart = true;
            tree.Start(true);
            tree.enabled = true;
        }
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = true;
        player.EnableControl();
    }

    /// <summary>
    /// Also used on a human winner: the tree and agent are touched only where present, and
    /// DisableControl runs either way.
    /// </summary>
    public void DisableAIControl(PlayerController? player)
    {
        var go = player?.m_Instance;
        if (player is null || go is null || !go) return;
        var tree = go.GetComponent<BehaviourTree>();
        if (tree is not null)
        {
            tree.Stop();
            tree.enabled = false;
        }
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = false;
        player.DisableControl();
    }

    /// <summary>Freezes (false) or releases (true) every living fighter, animation included.</summary>
    public void SetPlayerActive(bool active)
    {
        for (int i = 0; i < m_PlayerList.Count; i++)
        {
            var p = m_PlayerList[i];
            // The dead are skipped, so releasing the freeze does not give a fallen bot its control
            // back.
            if (p.m_Dead) continue;
            if (p.isAI)
            {
                if (active) EnableAIControl(p); else DisableAIControl(p);
            }
            else if (active) p.EnableControl();
            else p.DisableControl();
            p.EnableAnimator(active);
        }
    }

    /// <summary>The HUD's exit button: the human player falls to "GOD".</summary>
    public void KillUser() => m_PlayerRecord?.player?.Kill();

    /// <summary>End of the battle or tutorial state: everything spawned goes back, pending respawns stop.</summary>
    public void Release()
    {
        var pools = PoolManager.Instance;
        var tasks = CoroutineManager.Instance;
        foreach (var rec in m_itemRecordDic.Values)
        {
            var go = rec.player?.m_Instance;
            if (rec.player is not null && go is not null && go)
            {
                rec.player.Release();
                DisableAIControl(rec.player);
                var po = go.GetComponent<PoolObject>();
                // A body already in its pool, or whose pool is no longer registered, is not
                // returned, which avoids handing the same copy back twice.
                if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
            }
            else
            {
                // Reached by coins and orbs, which have no player, and by fighters whose body is
                // gone but whose controller still needs its release.
                rec.player?.Release();
                var item = rec.itemControl;
                if (item is not null && item)
                {
                    var po = item.GetComponent<PoolObject>();
                    if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
                }
            }
            // Must happen before the dictionary is cleared, since the records hold the only
            // handles used to stop these coroutines.
            if (rec.refreshTask is not null)
            {
                tasks.DoStopCoroutine(rec.refreshTask);
                rec.refreshTask = null;
            }
        }
        m_itemRecordDic.Clear();
        if (m_EndGameTask is not null)
        {
            // An end sequence left running would open the result screen over the next scene.
            tasks.DoStopCoroutine(m_EndGameTask);
            m_EndGameTask = null;
        }
        // The flag makes a repeated Release skip the removal.
        if (_listening)
        {
            SafeRemove(EventType.BATTLE_UPDATE_EXP, _updateBattleRank);
            _listening = false;
        }
    }
}
