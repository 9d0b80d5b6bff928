namespace WebAbout;

/// <summary>The envelope every server answer shares: a result code (200 = success) and a message.</summary>
public interface IWebAnswer
{
    int code { get; }
    string? message { get; }
    /// <summary>Whether the payload the caller needs is there (a success without it is unusable).</summary>
    bool hasPayload { get; }
}
