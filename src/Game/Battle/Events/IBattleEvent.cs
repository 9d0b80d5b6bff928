namespace Quorvel.Core;

/// <summary>A battle event's payload; it says which fighter ids it concerns, for the listeners with an address.</summary>
public interface IBattleEvent
{
    bool Concerns(string? id);
}
