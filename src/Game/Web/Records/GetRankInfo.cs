/*
 * Holds the parsed leaderboard answer; WebAnswer.Read reports code 200 with a null d as
 * Unreadable.
 */
using Quorvel.Profile;

namespace WebAbout;

/// <summary>The leaderboard answer.</summary>
public class GetRankInfo : IWebAnswer
{
    public int c;
    public string? m;
    public RankInfo? d;

    int IWebAnswer.code => c;
    string? IWebAnswer.message => m;
    bool IWebAnswer.hasPayload => d is not null;
}
