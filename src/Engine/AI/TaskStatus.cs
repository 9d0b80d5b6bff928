namespace Quorvel.Engine.AI;

public enum TaskStatus { Inactive, Failure, Success, Running }

/// <summary>
/// When a composite looks again at conditions it already passed: Self while it runs (and drops what it runs when
/// one changes), LowerPriority while a later sibling runs (and takes over from it when one changes), or Both.
/// </summary>
[Flags]
public enum AbortType { None = 0, Self = 1, LowerPriority = 2, Both = 3 }
