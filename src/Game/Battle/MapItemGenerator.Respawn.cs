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

namespace Quorvel.Battle;

/// <summary>The battle manager's respawns: a fallen bot, a picked coin or orb, the revived player come back.</summary>
public sealed partial class MapItemGenerator
{
    public const float PlayerRebornDelay = 0.1f;

    /// <summary>A bot died: its control stops and, outside battle royale, it comes back later.</summary>
    public void OnAIDead(string recordId)
    {
        var rec = GetRecord(recordId);
        if (rec is null) return;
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
        m_PlayerRebornTimes++;
    }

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

    private IEnumerator Refresh(MapItemType itemType, string id, bool player)
    {
        yield return new WaitForSeconds(player ? PlayerRebornDelay : DelayOf(itemType));
        if (!m_itemRecordDic.TryGetValue(id, out var rec)) yield break;
        rec.refreshTask = null;
        if (itemType != MapItemType.Player)
        {
            var again = GenerateMapItem(itemType, rec.configIndex, id);
            if (again is not null) m_itemRecordDic[id] = again;
            else m_itemRecordDic.Remove(id);
            yield break;
        }

        if (!m_playerCfgDic.TryGetValue(rec.configIndex, out var cfg) || cfg.itemTransform is null)
        {
            // Tutorial fighters have fixed places, not areas: they do not come back.
            DebugHelper.Log($"fighter {id} has no spawn area; it does not come back");
            yield break;
        }
        var pos = FindPlayerPosInNavMap(cfg.itemTransform.position, cfg.radius);
        if (pos == Vector3.Zero)
        {
            StartRefresh(rec, itemType, id, player);
            yield break;
        }
        var human = HumanObject;
        bool comeBack = id == m_UserMapId
            || string.IsNullOrEmpty(m_UserMapId)
            || player
            || human is null
            || Vector3.Distance(human.transform.position, pos) >= AI_Refresh_Distance;
        if (!comeBack)
        {
            DebugHelper.Log("respawn put off: a fighter is near the spot");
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
        if (index >= 0) m_PlayerList[index] = back.player;
        else m_PlayerList.Add(back.player);
        if (player) DebugHelper.Log("player is revived");
    }
}
