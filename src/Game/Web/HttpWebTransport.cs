/*
 * Sends one web request and turns the outcome into a WebTransportResult, so that HTTP and network
 * failures reach the caller as results rather than exceptions. All requests share one client and
 * its connections; the time limit belongs to each request.
 */
using System.Net.Http.Headers;

namespace WebAbout;

/// <summary>The real transport: one shared HttpClient, a timeout per request, bodies buffered in full.</summary>
public sealed class HttpWebTransport : IWebTransport
{
    /// <summary>Answers larger than this are cut off and count as a failed transfer.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // A report must not be replayed to another address behind the game's back.
        AllowAutoRedirect = false,
    })
    {
        // Each request carries its own timeout.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    public static readonly HttpWebTransport shared = new();

    public async Task<WebTransportResult> SendAsync(WebTransportRequest request, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The linked token fires on the caller's cancel or on the timeout, whichever is first.
        timeout.CancelAfter(request.timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.method), request.url);
            if (request.body is not null)
            {
                message.Content = new ByteArrayContent(request.body);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            message.Headers.TransferEncodingChunked = false;
            foreach (var h in request.headers)
            {
                // Adding without validation does not check the value, and a line break would begin
                // another header. One refused header fails the request before it is sent.
                if (h.Value.AsSpan().IndexOfAny('\r', '\n') >= 0 || !message.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    return WebTransportResult.Failed($"header '{h.Key}' refused");
            }
            using var answer = await s_client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            // Any status is an answer, including 404, 500 and a redirect, which is not followed.
            return WebTransportResult.Answer((int)answer.StatusCode, body);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller's token has not fired, so the time limit did; a limit of 3 s gives "timed
            // out after 3 s".
            return WebTransportResult.Failed($"timed out after {request.timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return WebTransportResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return WebTransportResult.Failed(e.InnerException?.Message ?? e.Message);
        }
    }
}
