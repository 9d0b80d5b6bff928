namespace WebAbout;

/// <summary>
/// Carries one request to the server and back. It runs off the main thread and must not touch the game;
/// every outcome, failures included, is a result rather than an exception.
/// </summary>
public interface IWebTransport
{
    Task<WebTransportResult> SendAsync(WebTransportRequest request, CancellationToken cancel);
}
