namespace WebAbout;

/// <summary>How a transfer ended: an HTTP answer (any status) or no answer at all.</summary>
public sealed class WebTransportResult
{
    /// <summary>True when no HTTP answer came back (refused, unreachable, timed out, cut off).</summary>
    public bool networkError { get; init; }
    /// <summary>The HTTP status; 0 without an answer.</summary>
    public int status { get; init; }
    public byte[] body { get; init; } = Array.Empty<byte>();
    /// <summary>Why there was no answer, for the log.</summary>
    public string? error { get; init; }

    public static WebTransportResult Answer(int status, byte[]? body) => new() { status = status, body = body ?? Array.Empty<byte>() };
    public static WebTransportResult Failed(string error) => new() { networkError = true, error = error };
}
