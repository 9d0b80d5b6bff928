/*
 * Fills one row of the replay list from a library entry and passes clicks on its buttons to the
 * page that owns it. Bind runs once, when the page makes the row, and caches the child widgets;
 * Show runs on each refill and may give the same row another entry. The buttons read the entry at
 * click time, so they act on what the row shows now. Battle and When build the texts, and Describe
 * joins them for the page's delete question.
 */
using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Replays;

namespace Quorvel.UI;

/// <summary>One line of the Replays page: what the battle was and how it went, with its watch and delete buttons.</summary>
public sealed class ReplayRow : Behaviour
{
    [NonSerialized] private UIReplaysPage? _page;
    /// <summary>
    /// Null until the first Show; the button handlers do nothing while it is.
    /// </summary>
    [NonSerialized] private ReplayLibrary.Entry? _entry;
    [NonSerialized] private Text? _title, _when, _placing, _kills, _length, _note;
    [NonSerialized] private Image? _modeIcon;
    [NonSerialized] private GameObject? _placingBox, _killsBox, _lengthBox;
    [NonSerialized] private Button? _watch;

    public ReplayLibrary.Entry? entry => _entry;

    /// <summary>
    /// Must run before Show, which writes only to widgets found here; a child that is absent stays
    /// null and is skipped.
    /// </summary>
    public void Bind(UIReplaysPage page)
    {
        _page = page;
        _title = transform.Find("Title")?.GetComponent<Text>();
        _when = transform.Find("When")?.GetComponent<Text>();
        _modeIcon = transform.Find("ModeBg/Icon")?.GetComponent<Image>();
        _placingBox = transform.Find("Placing")?.gameObject;
        _killsBox = transform.Find("Kills")?.gameObject;
        _lengthBox = transform.Find("Length")?.gameObject;
        _placing = transform.Find("Placing/Value")?.GetComponent<Text>();
        _kills = transform.Find("Kills/Value")?.GetComponent<Text>();
        _length = transform.Find("Length/Value")?.GetComponent<Text>();
        _note = transform.Find("Note")?.GetComponent<Text>();
        _watch = transform.Find("BtnWatch")?.GetComponent<Button>();
        MenuUi.Bind(_watch, () => { if (_entry is not null) _page?.Watch(_entry); });
        MenuUi.Bind(transform.Find("BtnDelete")?.GetComponent<Button>(), () => { if (_entry is not null) _page?.AskDelete(_entry); });
    }

    public void Show(ReplayLibrary.Entry e)
    {
        _entry = e;
        var lang = LanguageManager._instance;
        var r = e.replay;
        // A replay can be present yet not playable: the title then still names the battle, while
        // the lock icon and the note take the place of the figures and the watch button.
        bool ok = e.playable && r is not null;
        if (_title is not null) _title.text = r is null ? e.fileName : Battle(r);
        if (_when is not null) _when.text = When(e);
        if (_modeIcon is not null) _modeIcon.sprite = ContentLoader.Load<Sprite>(!ok ? "Atlas/UI:icon_lock" : r!.mode == 1 ? "Atlas/UI:icon_trophy" : "Atlas/UI:icon_sword");
        _placingBox?.SetActive(ok);
        _killsBox?.SetActive(ok);
        _lengthBox?.SetActive(ok);
        _watch?.gameObject.SetActive(ok);
        if (_note is not null)
        {
            _note.gameObject.SetActive(!ok);
            _note.text = lang.GetTextByKey(e.status == ReplayLibrary.Status.OtherVersion ? "keyReplaysOtherVersion" : "keyReplaysBroken") ?? "";
        }
        // The figure boxes are hidden by now, so values left from the row's previous entry are not
        // seen.
        if (!ok || r is null) return;
        // A placing of 3 reads "#3"; zero or less has no place to show and gives a dash.
        if (_placing is not null) _placing.text = r.placing > 0 ? "#" + r.placing.ToString(CultureInfo.InvariantCulture) : "–";
        if (_kills is not null) _kills.text = r.kills.ToString(CultureInfo.InvariantCulture);
        if (_length is not null) _length.text = ReplayLibrary.Clock(r.seconds);
    }

    /// <summary>"Battle Royale · Desert": the mode and the map in the player's language.</summary>
    public static string Battle(Replay r)
    {
        var lang = LanguageManager._instance;
        var mode = lang.GetTextByKey(r.mode == 1 ? "txtBtnBattleRoyale" : "txtBtnDeathMatch") ?? r.ModeName;
        // The fallback covers the whole switch: an unknown map, and a known one whose text key
        // gives null, both show the raw map name.
        var map = r.map switch
        {
            "Lowpoly01" => lang.GetTextByKey("keyMapLowpoly01"),
            "Lowpoly02" => lang.GetTextByKey("keyMapLowpoly02"),
            _ => null,
        } ?? r.map;
        return mode + " · " + map;
    }

    /// <summary>When it was recorded, in local time ("2027-01-02 18:01").</summary>
    public static string When(ReplayLibrary.Entry e)
        => e.whenUtc == DateTime.MinValue ? "" : e.whenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The line the delete question names the replay by.</summary>
    public static string Describe(ReplayLibrary.Entry e)
        => (e.replay is { } r ? Battle(r) : e.fileName) + "  " + When(e);
}
