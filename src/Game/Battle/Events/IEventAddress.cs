namespace Quorvel.Core;

/// <summary>
/// A listener that answers to one fighter id (its own, its owner's), read at every dispatch, so a pooled copy
/// taken by another owner needs no new registration.
/// </summary>
public interface IEventAddress
{
    string? eventAddress { get; }
}
