using Quorvel.Battle;

namespace Quorvel.Replays;

/// <summary>
/// One recorded battle: what it was set up from, each frame's length and what the player did in it, the
/// choices made on screens, and hashes of the fighters' state every 10 s and at the end. The file format is in
/// docs/replay-format.md; <see cref="ReplayCodec"/> reads and writes it.
/// </summary>
public sealed class Replay
{
    // What the battle was set up from.
    public string gameVersion = "";
    public ulong contentHash;
    /// <summary>The state of the battle's random draws where the recording starts (what they continue from).</summary>
    public int[] random = Array.Empty<int>();
    /// <summary>The same for the draws of effects (the re-run looks the same too).</summary>
    public int[] cosmetic = Array.Empty<int>();
    /// <summary>0 death match, 1 battle royale.</summary>
    public int mode;
    public string map = "";
    /// <summary>The bots asked for (dealt round-robin over the spawn areas), or -1 for the map's own counts.</summary>
    public int bots = -1;
    public int hero;
    public int weapon;
    /// <summary>The player's profile level (the bots' strength follows it).</summary>
    public int level = 1;
    /// <summary>The battles the profile had played before this one (the bots of a new player's first battles play gently).</summary>
    public int battlesPlayed;
    /// <summary>The game played itself (--autoplay): the player's fighter had the bots' brain.</summary>
    public bool autoplay;
    /// <summary>
    /// The profile had not finished the tutorial: a development start then overtakes the tutorial's set-up, and
    /// what that set-up leaves behind is part of how the battle begins.
    /// </summary>
    public bool tutorialPending;
    /// <summary>The frame clock where the recording starts.</summary>
    public Engine.ClockSnapshot clock;

    // What a list of replays shows.
    public DateTime recordedUtc;
    /// <summary>The player's place when the recording ended (1 = first); 0 when unknown.</summary>
    public int placing;
    public int kills;
    /// <summary>Battle seconds (paused time left out).</summary>
    public float seconds;
    public ReplayEnd end;

    // The battle, frame by frame.
    public ReplayFrame[] frames = Array.Empty<ReplayFrame>();
    public int frameCount;
    public List<ReplayEvent> events = new();
    public List<ReplayCheckpoint> checkpoints = new();
    public ulong endHash;

    public string ModeName => mode == 1 ? "royale" : "deathmatch";
}

/// <summary>How the recording came to an end.</summary>
public enum ReplayEnd : byte
{
    /// <summary>The battle ended and the player left its result screen.</summary>
    Finished = 0,
    /// <summary>The game was closed during the battle.</summary>
    Quit = 1,
    /// <summary>The game crashed during the battle (the crash report's copy).</summary>
    Crashed = 2,
}

/// <summary>One frame: its length, the time scale it ran at (0 = paused) and the player's input.</summary>
public struct ReplayFrame
{
    public float delta;
    public float timeScale;
    public PlayerInput.Frame input;
}

/// <summary>A screen choice that took effect at the start of <see cref="frame"/> (0 = the recording's first frame).</summary>
public readonly record struct ReplayEvent(int frame, PlayerInput.Decision what, int arg);

/// <summary>The fighters' state hash at the end of <see cref="frame"/>.</summary>
public readonly record struct ReplayCheckpoint(int frame, float seconds, ulong hash);
