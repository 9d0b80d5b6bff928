/*
 * Finds the row's three texts by child name and writes them in one shared colour; both Awake and
 * SetData go through LookUp, so a row can be filled before it has ever been active.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>One row of the death-match ranking: place, name, battle experience.</summary>
public sealed class BattleRankItem : Behaviour
{
    [NonSerialized] public Text? rankIndex;
    [NonSerialized] public Text? userName;
    [NonSerialized] public Text? seekItemNum;
    private bool _looked;

    protected override void Awake() => LookUp();

    public void LookUp()
    {
        if (_looked) return;
        // Set before the search, so a child that is not found stays null and SetData skips that
        // column.
        _looked = true;
        rankIndex = transform.Find("RankIndex")?.GetComponent<Text>();
        userName = transform.Find("UserName")?.GetComponent<Text>();
        seekItemNum = transform.Find("SeekItemNum")?.GetComponent<Text>();
    }

    public void SetData(string rank, string name, string exp, Color color)
    {
        LookUp();
        if (rankIndex is not null) { rankIndex.text = rank; rankIndex.color = color; }
        if (userName is not null) { userName.text = name; userName.color = color; }
        if (seekItemNum is not null) { seekItemNum.text = exp; seekItemNum.color = color; }
    }
}
