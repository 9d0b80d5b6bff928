using Quorvel.Battle;

namespace Quorvel.Replays;

/// <summary>
/// A hash of every fighter's position, health, level and kills: two runs of a battle that agree on it have
/// played the same. Exact bits, no rounding: a re-run either is the same battle or it is not.
/// </summary>
public static class StateHash
{
    public static ulong Of(MapItemGenerator gen)
    {
        ulong h = 14695981039346656037UL;
        var list = gen.m_PlayerList;
        h = Mix(h, (uint)list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var id = p.m_Id;
            for (int k = 0; k < id.Length; k++) h = Mix(h, id[k]);
            h = Mix(h, p.m_Dead ? 1u : 0u);
            if (p.m_Instance is { } go && go)
            {
                var at = go.transform.position;
                h = Mix(h, BitConverter.SingleToUInt32Bits(at.X));
                h = Mix(h, BitConverter.SingleToUInt32Bits(at.Y));
                h = Mix(h, BitConverter.SingleToUInt32Bits(at.Z));
                if (p.m_playerHealth is { } health) h = Mix(h, (uint)health.m_CurrentHealth);
            }
            h = Mix(h, (uint)p.m_BattleInfo.m_BattleLevel);
            h = Mix(h, (uint)p.m_BattleInfo.GetKillNum());
        }
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= 1099511628211UL;
        }
        return h;
    }
}
