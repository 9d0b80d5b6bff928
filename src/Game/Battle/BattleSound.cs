/*
 * Forwards an effect name unchanged to SoundManager; the constants are names that callers can
 * pass.
 */
namespace Quorvel.Battle;

/// <summary>The battle's sound effects by name.</summary>
public static class BattleSound
{
    public const string GetCoin = "GetCoin";
    public const string GetExp = "GetExp";
    public const string LevelUp = "LevelUp";

    public static void Play(string name) => Services.SoundManager.PlayEffAudio(name);
}
