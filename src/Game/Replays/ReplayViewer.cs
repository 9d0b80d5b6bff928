using System.Diagnostics;
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Replays;

/// <summary>
/// Watching a replay in the window: play and pause, ×0.5 to ×4, jumps of 10 s either way or to any point of the
/// timeline, the camera on any fighter or free. The battle itself is drawn as it was played, HUD and all, under the
/// viewer's bar (<see cref="ReplayViewerBar"/>: every control is a button too). Pausing draws the same frame again
/// without running the battle, and fast play runs several battle frames between two drawn ones, so the re-run stays
/// the recorded battle whatever the viewer does. A jump back re-runs the battle from its start, undrawn, to the
/// moment asked for in a fresh copy of the viewer: the battle is deterministic, so it arrives in the very state it
/// was in then.
/// </summary>
public static class ReplayViewer
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    public const float JumpSeconds = 10f;
    public const float FreeCameraSpeed = 14f;
    /// <summary>How long one drawn frame may spend running battle frames towards a jump before it shows how far it got.</summary>
    public const double SeekSliceMs = 40;

    private static int s_speed = 1;
    private static bool s_paused, s_free, s_halfTick;
    private static int s_follow = -1;
    private static float? s_seekTo;
    private static EngineHost? s_hooked;
    private static readonly Stopwatch s_slice = new();

    static ReplayViewer()
    {
        Engine.Engine.resetHooks += () =>
        {
            s_speed = 1;
            s_paused = s_free = s_halfTick = false;
            s_follow = -1;
            s_seekTo = null;
            s_hooked = null;
            jumpBack = null;
            startAt = null;
        };
    }

    public static float speed => Speeds[s_speed];
    public static int speedIndex => s_speed;
    public static bool paused => s_paused;
    public static bool freeCamera => s_free;
    /// <summary>A jump under way: the battle runs undrawn towards <see cref="seekTarget"/>.</summary>
    public static bool seeking => s_seekTo is not null;
    public static float seekTarget => s_seekTo ?? ReplayPlayback.seconds;

    /// <summary>One shown frame of the window: the viewer's keys, then as many battle frames as the speed asks.</summary>
    public static void Tick(EngineHost host)
    {
        Hook(host);
        if (startAt is { } from && ReplayPlayback.running)
        {
            startAt = null;
            SeekTo(from);
        }
        if (s_seekTo is not null) { RunSeek(host); return; }
        if (!ReplayPlayback.running)
        {
            // Loading into the battle, or the battle is over: the game runs (or stands) as it is.
            if (ReplayPlayback.finished) { ReadKeys(host); Still(host); }
            else { host.RunFrame(); ReplayViewerBar.Show(); }
            return;
        }
        ReadKeys(host);
        if (s_seekTo is not null) { RunSeek(host); return; }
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

    // The viewer's buttons answer a click in a frame that runs nothing too (paused, or standing at the end).
    private static void Hook(EngineHost host)
    {
        if (ReferenceEquals(s_hooked, host)) return;
        s_hooked = host;
        host.stillFrame += static () => UISystem.current.PreUpdate();
    }

    private static void Still(EngineHost host)
    {
        MoveFreeCamera(Time.unscaledDeltaTime > 0 ? Time.unscaledDeltaTime : 1f / 60f);
        Show();
        host.RunStillFrame();
    }

    private static void ReadKeys(EngineHost host)
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(GamepadButton.East)) { Leave(host); return; }
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(GamepadButton.South)) TogglePause();
        for (int i = 0; i < Speeds.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) s_speed = i;
        if (Input.GetPadButtonDown(GamepadButton.LeftShoulder)) s_speed = Math.Max(0, s_speed - 1);
        if (Input.GetPadButtonDown(GamepadButton.RightShoulder)) s_speed = Math.Min(Speeds.Length - 1, s_speed + 1);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetPadButtonDown(GamepadButton.DpadRight)) Jump(JumpSeconds);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetPadButtonDown(GamepadButton.DpadLeft)) Jump(-JumpSeconds);
        bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab) || Input.GetPadButtonDown(GamepadButton.West)) Follow(back ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.F)) FollowPlayer();
        if (Input.GetKeyDown(KeyCode.C) || Input.GetPadButtonDown(GamepadButton.North)) ToggleFreeCamera();
    }

    // ---------------------------------------------------------------- what the controls do

    public static void Leave(EngineHost? host = null) => (host ?? Engine.Engine.host)?.RequestQuit();

    public static void TogglePause() => s_paused = !s_paused;

    /// <summary>The next speed of ×0.5 ×1 ×2 ×4 (after ×4, ×0.5 again).</summary>
    public static void NextSpeed() => s_speed = (s_speed + 1) % Speeds.Length;

    /// <summary>Ten seconds ahead or back (<paramref name="by"/> negative), kept within the battle.</summary>
    public static void Jump(float by) => SeekTo((s_seekTo ?? ReplayPlayback.seconds) + by);

    /// <summary>
    /// A jump back: the viewer is started afresh at that second (set by the program; a battle cannot run backwards,
    /// and a fresh run is the one sure to be the battle recorded). Without it a jump back is not made.
    /// </summary>
    public static Action<float>? jumpBack;

    /// <summary>Where a viewer started afresh for a jump back goes first (<c>--replay-from</c>).</summary>
    public static float? startAt;

    /// <summary>
    /// Towards battle second <paramref name="seconds"/>: ahead the battle runs on to it, undrawn; back, the viewer
    /// starts afresh and runs, undrawn, from the beginning to it.
    /// </summary>
    public static void SeekTo(float seconds)
    {
        var r = ReplayPlayback.replay;
        if (r is null || !(ReplayPlayback.running || ReplayPlayback.finished)) return;
        float target = Math.Clamp(seconds, 0f, r.seconds);
        if (target < ReplayPlayback.seconds - 1e-4f)
        {
            if (jumpBack is { } back) back(target);
            else Services.DebugHelper.LogWarning($"replay: no jump back to {target:0.0} s here");
            return;
        }
        if (ReplayPlayback.finished) return;
        s_seekTo = target;
    }

    private static bool Arrived(float target)
        => ReplayPlayback.finished || (ReplayPlayback.running && ReplayPlayback.seconds >= target - 1e-4f);

    private static void RunSeek(EngineHost host)
    {
        float target = s_seekTo!.Value;
        s_slice.Restart();
        while (!Arrived(target) && !host.quitRequested && s_slice.Elapsed.TotalMilliseconds < SeekSliceMs) host.RunFrameUnpaced(false);
        if (Arrived(target))
        {
            s_seekTo = null;
            // The camera was made again with the battle: it follows whom it followed.
            if (!s_free) Aim(); else CameraLogic.instance?.setTarget(null);
        }
        Still(host);
    }

    /// <summary>The whole jump at once (a test, a tool): returns once the battle stands at the moment asked for.</summary>
    public static void SeekNow(EngineHost host, float seconds)
    {
        SeekTo(seconds);
        while (s_seekTo is { } target && !Arrived(target) && !host.quitRequested) host.RunFrameUnpaced(false);
        s_seekTo = null;
    }

    public static void Follow(int step)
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

    public static void FollowPlayer()
    {
        s_follow = -1;
        s_free = false;
        Aim();
    }

    public static void ToggleFreeCamera()
    {
        s_free = !s_free;
        if (!s_free) Aim();
        else CameraLogic.instance?.setTarget(null);
    }

    private static int IndexOfPlayer()
    {
        var gen = MapItemGenerator.Instance;
        return Math.Max(0, gen.GetPlayerIndexInList(gen.m_UserMapId));
    }

    /// <summary>The fighter the camera is on.</summary>
    public static PlayerController? Followed()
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

    private static void Show()
    {
        if (!s_free) { if (s_follow >= 0) Aim(); }
        else MoveFreeCamera(Time.unscaledDeltaTime);
        ReplayViewerBar.Show();
    }
}
