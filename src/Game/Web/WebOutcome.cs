namespace WebAbout;

/// <summary>What an answer amounts to for the caller.</summary>
public enum WebOutcome
{
    /// <summary>Status 200 and result code 200.</summary>
    Success,
    /// <summary>Status 200, but the server's result code is not 200.</summary>
    Refused,
    /// <summary>Status 200 with a body that is not the expected record.</summary>
    Unreadable,
    /// <summary>An error status (400 and above).</summary>
    HttpError,
    /// <summary>Any other status.</summary>
    OtherStatus,
    /// <summary>No answer: offline, refused, unreachable or timed out.</summary>
    NetworkError,
}
