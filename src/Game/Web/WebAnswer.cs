using Quorvel.Engine;

namespace WebAbout;

/// <summary>Reads an answer body as its record and sorts the outcome the way every caller needs it.</summary>
public static class WebAnswer
{
    public const int SUCCESS_CODE = 200;

    /// <summary>The outcome of <paramref name="transfer"/>; <paramref name="answer"/> is set whenever the body parsed.</summary>
    public static WebOutcome Read<T>(WebTransfer? transfer, out T? answer) where T : class, IWebAnswer
    {
        answer = null;
        if (transfer is null || !transfer.isDone || transfer.isNetworkError) return WebOutcome.NetworkError;
        if (transfer.isHttpError) return WebOutcome.HttpError;
        if (transfer.responseCode != 200) return WebOutcome.OtherStatus;
        if (!JsonCodec.TryFromJson(transfer.text, out T? parsed) || parsed is null) return WebOutcome.Unreadable;
        answer = parsed;
        if (parsed.code != SUCCESS_CODE) return WebOutcome.Refused;
        return parsed.hasPayload ? WebOutcome.Success : WebOutcome.Unreadable;
    }

    /// <summary>A short reason for a log line.</summary>
    public static string Describe(WebTransfer? transfer, WebOutcome outcome) => outcome switch
    {
        WebOutcome.Success => "accepted",
        WebOutcome.Refused => "refused by the server",
        WebOutcome.Unreadable => "status 200 with an unreadable body",
        WebOutcome.HttpError or WebOutcome.OtherStatus => "status " + (transfer?.responseCode ?? 0),
        _ => "no answer (" + Quorvel.Engine.Log.Quote(transfer?.error ?? "none", 160) + ")",
    };
}
