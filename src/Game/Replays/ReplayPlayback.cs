using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Replays;

/// <summary>
/// Re-runs a recorded battle: the battle is started as it was (mode, map, bots, hero, weapon, level), and from
/// the frame where the recording began the clock and the random draws' state are put back, then each frame gets its recorded
/// length, time scale and input through the same path the player's input takes (<see cref="PlayerInput"/>).
/// The fighters' hash is compared at every stored check and at the end.
/// </summary>
public static class ReplayPlayback
{
    private static Replay? s_replay;
    private static EngineHost? s_host;
    private static bool s_armed, s_running;
    private static int s_next, s_event, s_mark;

    public static bool active { get; private set; }
    public static bool running => s_running;
    public static bool finished { get; private set; }
    public static Replay? replay => s_replay;
    public static string file { get; private set; } = "";
    /// <summary>The next frame to play (the frames played so far).</summary>
    public static int frame => s_next;
    /// <summary>Battle seconds played so far.</summary>
    public static float seconds { get; private set; }
    public static ulong stateHash { get; private set; }
    /// <summary>The first check that differed: its time in battle seconds.</summary>
    public static float? departedAt { get; private set; }
    public static bool matches => finished && departedAt is null && s_replay is not null && stateHash == s_replay.endHash;

    /// <summary>
    /// The battle's figures when its result screen paid it, as the battle's report to the server gives them; null
    /// before that. The battle's clock may run on a little after (the recording ends later), so a re-run is
    /// compared with these.
    /// </summary>
    public static Quorvel.Profile.CommitBattleInfo? payout { get; private set; }

    /// <summary>Called once the last recorded frame has played.</summary>
    public static Action? finishedHook;

    static ReplayPlayback()
    {
        Engine.Engine.resetHooks += () =>
        {
            active = s_armed = s_running = finished = false;
            s_replay = null;
            s_host = null;
            finishedHook = null;
            departedAt = null;
            payout = null;
        };
    }

    /// <summary>Starts the battle of <paramref name="r"/> (call after boot); it plays from the loading on.</summary>
    public static void Begin(EngineHost host, Replay r, string path)
    {
        s_host = host;
        s_replay = r;
        file = path;
        active = true;
        finished = false;
        departedAt = null;
        payout = null;
        stateHash = 0;
        seconds = 0;
        var profile = UserDataManager.Instance;
        profile.heroOverride = r.hero;
        profile.weaponOverride = r.weapon;
        StoredPrefs.SetInt(StoredPrefs.TUTORIAL_FINISH, r.tutorialPending ? 0 : 1);
        // The recorded battle's own brain plays the fighter again, and its screens are pressed as they were.
        Autoplay.enabled = r.autoplay;
        Autoplay.acceptOffers = false;
        Autoplay.battlesToPlay = null;
        DebugHelper.Log($"replay: playing {path}: a {r.ModeName} on {r.map}, {r.frameCount} frames, {r.seconds:0.0} s");
        BattleLauncher.StartBattle(r.mode, r.map, r.bots < 0 ? null : r.bots);
    }

    /// <summary>The result screen paid the battle being re-run (the first time only counts).</summary>
    public static void NotePayout(Quorvel.Profile.CommitBattleInfo figures)
    {
        if (active && payout is null) payout = figures;
    }

    internal static void OnLoading(LoadKind kind, string scene)
    {
        if (active && kind == LoadKind.Battle && !s_running && !finished) s_armed = true;
    }

    internal static void BeforeFrame()
    {
        var r = s_replay;
        if (r is null) return;
        if (s_armed)
        {
            s_armed = false;
            Time.Restore(r.clock);
            GameRandom.Random.RestoreState(r.random);
            GameRandom.Cosmetic.RestoreState(r.cosmetic);
            if (UserDataManager.Instance.m_userInfo is { } u) u.level = r.level;
            StoredPrefs.SetInt(StoredPrefs.BATTLE_COUNT, r.battlesPlayed);
            s_next = s_event = s_mark = 0;
            s_running = r.frameCount > 0;
            if (s_host is not null) s_host.frameDeltaOverride = NextDelta;
        }
        if (!s_running) return;
        PlayerInput.Feed(r.frames[s_next].input);
        while (s_event < r.events.Count && r.events[s_event].frame <= s_next)
        {
            var e = r.events[s_event++];
            PlayerInput.Apply(e.what, e.arg);
        }
    }

    private static float NextDelta(float measured)
    {
        var r = s_replay;
        if (!s_running || r is null || s_next >= r.frameCount) return measured;
        var f = r.frames[s_next];
        Time.timeScale = f.timeScale;
        return f.delta;
    }

    internal static void AfterFrame()
    {
        var r = s_replay;
        if (!s_running || r is null) return;
        var h = StateHash.Of(MapItemGenerator.Instance);
        stateHash = h;
        seconds = (float)(Time.timeAsDouble - r.clock.time);
        while (s_mark < r.checkpoints.Count && r.checkpoints[s_mark].frame <= s_next)
        {
            var k = r.checkpoints[s_mark++];
            if (k.frame == s_next && k.hash != h && departedAt is null)
            {
                departedAt = k.seconds;
                DebugHelper.LogWarning($"replay: the re-run departs from the recording between {MathF.Max(0, k.seconds - ReplayRecorder.CheckpointSeconds):0} s and {k.seconds:0} s");
            }
        }
        s_next++;
        if (s_next >= r.frameCount) Finish();
    }

    private static void Finish()
    {
        s_running = false;
        finished = true;
        if (s_host is not null) s_host.frameDeltaOverride = null;
        PlayerInput.StopPlayback();
        var r = s_replay!;
        if (departedAt is null && stateHash != r.endHash)
            DebugHelper.LogWarning($"replay: the re-run ends in another state than the recording (after the last check at {(r.checkpoints.Count > 0 ? r.checkpoints[^1].seconds : 0):0} s)");
        DebugHelper.Log($"replay: played {r.frameCount} frames; {(matches ? "the same battle as recorded" : "NOT the battle recorded")}");
        finishedHook?.Invoke();
    }

    /// <summary>Back to the game: the overrides go.</summary>
    public static void End()
    {
        active = s_armed = s_running = false;
        if (s_host is not null) s_host.frameDeltaOverride = null;
        PlayerInput.StopPlayback();
        var profile = UserDataManager.Instance;
        profile.heroOverride = profile.weaponOverride = null;
    }
}
