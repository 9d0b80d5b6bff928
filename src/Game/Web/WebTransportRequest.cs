namespace WebAbout;

/// <summary>One request as the transport sends it.</summary>
public sealed class WebTransportRequest
{
    public required WebEndpoint endpoint { get; init; }
    /// <summary>"GET" or "POST".</summary>
    public required string method { get; init; }
    public required Uri url { get; init; }
    /// <summary>The UTF-8 JSON body of a POST; null for a GET.</summary>
    public byte[]? body { get; init; }
    public IReadOnlyDictionary<string, string> headers { get; init; } = new Dictionary<string, string>();
    public required TimeSpan timeout { get; init; }
}
