using SoundGen.Music;

namespace SoundGen;

/// <summary>One file in content/Audio: how to make it and what the check expects of it.</summary>
internal sealed record Asset(string FileName, int SampleRate, double MinSeconds, double MaxSeconds, bool IsLoop, Func<double[]> Render);

internal static class Catalog
{
    /// <summary>Music sample rate. 44.1 kHz keeps the hats crisp; two 20 s mono loops are ~3.5 MB.</summary>
    public const int MusicRate = 44100;

    /// <summary>Every file the game's sound manager looks up by name, in a fixed order.</summary>
    public static IReadOnlyList<Asset> All { get; } =
    [
        new("BtnSound.wav", SoundEffects.Rate, 0.04, 0.09, false, SoundEffects.Button),
        new("throw1.wav", SoundEffects.Rate, 0.2, 0.3, false, SoundEffects.Throw),
        new("hit_wall.wav", SoundEffects.Rate, 0.15, 0.25, false, SoundEffects.HitWall),
        new("hit_player.wav", SoundEffects.Rate, 0.15, 0.25, false, SoundEffects.HitPlayer),
        new("attack1.wav", SoundEffects.Rate, 0.15, 0.25, false, SoundEffects.Attack),
        new("GetCoin.wav", SoundEffects.Rate, 0.2, 0.3, false, SoundEffects.Coin),
        new("GetExp.wav", SoundEffects.Rate, 0.2, 0.3, false, SoundEffects.ExpOrb),
        new("LevelUp.wav", SoundEffects.Rate, 0.7, 0.9, false, SoundEffects.LevelUp),
        new("Poison.wav", SoundEffects.Rate, 0.25, 0.35, false, SoundEffects.Poison),
        new("choose_mode.wav", SoundEffects.Rate, 0.4, 0.6, false, SoundEffects.ChooseMode),
        new("killed.wav", SoundEffects.Rate, 0.4, 0.6, false, SoundEffects.Killed),
        new("progress_add.wav", SoundEffects.Rate, 0.03, 0.07, false, SoundEffects.ProgressAdd),
        new("BGM.wav", MusicRate, 16, 24, true, () => Songs.Menu(MusicRate).Render()),
        new("GameMsc.wav", MusicRate, 16, 24, true, () => Songs.Battle(MusicRate).Render()),
    ];

    /// <summary>Upper bound for the whole folder.</summary>
    public const long MaxTotalBytes = 8L * 1024 * 1024;
}
