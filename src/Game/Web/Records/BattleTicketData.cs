/*
 * Holds the parsed battle-start reply, whose ticket the later battle report spends.
 */
namespace WebAbout;

/// <summary>The answer to a battle's start.</summary>
public class BattleTicketData : IWebAnswer
{
    public int c;
    public string? m;
    public BattleTicketInfo? d;

    int IWebAnswer.code => c;
    string? IWebAnswer.message => m;
    /// <summary>
    /// A null or empty ticket still passes here; RequestBattleTicket rejects it.
    /// </summary>
    bool IWebAnswer.hasPayload => d is not null;
}

public class BattleTicketInfo
{
    public string? ticket;
}
