using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>
/// The human player's controls as the battle reads them: the move stick, the throw button, the mouse aim, and
/// the choices made on screens (a skill card, leaving the battle). Every value is rounded to what a replay
/// stores before the battle sees it, so a recorded battle and its re-run read the same numbers. A frame's
/// values are read once and kept for the rest of the frame; a replay hands in its own instead.
/// </summary>
public static class PlayerInput
{
    public const float AxisSteps = 127f;
    public const float AimSteps = 32767f;

    /// <summary>What the player did in one frame, as stored.</summary>
    public struct Frame
    {
        public sbyte moveX, moveY;
        /// <summary><see cref="ThrowBit"/>, <see cref="AimBit"/>.</summary>
        public byte buttons;
        public short aimX, aimZ;
        internal byte sampled;
    }

    public const byte ThrowBit = 1;
    public const byte AimBit = 2;
    private const byte MoveSampled = 1, ThrowSampled = 2, AimSampled = 4;

    /// <summary>A choice the player makes on a screen; it takes effect at the start of the next frame.</summary>
    public enum Decision : byte
    {
        /// <summary>A level-up card of the battle's skill panel; the argument is the card's slot (0..2).</summary>
        SkillCard = 1,
        /// <summary>"Quit battle" on the pause page.</summary>
        LeaveBattle = 2,
        /// <summary>
        /// Not a choice but an answer from outside the battle, 1 or 0 (is a rewarded video ready, did one start): the
        /// ads answer from their own threads and clock, so the answer is kept and a replay gives it back.
        /// </summary>
        Answer = 3,
        /// <summary>"No" on the free-skill offer.</summary>
        FreeSkillNo = 4,
        /// <summary>The revive offer closed or ran out.</summary>
        ReviveDecline = 5,
        /// <summary>"Revive" tapped: the video starts.</summary>
        ReviveWatch = 6,
        /// <summary>The revive video ended: 1 watched to the end, 0 closed early.</summary>
        ReviveVideo = 7,
        /// <summary>A free-skill card tapped: its video starts; the argument is the card's slot.</summary>
        AdCard = 8,
        /// <summary>A free-skill card's video ended: slot × 2, plus 1 when watched to the end.</summary>
        AdCardVideo = 9,
    }

    /// <summary>The largest argument each decision can have (a replay file is checked against it).</summary>
    public static int MaxArgument(Decision d) => d switch
    {
        Decision.SkillCard or Decision.AdCard => 2,
        Decision.Answer or Decision.ReviveVideo => 1,
        Decision.AdCardVideo => 5,
        Decision.LeaveBattle or Decision.FreeSkillNo or Decision.ReviveDecline or Decision.ReviveWatch => 0,
        _ => -1,
    };

    /// <summary>What the screens do when their decision takes effect (the offers fill these in).</summary>
    public static readonly Action<int>?[] handlers = new Action<int>?[16];

    private static Frame s_frame;
    private static int s_stamp = -1;
    private static readonly List<(Decision what, int arg)> s_queued = new(4);
    private static readonly Queue<bool> s_answers = new(4);

    /// <summary>Set while a replay plays: the frame's values come from it and live input is not read.</summary>
    public static bool playback { get; private set; }

    /// <summary>Told of every decision as it takes effect (the recorder).</summary>
    public static Action<Decision, int>? decided;

    static PlayerInput()
    {
        Engine.Engine.resetHooks += Reset;
    }

    internal static void Reset()
    {
        s_frame = default;
        s_stamp = -1;
        s_queued.Clear();
        s_answers.Clear();
        playback = false;
        decided = null;
    }

    /// <summary>This frame's values so far (what the recorder keeps at the frame's end).</summary>
    public static Frame current => s_stamp == Time.frameCount ? s_frame : default;

    /// <summary>A replay's values for this frame.</summary>
    public static void Feed(in Frame f)
    {
        playback = true;
        s_frame = f;
        s_frame.sampled = MoveSampled | ThrowSampled | AimSampled;
        s_stamp = Time.frameCount;
    }

    /// <summary>Back to live input (a replay ended).</summary>
    public static void StopPlayback()
    {
        playback = false;
        s_stamp = -1;
        s_queued.Clear();
        s_answers.Clear();
    }

    private static void Touch()
    {
        if (s_stamp == Time.frameCount) return;
        s_stamp = Time.frameCount;
        s_frame = default;
    }

    /// <summary>The move stick, -1..1 on each axis (right, up).</summary>
    public static Vector2 Move()
    {
        Touch();
        if ((s_frame.sampled & MoveSampled) == 0)
        {
            s_frame.sampled |= MoveSampled;
            s_frame.moveX = ToAxis(VirtualInput.GetAxis(VirtualInput.Horizontal));
            s_frame.moveY = ToAxis(VirtualInput.GetAxis(VirtualInput.Vertical));
        }
        return new Vector2(s_frame.moveX / AxisSteps, s_frame.moveY / AxisSteps);
    }

    /// <summary>The throw button is held or went down this frame.</summary>
    public static bool Throw()
    {
        Touch();
        if ((s_frame.sampled & ThrowSampled) == 0)
        {
            s_frame.sampled |= ThrowSampled;
            if (VirtualInput.GetButton(VirtualInput.Shoot) || VirtualInput.GetButtonDown(VirtualInput.Shoot)) s_frame.buttons |= ThrowBit;
        }
        return (s_frame.buttons & ThrowBit) != 0;
    }

    /// <summary>
    /// The flat direction the mouse aims a throw in from <paramref name="from"/>, when the mouse throws and aims;
    /// <paramref name="live"/> measures it (camera and pointer) the first time it is asked in a frame.
    /// </summary>
    public static bool Aim(Vector3 from, Func<Vector3, Vector3?> live, out Vector3 direction)
    {
        Touch();
        if ((s_frame.sampled & AimSampled) == 0)
        {
            s_frame.sampled |= AimSampled;
            if (live(from) is Vector3 d && QuantizeAim(d, out var x, out var z))
            {
                s_frame.buttons |= AimBit;
                s_frame.aimX = x;
                s_frame.aimZ = z;
            }
        }
        direction = default;
        if ((s_frame.buttons & AimBit) == 0) return false;
        return AimDirection(s_frame.aimX, s_frame.aimZ, out direction);
    }

    /// <summary>The stored aim as a unit vector on the ground (false for a stored zero).</summary>
    public static bool AimDirection(short x, short z, out Vector3 direction)
    {
        var v = new Vector3(x / AimSteps, 0f, z / AimSteps);
        direction = default;
        if (v.LengthSquared() < 1e-8f) return false;
        direction = Vector3.Normalize(v);
        return true;
    }

    private static bool QuantizeAim(Vector3 d, out short x, out short z)
    {
        float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        x = z = 0;
        if (!(len > 1e-6f)) return false;
        x = (short)Math.Clamp(MathF.Round(d.X / len * AimSteps), -AimSteps, AimSteps);
        z = (short)Math.Clamp(MathF.Round(d.Z / len * AimSteps), -AimSteps, AimSteps);
        return x != 0 || z != 0;
    }

    /// <summary>An axis in steps of 1/127, cut toward zero so that a push under the dead zone stays under it.</summary>
    public static sbyte ToAxis(float v)
        => float.IsFinite(v) ? (sbyte)Math.Clamp(MathF.Truncate(v * AxisSteps), -AxisSteps, AxisSteps) : (sbyte)0;

    // ---------------------------------------------------------------- decisions

    /// <summary>A screen's choice; ignored while a replay plays (the replay has its own).</summary>
    public static void Submit(Decision what, int arg = 0)
    {
        if (playback) return;
        s_queued.Add((what, arg));
    }

    /// <summary>The start of a frame: the choices made last frame (or the replay's for this frame) take effect.</summary>
    public static void ApplyQueued()
    {
        if (playback || s_queued.Count == 0) return;
        for (int i = 0; i < s_queued.Count; i++) Apply(s_queued[i].what, s_queued[i].arg);
        s_queued.Clear();
    }

    /// <summary>
    /// Whether a rewarded video is ready, as the battle asks it (the free-skill offer, the revive offer). The ads
    /// answer from their own threads and clock, so the answer is recorded, and a replay gives the recorded one.
    /// </summary>
    public static bool VideoReady() => Ask(static () => BattleHooks.isRewardVideoReady?.Invoke() ?? false);

    /// <summary>A yes-or-no question to the world outside the battle: asked and kept live, given back in a replay.</summary>
    public static bool Ask(Func<bool> live)
    {
        if (playback) return s_answers.Count > 0 && s_answers.Dequeue();
        bool yes = live();
        decided?.Invoke(Decision.Answer, yes ? 1 : 0);
        return yes;
    }

    /// <summary>One choice takes effect now.</summary>
    public static void Apply(Decision what, int arg)
    {
        if (what == Decision.Answer)
        {
            // A replay's answer, for the question the battle asks later in this frame.
            if (playback) s_answers.Enqueue(arg != 0);
            return;
        }
        decided?.Invoke(what, arg);
        switch (what)
        {
            case Decision.SkillCard:
                if (LevelSkillController.FindHudPanel() is { } panel && arg is >= 0 and < 3) panel.items[arg]?.ChooseNow();
                break;
            case Decision.LeaveBattle:
                MapItemGenerator.Instance.KillUser();
                break;
            default:
                if ((int)what < handlers.Length) handlers[(int)what]?.Invoke(arg);
                break;
        }
    }
}
