namespace Quorvel.Core;

/// <summary>The player's coins went from <paramref name="before"/> to <paramref name="after"/> (raised before the new balance is stored; for a profile transaction, once it is saved).</summary>
public readonly record struct CoinsChangedEvent(int before, int after);

/// <summary>The daily tasks or their progress changed; the task list draws itself again.</summary>
public readonly record struct TasksChangedEvent;

/// <summary>A hero was picked in the hero list.</summary>
public readonly record struct HeroSelectedEvent(int heroId);

/// <summary>A weapon was picked in the weapon list.</summary>
public readonly record struct WeaponSelectedEvent(int weaponId);
