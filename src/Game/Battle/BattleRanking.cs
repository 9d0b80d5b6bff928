using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>
/// A battle's ranking: on every experience change the fighters are put in order of battle experience (ties keep
/// their order) and a <see cref="RankEvent"/> goes out; the human player's place is read from that order.
/// </summary>
public sealed class BattleRanking
{
    private readonly MapItemGenerator _battle;
    private readonly Action<ExpEvent> _onExp;
    private bool _listening;

    internal BattleRanking(MapItemGenerator battle)
    {
        _battle = battle;
        _onExp = UpdateBattleRank;
    }

    /// <summary>From the battle's set-up: every experience change re-ranks.</summary>
    internal void Listen()
    {
        var bus = _battle.services.events;
        bus.Unsubscribe<ExpEvent>(_onExp);
        bus.Subscribe<ExpEvent>(_onExp);
        _listening = true;
    }

    internal void StopListening()
    {
        if (!_listening) return;
        EventBus.UnsubscribeGlobal<ExpEvent>(_onExp);
        _listening = false;
    }

    /// <summary>Highest battle experience first, ties keep their order.</summary>
    public void UpdateBattleRank(ExpEvent _)
    {
        var list = _battle.m_PlayerList;
        if (list.Count >= 2)
        {
            // Insertion sort: stable, and a dozen fighters need no more.
            for (int i = 1; i < list.Count; i++)
            {
                var p = list[i];
                int exp = p.m_BattleInfo.m_BattleExp;
                int j = i - 1;
                while (j >= 0 && list[j].m_BattleInfo.m_BattleExp < exp)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = p;
            }
        }
        _battle.services.events.Raise(new RankEvent());
    }

    /// <summary>Battle royale: the living bots (0 = the human player stands last). Death match: the place in the ranking.</summary>
    public int GetPlayerRankIndex()
    {
        var b = _battle;
        if (b.m_BattleMode == 1) return b.GetRemainingAINum();
        if (b.m_PlayerList.Count == 0 || string.IsNullOrEmpty(b.m_UserMapId)) return -1;
        int at = b.GetPlayerIndexInList(b.m_UserMapId);
        return at < 0 ? at : SharedRankIndex(at);
    }

    /// <summary>
    /// The rank index of the fighter at <paramref name="position"/> of the ranked list: fighters with the same battle
    /// experience share the rank of the first of them (three on 0 points behind one on 5 are all second).
    /// </summary>
    public int SharedRankIndex(int position)
    {
        var list = _battle.m_PlayerList;
        if (position <= 0 || position >= list.Count) return position;
        int exp = list[position].m_BattleInfo.m_BattleExp;
        while (position > 0 && list[position - 1].m_BattleInfo.m_BattleExp == exp) position--;
        return position;
    }
}
