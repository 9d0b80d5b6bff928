using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Replays;

/// <summary>
/// Watching a replay in the window: play and pause, ×0.5 to ×4, a jump of 10 s ahead, the camera on any fighter or
/// free, and a band at the bottom that says where the replay is. The battle itself is drawn as it was played, HUD and
/// all. Pausing draws the same frame again without running the battle, and fast play runs several battle frames
/// between two drawn ones, so the re-run stays the recorded battle whatever the viewer does.
/// </summary>
public static class ReplayViewer
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    public const float JumpSeconds = 10f;
    public const float FreeCameraSpeed = 14f;

    private static int s_speed = 1;
    private static bool s_paused, s_free, s_halfTick;
    private static int s_follow = -1;
    private static Text? s_line;
    private static string s_shown = "";

    static ReplayViewer()
    {
        Engine.Engine.resetHooks += () =>
        {
            s_speed = 1;
            s_paused = s_free = s_halfTick = false;
            s_follow = -1;
            s_line = null;
            s_shown = "";
        };
    }

    public static float speed => Speeds[s_speed];
    public static bool paused => s_paused;

    /// <summary>One shown frame of the window: the viewer's keys, then as many battle frames as the speed asks.</summary>
    public static void Tick(EngineHost host)
    {
        if (!ReplayPlayback.running)
        {
            // Loading into the battle, or the battle is over: the game runs (or stands) as it is.
            if (ReplayPlayback.finished) { ReadKeys(host); Still(host); }
            else host.RunFrame();
            return;
        }
        ReadKeys(host);
        if (s_paused) { Still(host); return; }
        switch (speed)
        {
            case 0.5f:
                s_halfTick = !s_halfTick;
                if (s_halfTick) host.RunFrame(); else Still(host);
                break;
            default:
                for (int i = 1; i < (int)speed && ReplayPlayback.running; i++) host.RunFrameUnpaced(false);
                host.RunFrame();
                break;
        }
        Show();
    }

    private static void Still(EngineHost host)
    {
        MoveFreeCamera(Time.unscaledDeltaTime > 0 ? Time.unscaledDeltaTime : 1f / 60f);
        Show();
        host.RunStillFrame();
    }

    private static void ReadKeys(EngineHost host)
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(GamepadButton.East)) { host.RequestQuit(); return; }
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(GamepadButton.South)) s_paused = !s_paused;
        for (int i = 0; i < Speeds.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) s_speed = i;
        if (Input.GetPadButtonDown(GamepadButton.LeftShoulder)) s_speed = Math.Max(0, s_speed - 1);
        if (Input.GetPadButtonDown(GamepadButton.RightShoulder)) s_speed = Math.Min(Speeds.Length - 1, s_speed + 1);
        if ((Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(GamepadButton.DpadRight)) && ReplayPlayback.running) Jump(host);
        bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab) || Input.GetPadButtonDown(GamepadButton.West)) Follow(back ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.F)) { s_follow = -1; s_free = false; Aim(); }
        if (Input.GetKeyDown(KeyCode.C) || Input.GetPadButtonDown(GamepadButton.North))
        {
            s_free = !s_free;
            if (!s_free) Aim();
            else CameraLogic.instance?.setTarget(null);
        }
    }

    // Ten battle seconds ahead, undrawn.
    private static void Jump(EngineHost host)
    {
        float target = ReplayPlayback.seconds + JumpSeconds;
        while (ReplayPlayback.running && ReplayPlayback.seconds < target && !host.quitRequested) host.RunFrameUnpaced(false);
    }

    private static void Follow(int step)
    {
        var list = MapItemGenerator.Instance.m_PlayerList;
        if (list.Count == 0) return;
        s_free = false;
        for (int tries = 0; tries < list.Count; tries++)
        {
            s_follow = ((s_follow < 0 ? IndexOfPlayer() : s_follow) + step + list.Count) % list.Count;
            if (!list[s_follow].m_Dead && list[s_follow].m_Instance is { } go && go) break;
        }
        Aim();
    }

    private static int IndexOfPlayer()
    {
        var gen = MapItemGenerator.Instance;
        return Math.Max(0, gen.GetPlayerIndexInList(gen.m_UserMapId));
    }

    private static PlayerController? Followed()
    {
        var gen = MapItemGenerator.Instance;
        if (s_follow < 0 || s_follow >= gen.m_PlayerList.Count) return gen.m_PlayerRecord?.player;
        return gen.m_PlayerList[s_follow];
    }

    private static void Aim()
    {
        if (CameraLogic.instance is { } rig && Followed()?.m_Instance is { } go && go) rig.setTarget(go.transform);
    }

    private static void MoveFreeCamera(float dt)
    {
        if (!s_free || CameraLogic.instance is not { } rig) return;
        var move = Vector2.Zero;
        if (Input.GetKey(KeyCode.W)) move.Y += 1;
        if (Input.GetKey(KeyCode.S)) move.Y -= 1;
        if (Input.GetKey(KeyCode.D)) move.X += 1;
        if (Input.GetKey(KeyCode.A)) move.X -= 1;
        move += Input.gamepadLeftStick;
        if (move.LengthSquared() < 0.04f) return;
        var flat = MathX.RotateYaw(new Vector3(move.X, 0f, move.Y), rig.GetYAxisRotation());
        rig.transform.position += flat * FreeCameraSpeed * MathF.Min(dt, 0.1f);
    }

    // The band at the bottom: paused or the speed, the time, whom the camera follows, the keys.
    private static void Show()
    {
        if (!s_free) { if (s_follow >= 0) Aim(); }
        else MoveFreeCamera(Time.unscaledDeltaTime);
        var r = ReplayPlayback.replay;
        var lang = LanguageManager._instance;
        if (r is null || lang is null) return;
        EnsureLine();
        if (s_line is null) return;
        string state = ReplayPlayback.finished ? lang.FormatByKey("keyReplayOver")
            : s_paused ? lang.FormatByKey("keyReplayPaused")
            : lang.FormatByKey("keyReplaySpeed", speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        string who = s_free ? lang.FormatByKey("keyReplayFreeCamera")
            : lang.FormatByKey("keyReplayFollowing", Followed() is { } p && p.isAI ? MapItemGenerator.Instance.GetPlayerName(p.m_Id) : lang.FormatByKey("keyReplayYou"));
        var text = $"{lang.FormatByKey("keyReplayTitle")}  {state}  {Clock(ReplayPlayback.seconds)} / {Clock(r.seconds)}  {who}\n{lang.FormatByKey("keyReplayKeys")}";
        if (text == s_shown) return;
        s_shown = text;
        s_line.text = text;
    }

    private static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    private static void EnsureLine()
    {
        if (s_line is not null && s_line) return;
        var root = UIObject.Create("ReplayViewer");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800, 480);
        scaler.matchWidthOrHeight = 0.5f;
        var band = UIObject.Create("Band", root.transform);
        var rt = band.Rect();
        // Along the bottom, between the stick and the throw button, clear of the HUD's bars at the top.
        rt.anchorMin = new Vector2(0.22f, 0f);
        rt.anchorMax = new Vector2(0.78f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0, 44);
        rt.anchoredPosition = new Vector2(0, 6);
        var shade = band.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.7f);
        shade.raycastTarget = false;
        var label = UIObject.Create("Text", band.transform);
        var lr = label.Rect();
        lr.anchorMin = Vector2.Zero;
        lr.anchorMax = Vector2.One;
        lr.sizeDelta = new Vector2(-12, -4);
        s_line = label.AddComponent<Text>();
        s_line.fontSize = 13;
        s_line.alignment = TextAnchor.MiddleCenter;
        s_line.color = Color.white;
        s_line.raycastTarget = false;
    }
}
