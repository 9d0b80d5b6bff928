/*
 * Runs a demo panel of widgets and records their combined state as text. Start empties the log
 * file, builds the list rows, attaches listeners, applies the language and starts the looping
 * animations. From then on the widget listeners, the language switch and the stick polling in
 * Update all end in Report, which rebuilds the whole state line and logs it only if it differs
 * from the last one. Every widget reference is optional, and a missing one is skipped or reported
 * with a default.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.UI;

/// <summary>A label of the sample panel in both languages.</summary>
public sealed class SampleLabel : Behaviour
{
    /// <summary>
    /// Shown in English, and also in Chinese when zh is empty.
    /// </summary>
    public string en = "";
    public string zh = "";
}

/// <summary>
/// Drives the widget sample (content/Prefabs/UI/SamplePanel): shows what every widget reports and
/// writes the states as one line to ui-sample.log in the data folder whenever they change, so a
/// desktop test can see its clicks and drags land.
/// </summary>
public sealed class UiSample : Behaviour
{
    public Button? clickButton;
    public Slider? slider;
    public Toggle? toggle;
    public InputField? input;
    public ScrollRect? scroll;
    public Toggle? english;
    public Toggle? chinese;
    public Slider? progress;
    public Image? cooldown;
    public Text? progressLabel;
    public Text? status;
    public RectTransform? listContent;
    public GameObject? rowTemplate;
    public int rowCount = 12;
    public RectTransform? panel;

    [NonSerialized] private int _clicks;
    [NonSerialized] private string _language = "English";
    [NonSerialized] private string _lastLine = "";
    /// <summary>
    /// Stick position at the last report from Update, not at the last frame.
    /// </summary>
    [NonSerialized] private float _h, _v;
    [NonSerialized] private bool _shoot;
    /// <summary>
    /// Null until Start sets it, and again after a failed write, which ends file logging while
    /// Log.Info goes on.
    /// </summary>
    [NonSerialized] private string? _logFile;

    public int clicks => _clicks;
    public string language => _language;

    protected internal override void Start()
    {
        _logFile = Path.Combine(Application.persistentDataPath, "ui-sample.log");
        // Empties the file so that it holds the lines of this run only.
        try { File.WriteAllText(_logFile, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"ui sample: cannot write {_logFile}: {e.Message}"); _logFile = null; }
        var lang = Prefs.GetString("LANGUAGE", "English");
        _language = lang == "Chinese" ? "Chinese" : "English";
        // Rows must exist before SetLanguage runs below, because that call puts the names into
        // their labels.
        BuildRows();
        clickButton?.onClick.AddListener(() =>
        {
            _clicks++;
            // Ends a punch still running, so that quick clicks do not stack several on one scale.
            clickButton.transform.KillTweens(true);
            clickButton.transform.PunchScale(new Vector3(0.12f, 0.12f, 0), 0.25f, 1, 1f);
            Report();
        });
        slider?.onValueChanged.AddListener(_ => Report());
        toggle?.onValueChanged.AddListener(_ => Report());
        input?.onValueChanged.AddListener(_ => Report());
        input?.onEndEdit.AddListener(_ => Report());
        scroll?.onValueChanged.AddListener(_ => Report());
        // Choosing a language acts only on the toggle that turns on; a toggle turning off is
        // ignored.
        english?.onValueChanged.AddListener(on => { if (on) SetLanguage("English"); });
        chinese?.onValueChanged.AddListener(on => { if (on) SetLanguage("Chinese"); });
        SetLanguage(_language);
        if (progress is not null)
        {
            progress.value = 0.2f;
            // The value swings between 0.2 and 0.86, taking 2.5 seconds each way.
            Tween.To(() => progress.value, v => progress.value = v, 0.86f, 2.5f).WithEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).OwnedBy(progress);
        }
        if (cooldown is not null)
            Tween.To(() => cooldown.fillAmount, v => cooldown.fillAmount = v, 0f, 3f).From(1f).WithEase(Ease.Linear).SetLoops(-1).OwnedBy(cooldown);
        panel?.PunchScale(new Vector3(0.06f, 0.06f, 0), 0.3f, 1, 1f);
        Report();
    }

    private void BuildRows()
    {
        if (rowTemplate is null || listContent is null) return;
        // The template itself stays hidden and only its copies are switched on, so it does not
        // show as an extra row.
        rowTemplate.SetActive(false);
        for (int i = 0; i < rowCount; i++)
        {
            var row = Instantiate(rowTemplate, listContent, false);
            row.name = "Row" + (i + 1);
            row.SetActive(true);
            foreach (var t in row.GetComponentsInChildren<Text>(true))
            {
                // Scores fall by 637 a row: row 1 shows 9,800, row 2 shows 9,163 and row 12 shows
                // 2,793. They stay positive up to row 16 (245).
                if (t.name == "Rank") t.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                else if (t.name == "Score") t.text = (9800 - i * 637).ToString("N0", CultureInfo.InvariantCulture);
            }
            if (row.transform.Find("Name")?.GetComponent<SampleLabel>() is { } label)
            {
                // Names repeat when there are more rows than entries: with 12 names, row 13 is
                // Captain Pip again.
                label.en = RowNames[i % RowNames.Length].en;
                label.zh = RowNames[i % RowNames.Length].zh;
            }
        }
    }

    private static readonly (string en, string zh)[] RowNames =
    {
        ("Captain Pip", "皮普队长"), ("Bramble", "荆棘"), ("Nova Knife", "新星飞刀"), ("Mossy", "苔藓"),
        ("Tin Fox", "锡狐"), ("Ember", "余烬"), ("Quill", "羽笔"), ("Pebble", "小石子"),
        ("Juniper", "杜松"), ("Dusk", "黄昏"), ("Rook", "白嘴鸦"), ("Saffron", "番红花"),
    };

    /// <summary>
    /// Any text other than exactly "Chinese" selects English. The choice is kept in this component
    /// only; the stored preference is read in Start and not written here.
    /// </summary>
    public void SetLanguage(string lang)
    {
        _language = lang == "Chinese" ? "Chinese" : "English";
        // Set quietly, since a normal change would call the listeners that lead back into this
        // method.
        english?.SetQuietly(_language == "English");
        chinese?.SetQuietly(_language == "Chinese");
        foreach (var l in GetComponentsInChildren<SampleLabel>(true))
            if (l.GetComponent<Text>() is { } t) t.text = _language == "Chinese" && l.zh.Length > 0 ? l.zh : l.en;
        if (input?.placeholder is Text ph) ph.text = _language == "Chinese" ? "输入你的名字" : "Type your name";
        Report();
    }

    protected internal override void Update()
    {
        float h = VirtualInput.GetAxis(VirtualInput.Horizontal), v = VirtualInput.GetAxis(VirtualInput.Vertical);
        bool shoot = VirtualInput.GetButton(VirtualInput.Shoot);
        if (progress is not null && progressLabel is not null)
        {
            // Rounded to a whole percent, so 0.456 shows as 46%.
            var pct = ((int)MathF.Round(progress.normalizedValue * 100)).ToString(CultureInfo.InvariantCulture);
            progressLabel.text = (_language == "Chinese" ? "经验 " : "EXP ") + pct + "%";
        }
        // Compares with the last reported position, so slow drift adds up: moving 0.004 a frame
        // from rest reports on the third frame, at 0.012.
        if (MathF.Abs(h - _h) > 0.01f || MathF.Abs(v - _v) > 0.01f || shoot != _shoot)
        {
            _h = h; _v = v; _shoot = shoot;
            Report();
        }
    }

    private void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        float sv = slider?.value ?? 0;
        bool on = toggle?.isOn ?? false;
        string name = input?.text ?? "";
        float list = scroll?.verticalNormalizedPosition ?? 1f;
        // The invariant culture keeps the decimal point on every machine, so a slider at 0.5 reads
        // slider=0.50.
        var line = string.Create(inv, $"clicks={_clicks} slider={sv:0.00} toggle={(on ? "on" : "off")} input={name} scroll={list:0.00} stick={_h:0.00},{_v:0.00} shoot={(_shoot ? "yes" : "no")} lang={_language}");
        if (status is not null)
        {
            bool zh = _language == "Chinese";
            status.text = zh
                ? string.Create(inv, $"点击 {_clicks} · 音乐 {sv * 100:0}% · 音效 {(on ? "开" : "关")}\n名字 {(name.Length == 0 ? "—" : name)} · 摇杆 {_h:0.00}, {_v:0.00}{(_shoot ? " · 射击" : "")}")
                : string.Create(inv, $"Clicks {_clicks} · Music {sv * 100:0}% · Sound {(on ? "on" : "off")}\nName {(name.Length == 0 ? "—" : name)} · Stick {_h:0.00}, {_v:0.00}{(_shoot ? " · Fire" : "")}");
        }
        // The status text above is refreshed on every call, but a repeated line is not logged
        // again.
        if (line == _lastLine) return;
        _lastLine = line;
        Log.Info("ui sample: " + line);
        if (_logFile is null) return;
        try { File.AppendAllText(_logFile, line + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"ui sample: {e.Message}"); _logFile = null; }
    }
}
