using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The tutorial's last bot fell; the screens say what comes next, then the first battle loads.</summary>
public readonly record struct TutorialOverEvent : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
