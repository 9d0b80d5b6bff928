using System.Globalization;
using Quorvel.Profile;
using Quorvel.Services;

namespace WebAbout;

public sealed partial class WebManager
{
    private static int s_rankSequence;

    /// <summary>
    /// Asks for a leaderboard (rank type 1..4, time type 1..3). Only the answer to the latest request reaches
    /// <paramref name="callback"/>: an answer overtaken by a newer request is dropped, so fast toggling never
    /// shows an old choice. Read the answer with <see cref="WebAnswer.Read{T}"/> as a <see cref="GetRankInfo"/>.
    /// </summary>
    public WebTransfer RequestRankInfo(int rankType, int timeType, Action<WebTransfer>? callback)
    {
        int sequence = ++s_rankSequence;
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.GetRankInfo, CurrentUserId, rankType, timeType);
        return Send(WebEndpoint.GetRankInfo, path, null, null, response =>
        {
            if (response.sequence != s_rankSequence)
            {
                DebugHelper.Log($"leaderboard answer {response.sequence} dropped: request {s_rankSequence} is newer");
                return;
            }
            callback?.Invoke(response);
        }, sequence);
    }

    /// <summary>The sequence number of the latest leaderboard request.</summary>
    public static int latestRankRequest => s_rankSequence;
}
