using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>One entry of a hero or weapon list: its frame shows the quality, a lock while it is not owned, a border while selected.</summary>
public abstract class PageItem : Behaviour
{
    [NonSerialized] public Image? frame;
    [NonSerialized] public Toggle? toggle;
    [NonSerialized] public Image? icon;
    [NonSerialized] public GameObject? border;
    [NonSerialized] public GameObject? lockMark;
    [NonSerialized] public Text? txtName;
    [NonSerialized] public Text? txtTitle;
    [NonSerialized] private bool _looked;
    [NonSerialized] private Sprite? _fallbackIcon;
    [NonSerialized] private Color _fallbackColor = Color.white;

    protected abstract string IconPath { get; }
    /// <summary>Tells the page this item was picked.</summary>
    protected abstract void RaiseSelected(EventBus bus);
    public abstract int id { get; }

    /// <summary>Frame colours when the quality frames are not drawn yet: common, rare, legendary.</summary>
    private static readonly Color[] QualityTint =
    {
        new(0.89f, 0.93f, 0.97f, 1f), new(0.62f, 0.80f, 1f, 1f), new(1f, 0.80f, 0.42f, 1f),
    };

    protected void LookUp()
    {
        if (_looked) return;
        _looked = true;
        frame = GetComponent<Image>();
        toggle = GetComponent<Toggle>();
        icon = transform.Find(IconPath)?.GetComponent<Image>();
        border = transform.Find("ImgBorder")?.gameObject;
        lockMark = transform.Find("ImgLock")?.gameObject;
        txtName = transform.Find("TxtName")?.GetComponent<Text>();
        txtTitle = transform.Find("TxtTitle")?.GetComponent<Text>();
        // Taken before Fill replaces them, so an entry refilled without a sprite can return to its
        // generic picture.
        _fallbackIcon = icon?.sprite;
        if (icon is not null) _fallbackColor = icon.color;
        toggle?.onValueChanged.AddListener(OnToggle);
    }

    protected override void Awake() => LookUp();

    private void OnToggle(bool on)
    {
        if (!on) return;
        Services.SoundManager.PlayEffAudio("BtnSound");
        RaiseSelected(EventBus.Instance);
    }

    /// <summary>Frame, icon, lock and quality name for an item owned or not.</summary>
    protected void Fill(int quality, bool owned, Sprite? ownIcon, Sprite? lockedIcon, string title)
    {
        LookUp();
        var cfg = ConfigManager.Instance;
        if (frame is not null)
        {
            var q = cfg.GetQualityIcon(quality);
            // Clamping keeps the index inside the table: quality 0 gives the first tint, 2 the
            // second and 7 the third.
            if (q is not null) { frame.sprite = q; frame.color = Color.white; }
            else frame.color = QualityTint[Math.Clamp(quality, 1, 3) - 1];
        }
        // An owned item uses ownIcon alone; one not owned takes its locked icon, or ownIcon when
        // there is none. A null result also switches the title on below.
        var sprite = owned ? ownIcon : lockedIcon ?? ownIcon;
        if (icon is not null)
        {
            icon.sprite = sprite ?? _fallbackIcon;
            // Without drawn icons the entry names itself and shows a faint generic picture.
            icon.color = sprite is null ? _fallbackColor : Color.white;
        }
        if (txtTitle is not null)
        {
            txtTitle.gameObject.SetActive(sprite is null);
            txtTitle.text = title;
        }
        lockMark?.SetActive(!owned);
        if (txtName is not null) txtName.text = ConfigManager.GetDisplayNameByQuality(quality);
    }

    public void UpdateSelectState(int selectedId)
    {
        LookUp();
        bool me = selectedId == id;
        toggle?.SetQuietly(me);
        if (toggle is not null) toggle.interactable = !me;
        border?.SetActive(me);
    }
}
