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

/// <summary>The battle manager's end of a battle: who won, the end sequence, the fighters' control, the release.</summary>
public sealed partial class MapItemGenerator
{
    /// <summary>How long after the human player's fall the revive offer or the result screen comes.</summary>
    public const float EndGameDelay = 2f;
    public const float TutorialEndDelay = 1f;

    // ---------------------------------------------------------------- end of the battle

    /// <summary>
    /// The killer's and the victim's fighters ask this for their kill. The victim counts as fallen from the
    /// first of these calls, so the answer does not depend on whose handler runs first.
    /// </summary>
    public void CheckGameFinish(string killerId, string killedId)
    {
        int remain = CountAlive(killedId, false);
        bool idle = m_EndGameTask is null && !m_EndGame;
        if (m_IsTutorial && remain == 2 && killedId != m_UserMapId) WakeLastTutorialBot(killedId);
        if (m_BattleMode == 1 && !m_IsTutorial)
        {
            if (remain == 1)
            {
                var winner = FirstAlive(killedId);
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
        if ((!string.IsNullOrEmpty(m_UserMapId) && killedId == m_UserMapId) || (m_IsTutorial && remain == 1))
            m_EndGameTask = CoroutineManager.Instance.DoStartCoroutine(EndGame(killerId, remain));
    }

    /// <summary>The tutorial's last bot fights back, gently (the ramp's tutorial step, standing where it is), so the first battle is no cliff.</summary>
    private void WakeLastTutorialBot(string killedId)
    {
        foreach (var p in m_PlayerList)
        {
            if (!p.isAI || p.m_Dead || p.m_Id == killedId) continue;
            // Both sides of a kill ask: the bot wakes once.
            if (ReferenceEquals(_wokenTutorialBot, p)) return;
            _wokenTutorialBot = p;
            DebugHelper.Log("tutorial: the last bot fights back");
            EnableAIControl(p);
            // It stands its ground: it turns and throws at a player who comes close, and never runs off.
            if (p.m_Instance?.GetComponent<NavMeshAgent>() is { } agent) agent.speed = 0f;
            return;
        }
    }

    private PlayerController? _wokenTutorialBot;

    /// <summary>In the tutorial a hit never takes the human player below this share of their health.</summary>
    public const float TutorialHealthFloor = 0.3f;

    private IEnumerator EndGame(string killerId, int remainNum)
    {
        DebugHelper.Log("EndGame");
        if (m_IsTutorial)
        {
            m_EndGame = true;
            yield return new WaitForSeconds(TutorialEndDelay);
            m_EndGameTask = null;
            // The screens say what comes next; the first real battle loads after that (GameStateTutorial.LoadFirstBattle).
            MessageEventManager.Instance.TriggerEvent(EventType.BATTLE_TUTORIAL_OVER, new TutorialOverEvent());
            yield break;
        }
        yield return new WaitForSeconds(EndGameDelay);
        BattleHooks.setSettlementUserData?.Invoke();
        bool videoReady = PlayerInput.VideoReady();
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
        m_EndGameTask = null;
    }

    public void ShowGameOverUI()
    {
        m_EndGame = true;
        var bus = MessageEventManager.Instance;
        bus.TriggerEvent(EventType.BATTLE_UPDATE_RANK, new RankEvent());
        // The battle settles itself, once, whether a screen shows it or not; the screens hear what it paid.
        int rank = GetPlayerRankIndex();
        var paid = BattlePayout.Settle(BattleInfoController.Instance, rank, Profile.UserDataManager.Instance, Profile.TaskInfoController.Instance);
        bus.TriggerEvent(EventType.BATTLE_GAME_FINISH, new FinishEvent(rank, paid));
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
            tree.resetValuesOnRestart = true;
            tree.Start(true);
            tree.enabled = true;
        }
        var agent = go.GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = true;
        player.EnableControl();
    }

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
            // The fallen are skipped, so releasing the freeze does not give them control back.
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
            // Taken before the player's Release, so the body can still go back to its pool
            // whatever Release does to m_Instance.
            var go = rec.player?.m_Instance;
            if (rec.player is not null && go is not null && go)
            {
                rec.player.Release();
                DisableAIControl(rec.player);
                var po = go.GetComponent<PoolObject>();
                // IsPooled prevents a second return of the same body; one whose pool is not in
                // poolMap stays where it is.
                if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
            }
            else
            {
                // A fighter waiting to respawn has no body but is still released; the record's map
                // item, if any, is returned here.
                rec.player?.Release();
                var item = rec.itemControl;
                if (item is not null && item)
                {
                    var po = item.GetComponent<PoolObject>();
                    if (po is not null && !po.IsPooled && pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
                }
            }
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
        // With the flag cleared, the records emptied and the task null, a second Release right
        // after has nothing left to do.
        if (_listening)
        {
            SafeRemove(EventType.BATTLE_UPDATE_EXP, _updateBattleRank);
            _listening = false;
        }
    }
}
