namespace Quorvel.Core;

/// <summary>In the tutorial, the player's fighter moved this frame.</summary>
public readonly record struct TutorialMoveEvent;

/// <summary>In the tutorial, the player pressed throw.</summary>
public readonly record struct TutorialAttackEvent;
