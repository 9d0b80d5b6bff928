namespace Quorvel.Config;

/// <summary>
/// How hard the bots play the human player in the first battles: one step of the new player's ramp, for the
/// battles numbered <see cref="battleMin"/> to <see cref="battleMax"/> (the tutorial is battle 0, the first real
/// battle 1) while the player's level is at most <see cref="playerLevelMax"/>. Past the table the bots play
/// their level band in full. It touches only what a bot does to the human; bots fight each other as ever.
/// </summary>
public class BotRampStep
{
    public int battleMin;
    public int battleMax;
    public int playerLevelMax = 9999;
    /// <summary>Times the band's accuracy when the bot throws at the human player (1 = the band's).</summary>
    public float accuracy = 1f;
    /// <summary>Seconds a bot keeps the human player in sight before its first throw at them.</summary>
    public float reaction;
    /// <summary>The chance a bot takes up a fight with the human player it sees (re-drawn every few seconds).</summary>
    public float aggression = 1f;
    /// <summary>Times the band's pause between throws while the target is the human player.</summary>
    public float shootCD = 1f;

    /// <summary>What makes a step unusable (it is then left out), or none.</summary>
    public static string? Problem(BotRampStep? r)
    {
        if (r is null) return "an empty bot ramp step";
        string at = $"bot ramp step for battles {r.battleMin}-{r.battleMax}";
        if (r.battleMax < r.battleMin) return at + " ends before it starts";
        if (!(r.accuracy >= 0f && r.accuracy <= 2f)) return at + $": accuracy {r.accuracy} is outside 0..2";
        if (!(r.aggression >= 0f && r.aggression <= 1f)) return at + $": aggression {r.aggression} is outside 0..1";
        if (!(r.reaction >= 0f && r.reaction <= 10f)) return at + $": reaction {r.reaction} s is outside 0..10";
        if (!(r.shootCD >= 0.1f && r.shootCD <= 10f)) return at + $": shootCD {r.shootCD} is outside 0.1..10";
        return null;
    }
}
