/*
 * Names a battle player's life stages; an unset field reads None.
 */
namespace Quorvel.Battle;

public enum PlayerState
{
    None = 0,
    Inited = 1,
    FakeDead = 2,
    Dead = 3,
}
