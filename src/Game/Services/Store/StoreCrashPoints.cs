namespace Quorvel.Services.Store;

/// <summary>
/// The moments of a purchase at which a killed process must neither lose nor double coins. Tests listen here and
/// copy the data folder as a kill would leave it.
/// </summary>
public static class StoreCrashPoints
{
    public const string LedgerWritten = "ledger-written";
    public const string CreditStaged = "credit-staged";
    public const string CreditSaved = "credit-saved";
    public const string LedgerCleared = "ledger-cleared";
    public const string Done = "done";

    public static Action<string>? hit;

    static StoreCrashPoints()
    {
        Engine.Engine.resetHooks += () => hit = null;
    }

    internal static void Hit(string point) => hit?.Invoke(point);
}
