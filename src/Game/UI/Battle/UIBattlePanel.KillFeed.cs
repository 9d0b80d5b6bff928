/*
 * Reacts to each kill by refreshing the alive and kill counters, flashing showKill for the
 * player's own kills and adding a row to the feed. UpdateKillResult does these in that order, and
 * its early returns decide how far an event gets. Feed rows come from a pool and sit in killList
 * with the oldest first.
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

/// <summary>The HUD's kill feed and the battle royale's alive and kill counters.</summary>
public sealed partial class UIBattlePanel
{
    public void UpdateBattleRoyaleResult()
    {
        if (!BattleRoyale) return;
        UpdateBattleRoyaleResult(null);
    }

    private void UpdateBattleRoyaleResult(string? fallen)
    {
        var gen = MapItemGenerator.Instance;
        var lang = LanguageManager._instance;
        if (txtAlive is not null)
        {
            int alive = 0;
            // The fighter named by the current event is left out even if m_Dead is not set yet.
            // With ten standing and one just hit, the text shows 9 whichever is updated first.
            foreach (var p in gen.m_PlayerList)
                if (!p.m_Dead && p.m_Id != fallen) alive++;
            txtAlive.text = lang.FormatByKey("keyAlive", alive.ToString(CultureInfo.InvariantCulture));
        }
        if (txtKills is not null)
        {
            int kills = gen.GetPlayerController(gen.m_UserMapId)?.m_BattleInfo.GetKillNum() ?? 0;
            txtKills.text = lang.FormatByKey("keyKills", kills.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void UpdateKillResult(KillEvent e)
    {
        string killerId = e.killerId ?? "", victimId = e.victimId ?? "";
        int weaponId = e.weaponId;
        // Runs before the end-of-game check, so the kill that ends the battle still reaches the
        // counters.
        if (BattleRoyale) UpdateBattleRoyaleResult(victimId);
        var gen = MapItemGenerator.Instance;
        if (gen.m_EndGame || InTutorial) return;

        // The flash is for the player's own kills, told by fighter id (a bot may carry the player's name).
        bool mine = !string.IsNullOrEmpty(gen.m_UserMapId) && killerId == gen.m_UserMapId;
        if (mine && showKill is not null)
        {
            showKill.alpha = 1f;
            showKill.gameObject.SetActive(true);
        }
        // Such kills have been counted by now but get no row in the feed.
        if (killerId == PlayerController.KILLER_GOD) return;
        bool poison = killerId == PlayerController.KILLER_POISON;
        string killerName = poison ? LanguageManager._instance.GetTextByKey("keyPoison") ?? "" : gen.GetPlayerName(killerId);

        // The feed keeps the five newest rows.
        while (killList.Count > MAX_KILL_LIST_COUNT)
        {
            var oldest = killList[0];
            killList.RemoveAt(0);
            if (oldest) PoolManager.Instance.ReturnObjectToPool(oldest);
        }
        var row = TakeRow(PoolManager.KeyUIKillItem, killGrid);
        if (row is null) return;
        killList.Add(row);
        var item = row.GetComponent<BattleKillItem>();
        var color = mine ? PlayerColor : OtherColor;
        var icon = ConfigManager.Instance.GetWeaponIconById(weaponId);
        item?.SetData(killerName, gen.GetPlayerName(victimId), poison ? PoisonColor : color, icon);
        // Poison gets its own colour through SetData, and killed is then set back to the neutral
        // one, so this has to follow SetData.
        if (item?.killed is not null && poison) item.killed.color = OtherColor;
    }
}
