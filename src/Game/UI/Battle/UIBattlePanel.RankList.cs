/*
 * Fills a fixed set of pooled rows from m_PlayerList, taking the list's order as the ranking.
 * UpdateBattleRank creates the rows on first use through InitRankList and writes them with
 * FillRankRow. If the player stands below the last row, that row is given to the player.
 */
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI.Battle;

/// <summary>The death match's ranking: the top rows and, below them, the player's own.</summary>
public sealed partial class UIBattlePanel
{
    public void UpdateBattleRank(RankEvent _)
    {
        if (BattleRoyale || MapItemGenerator.Instance.m_EndGame) return;
        InitRankList();
        var list = MapItemGenerator.Instance.m_PlayerList;
        int rows = rankList.Count;
        int playerAt = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.isAI) playerAt = i;
            if (i < rows) FillRankRow(i, i, p);
            else if (playerAt >= 0) break;
        }
        // With 5 rows and the player at index 6, rows 0 to 3 keep the leaders and row 4 is
        // overwritten with the player's entry.
        if (rows > 0 && playerAt >= rows) FillRankRow(rows - 1, playerAt, list[playerAt]);
    }

    private void FillRankRow(int row, int position, PlayerController p)
    {
        var item = rankList[row] ? rankList[row].GetComponent<BattleRankItem>() : null;
        // The number comes from the position in the ranking, not from the row, so a player moved
        // up into the last row still shows their own rank.
        int rank = MapItemGenerator.Instance.ranking.SharedRankIndex(position) + 1;
        item?.SetData("#" + rank.ToString(CultureInfo.InvariantCulture), p.m_playerName,
            p.m_BattleInfo.m_BattleExp.ToString(CultureInfo.InvariantCulture), p.isAI ? OtherColor : PlayerColor);
    }

    public void InitRankList()
    {
        if (rankList.Count > 0) return;
        for (int i = 0; i < MAX_RANK_LIST_COUNT; i++)
        {
            var row = TakeRow(PoolManager.KeyUIRankItem, rankGrid);
            if (row is null) break;
            // Rows stay blank when there are fewer fighters than rows.
            row.GetComponent<BattleRankItem>()?.SetData("", "", "", OtherColor);
            rankList.Add(row);
        }
    }
}
