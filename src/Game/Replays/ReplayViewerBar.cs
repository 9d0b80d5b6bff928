/*
 * Builds the replay overlay's widgets in code and copies the playback state into them. Show does
 * both: it has Ensure create the widget tree once, then reads ReplayPlayback and ReplayViewer and
 * writes what they report. Input runs the other way, through listeners that Ensure attaches and
 * that call ReplayViewer, so the bar reflects a click at the next Show. The static fields hold the
 * widgets and the values last written to them, which lets Show skip labels that have not changed.
 * Node, Picture, Label and the two button builders do the layout.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Replays;

/// <summary>
/// The replay viewer's controls, at the bottom between the battle's stick and throw button: a timeline to click or
/// drag to any moment, −10 s, play / pause, +10 s, the speed, whom the camera follows (the next fighter), the free
/// camera, and a back button where the battle's pause button is. The keys are written above it.
/// </summary>
public static class ReplayViewerBar
{
    private static GameObject? s_root;
    private static Slider? s_timeline;
    private static Text? s_time, s_speed, s_who, s_state;
    private static Image? s_playIcon, s_pauseLeft, s_pauseRight, s_freeBg;
    /// <summary>
    /// The texts last written to the labels. They must match what a new label holds or differ from
    /// anything Show writes, or the first update is skipped.
    /// </summary>
    private static string s_shownTime = "", s_shownWho = "", s_shownState = "";
    /// <summary>
    /// -1 matches no valid index, so the first Show writes the speed.
    /// </summary>
    private static int s_shownSpeed = -1;

    private static readonly Color BarColor = new(0.106f, 0.145f, 0.251f, 0.86f);
    private static readonly Color Idle = Color.white;
    private static readonly Color On = new(1f, 0.78f, 0.25f, 1f);

    static ReplayViewerBar()
    {
        // Dropping s_root makes the next Show rebuild the tree, which reassigns the widget fields.
        // The shown values must go too: with an unchanged speed index, a rebuilt speed label would
        // otherwise keep its "x1".
        Engine.Engine.resetHooks += () =>
        {
            s_root = null;
            s_timeline = null;
            s_shownTime = s_shownWho = s_shownState = "";
            s_shownSpeed = -1;
        };
    }

    /// <summary>Brings the bar up to date (made the first time).</summary>
    public static void Show()
    {
        var r = ReplayPlayback.replay;
        var lang = LanguageManager._instance;
        if (r is null || lang is null) return;
        Ensure(lang);
        // Repeated on each Show, so a pause button that was switched on again is hidden again.
        HideBattlePause();
        bool seeking = ReplayViewer.seeking;
        // During a seek the target is shown instead of the playback time, so the handle stays
        // where it was dropped.
        float at = seeking ? ReplayViewer.seekTarget : ReplayPlayback.seconds;
        // A held handle is left alone, or playback would pull it from under the pointer. At 30 s
        // of a 120 s replay the value is 0.25; a zero length gives 0 instead of a division by
        // zero.
        if (s_timeline is not null && !s_timeline.isHeld) s_timeline.SetQuietly(r.seconds > 0 ? Math.Clamp(at / r.seconds, 0f, 1f) : 0f);
        Set(s_time, ref s_shownTime, Clock(at) + " / " + Clock(r.seconds));
        // The first match wins: a seek hides the finished text, and a pause is reported only while
        // playback is running.
        string state = seeking ? lang.FormatByKey("keyReplaySeeking")
            : ReplayPlayback.finished ? lang.FormatByKey("keyReplayOver")
            : !ReplayPlayback.running ? ""
            : ReplayViewer.paused ? lang.FormatByKey("keyReplayPaused") : "";
        Set(s_state, ref s_shownState, state);
        // The label's parent is the pill with the background, so an empty state hides both.
        s_state?.transform.parent?.gameObject.SetActive(state.Length > 0);
        if (s_shownSpeed != ReplayViewer.speedIndex && s_speed is not null)
        {
            s_shownSpeed = ReplayViewer.speedIndex;
            // The invariant culture keeps the decimal point in every language: 0.5 gives "0.5" and
            // 2 gives "2".
            s_speed.text = lang.FormatByKey("keyReplaySpeed", ReplayViewer.speed.ToString("0.#", CultureInfo.InvariantCulture));
        }
        // The free camera takes precedence over a followed fighter. Only an AI fighter is named; a
        // human one, or none at all, gets the "you" text.
        string who = ReplayViewer.freeCamera ? lang.FormatByKey("keyReplayFreeCamera")
            : lang.FormatByKey("keyReplayFollowing", ReplayViewer.Followed() is { } p && p.isAI ? MapItemGenerator.Instance.GetPlayerName(p.m_Id) : lang.FormatByKey("keyReplayYou"));
        Set(s_who, ref s_shownWho, who);
        // A finished replay counts as not playing, so the play icon returns, in step with the
        // button's restart from 0.
        bool playing = !ReplayViewer.paused && !ReplayPlayback.finished;
        if (s_playIcon is not null) s_playIcon.enabled = !playing;
        if (s_pauseLeft is not null) s_pauseLeft.enabled = playing;
        if (s_pauseRight is not null) s_pauseRight.enabled = playing;
        if (s_freeBg is not null) s_freeBg.color = ReplayViewer.freeCamera ? On : Idle;
    }

    private static void Set(Text? label, ref string shown, string text)
    {
        // A missing label returns before the cache is touched, so the text is still written once
        // the label exists.
        if (label is null || shown == text) return;
        shown = text;
        label.text = text;
    }

    private static string Clock(float seconds) => ReplayLibrary.Clock(seconds);

    // The battle's own pause button would stop a battle the viewer runs: the viewer's back button stands there instead.
    private static void HideBattlePause()
    {
        // The pattern fails when either the panel or its button is null, so nothing happens
        // outside a battle screen.
        if (UI.UIManager.GetPanel<UI.Battle.UIBattlePanel>(UI.UIManager.strUIBattlePanel) is { btnReset: { } pause } && pause.gameObject.activeSelf)
            pause.gameObject.SetActive(false);
    }

    private static void Ensure(LanguageManager lang)
    {
        // The second test asks the object itself, because a non-null reference alone does not show
        // that it is still alive.
        if (s_root is not null && s_root) return;
        var root = UIObject.Create("ReplayViewer");
        EngineObject.KeepAcrossScenes(root);
        s_root = root;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        // Positions and sizes below are in units of this 800 by 480 layout; 0.5 weighs width and
        // height equally when scaling.
        scaler.referenceResolution = new Vector2(800, 480);
        scaler.matchWidthOrHeight = 0.5f;

        // Back, top left, where the battle's pause button is.
        var back = RoundButton(root.transform, "BtnBack", new Vector2(0, 1), new Vector2(34, -30), 44, "button_round_blue", "icon_back", 24);
        back.onClick.AddListener(static () => ReplayViewer.Leave());

        // Pivots are centred, so this bar spans 8 to 86 above the screen's bottom edge. The key
        // hints span 88 to 106 and the state pill 113 to 139; a taller bar means moving both.
        var bar = Node("Bar", root.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 47), new Vector2(444, 78));
        Picture(bar, "panel_dark", BarColor, sliced: true);

        var keys = Node("Keys", root.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 97), new Vector2(424, 18));
        Picture(keys, "panel_dark", new Color(BarColor.r, BarColor.g, BarColor.b, 0.6f), sliced: true);
        Label(keys.transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(416, 16), lang.FormatByKey("keyReplayKeys"), 10, Color.white);
        var statePill = Node("State", root.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 126), new Vector2(150, 26));
        Picture(statePill, "panel_dark", BarColor, sliced: true);
        s_state = Label(statePill.transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 22), "", 16, On);
        // Hidden to match the empty initial state; Show turns it on when there is a text.
        statePill.SetActive(false);

        // The timeline: click or drag; the jump is made when it is let go.
        var track = Node("Timeline", bar.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-44, -16), new Vector2(-118, 12));
        Picture(track, "slider_track", Color.white, sliced: true);
        var fillArea = Node("FillArea", track.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Node("Fill", fillArea.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Picture(fill, "bar_fill_orange", Color.white, sliced: true);
        var handleArea = Node("HandleArea", track.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handle = Node("Handle", handleArea.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(18, 18));
        Picture(handle, "slider_handle", Color.white, sliced: false);
        s_timeline = track.AddComponent<Slider>();
        s_timeline.fillRect = fill.Rect();
        s_timeline.handleRect = handle.Rect();
        // Reverses the fraction computed in Show: 0.25 of 120 s seeks to 30 s. The replay is read
        // at release, not captured here, because the bar can outlive the replay it was built for.
        s_timeline.onRelease.AddListener(static v => { if (ReplayPlayback.replay is { } rr) ReplayViewer.SeekTo(v * rr.seconds); });
        s_time = Label(bar.transform, "Time", new Vector2(1f, 1f), new Vector2(-52, -16), new Vector2(96, 18), "0:00 / 0:00", 13, Color.white);

        // The buttons, left to right.
        float y = 24;
        var minus = TextButton(bar.transform, "BtnBack10", new Vector2(0, 0), new Vector2(30, y), new Vector2(44, 32), "button_blue", "−10", 14);
        minus.onClick.AddListener(static () => ReplayViewer.Jump(-ReplayViewer.JumpSeconds));
        var play = TextButton(bar.transform, "BtnPlay", new Vector2(0, 0), new Vector2(80, y), new Vector2(48, 32), "button_green", "", 14);
        play.onClick.AddListener(static () =>
        {
            // At the end there is nothing left to resume, so the button starts over.
            if (ReplayPlayback.finished) ReplayViewer.SeekTo(0f);
            else ReplayViewer.TogglePause();
        });
        // Play icon and pause bars share the button's centre; Show enables one or the other. The
        // two bars span -8 to -2 and 2 to 8.
        s_playIcon = Picture(Node("Play", play.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2, 1), new Vector2(18, 18)), "icon_play", Color.white, sliced: false);
        s_pauseLeft = Picture(Node("PauseL", play.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-5, 1), new Vector2(6, 18)), "white", Color.white, sliced: false);
        s_pauseRight = Picture(Node("PauseR", play.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(5, 1), new Vector2(6, 18)), "white", Color.white, sliced: false);
        var plus = TextButton(bar.transform, "BtnAhead10", new Vector2(0, 0), new Vector2(130, y), new Vector2(44, 32), "button_blue", "+10", 14);
        plus.onClick.AddListener(static () => ReplayViewer.Jump(ReplayViewer.JumpSeconds));
        var speedButton = TextButton(bar.transform, "BtnSpeed", new Vector2(0, 0), new Vector2(184, y), new Vector2(52, 32), "button_orange", "x1", 14);
        speedButton.onClick.AddListener(static () => ReplayViewer.NextSpeed());
        // Relies on the child name "Label" given in TextButton. If that name changes, s_speed is
        // null and the button stays at "x1".
        s_speed = speedButton.transform.Find("Label")?.GetComponent<Text>();

        s_who = Label(bar.transform, "Who", new Vector2(0, 0), new Vector2(288, y), new Vector2(124, 28), "", 12, Color.white);
        var next = RoundButton(bar.transform, "BtnNext", new Vector2(1, 0), new Vector2(-62, y), 32, "button_round_blue", "icon_hero", 20);
        next.onClick.AddListener(static () => ReplayViewer.Follow(1));
        var free = RoundButton(bar.transform, "BtnFree", new Vector2(1, 0), new Vector2(-24, y), 32, "button_round_orange", "icon_globe", 20);
        free.onClick.AddListener(static () => ReplayViewer.ToggleFreeCamera());
        // The button's own background image, which Show tints while the free camera is on.
        s_freeBg = free.GetComponent<Image>();
    }

    // ---------------------------------------------------------------- building

    private static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var go = UIObject.Create(name, parent);
        var rt = go.Rect();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // With equal anchors this is the plain size; with stretched anchors it is added to the
        // anchored span, so zero fills the parent and negative values leave a margin.
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    /// <summary>
    /// Raycasts are off by default so that icons and panels do not take clicks; the two button
    /// builders turn them on again for their backgrounds.
    /// </summary>
    private static Image Picture(GameObject go, string sprite, Color color, bool sliced)
    {
        var img = go.AddComponent<Image>();
        img.sprite = ContentLoader.Load<Sprite>("Atlas/UI:" + sprite);
        img.color = color;
        if (sliced) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize, Color color)
    {
        var go = Node(name, parent, anchor, anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.resizeTextForBestFit = true;
        // Long translations may shrink by up to 5 points but not below 7: size 16 goes down to 11,
        // size 10 only to 7.
        t.resizeTextMinSize = Math.Max(7, fontSize - 5);
        t.resizeTextMaxSize = fontSize;
        t.raycastTarget = false;
        return t;
    }

    private static Button TextButton(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, string text, int fontSize)
    {
        var go = Node(name, parent, anchor, anchor, pos, size);
        var img = Picture(go, sprite, Color.white, sliced: true);
        img.raycastTarget = true;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        // The play button passes an empty text and gets no label, leaving room for its icons. The
        // speed button gets one whatever its text, since Ensure looks it up.
        if (text.Length > 0 || name == "BtnSpeed")
        {
            var label = Label(go.transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 1), size - new Vector2(6, 4), text, fontSize, Color.white);
            var lr = label.gameObject.Rect();
            lr.anchorMin = Vector2.Zero;
            lr.anchorMax = Vector2.One;
            // Once the anchors stretch, the size becomes a difference from the button's, so it has
            // to be set again: a 44 by 32 button gives a 38 by 28 label. The earlier 38 would be
            // added to 44.
            lr.sizeDelta = new Vector2(-6, -4);
        }
        return b;
    }

    /// <summary>
    /// The background takes the clicks and is the button's target graphic; the icon is a separate
    /// child, so tinting the background leaves it unchanged.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 pos, float size, string sprite, string icon, float iconSize)
    {
        var go = Node(name, parent, anchor, anchor, pos, new Vector2(size, size));
        var img = Picture(go, sprite, Color.white, sliced: false);
        img.raycastTarget = true;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        Picture(Node("Icon", go.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(iconSize, iconSize)), icon, Color.white, sliced: false);
        return b;
    }
}
