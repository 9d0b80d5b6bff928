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
using static Quorvel.Battle.MapItemGenerator;

namespace Quorvel.Battle;

/// <summary>A battle's end: who won, the end sequence (revive offer or result), the tutorial's last bot.</summary>
public sealed class BattleEnding
{
    private readonly MapItemGenerator _battle;

    internal BattleEnding(MapItemGenerator battle) => _battle = battle;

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
        int remain = _battle.CountAlive(killedId, false);
        bool idle = _battle.m_EndGameTask is null && !_battle.m_EndGame;
        if (_battle.m_IsTutorial && remain == 2 && killedId != _battle.m_UserMapId) WakeLastTutorialBot(killedId);
        if (_battle.m_BattleMode == 1 && !_battle.m_IsTutorial)
        {
            if (remain == 1)
            {
                var winner = _battle.FirstAlive(killedId);
                if (winner is not null)
                {
                    _battle.DisableAIControl(winner);
                    winner.m_PlayerMove?.VictoryAnimate();
                }
                if (idle) _battle.m_EndGameTask = _battle.services.coroutines.DoStartCoroutine(EndGame(killerId, 1));
            }
            else if (killedId == _battle.m_UserMapId && idle)
                _battle.m_EndGameTask = _battle.services.coroutines.DoStartCoroutine(EndGame(killerId, remain));
            return;
        }
        if (!idle) return;
        if ((!string.IsNullOrEmpty(_battle.m_UserMapId) && killedId == _battle.m_UserMapId) || (_battle.m_IsTutorial && remain == 1))
            _battle.m_EndGameTask = _battle.services.coroutines.DoStartCoroutine(EndGame(killerId, remain));
    }

    /// <summary>The tutorial's last bot fights back, gently (the ramp's tutorial step, standing where it is), so the first battle is no cliff.</summary>
    private void WakeLastTutorialBot(string killedId)
    {
        foreach (var p in _battle.m_PlayerList)
        {
            if (!p.isAI || p.m_Dead || p.m_Id == killedId) continue;
            // Both sides of a kill ask: the bot wakes once.
            if (ReferenceEquals(_wokenTutorialBot, p)) return;
            _wokenTutorialBot = p;
            DebugHelper.Log("tutorial: the last bot fights back");
            _battle.EnableAIControl(p);
            // It stands its ground: it turns and throws at a player who comes close, and never runs off.
            if (p.m_Instance?.GetComponent<NavMeshAgent>() is { } agent) agent.speed = 0f;
            return;
        }
    }

    private PlayerController? _wokenTutorialBot;
    private bool _finishCounted;

    /// <summary>A new battle: no bot woken yet, its finish not yet counted.</summary>
    internal void Reset()
    {
        _wokenTutorialBot = null;
        _finishCounted = false;
    }

    private IEnumerator EndGame(string killerId, int remainNum)
    {
        DebugHelper.Log("EndGame");
        if (_battle.m_IsTutorial)
        {
            _battle.m_EndGame = true;
            yield return new WaitForSeconds(TutorialEndDelay);
            _battle.m_EndGameTask = null;
            // The screens say what comes next; the first real battle loads after that (GameStateTutorial.LoadFirstBattle).
            _battle.services.events.Raise(new TutorialOverEvent());
            yield break;
        }
        yield return new WaitForSeconds(EndGameDelay);
        BattleHooks.setSettlementUserData?.Invoke();
        bool videoReady = PlayerInput.VideoReady();
        if (!videoReady || killerId == PlayerController.KILLER_GOD || remainNum < 2 || _battle.m_PlayerRebornTimes > 0 || BattleHooks.openRebornOffer is null)
        {
            EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Reborn0");
            ShowGameOverUI();
        }
        else
        {
            EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "Reborn1");
            BattleHooks.openRebornOffer();
        }
        _battle.m_EndGameTask = null;
    }

    public void ShowGameOverUI()
    {
        _battle.m_EndGame = true;
        var bus = _battle.services.events;
        bus.Raise(new RankEvent());
        // The battle settles itself, once, whether a screen shows it or not; the screens hear what it paid.
        int rank = _battle.ranking.GetPlayerRankIndex();
        var services = _battle.services;
        var paid = BattlePayout.Settle(services.battleInfo, rank, services.profile, services.tasks);
        bus.Raise(new FinishEvent(rank, paid));
        if (!_finishCounted && !_battle.m_IsTutorial)
        {
            _finishCounted = true;
            _battle.services.run.battlesFinished++;
        }
    }
}
