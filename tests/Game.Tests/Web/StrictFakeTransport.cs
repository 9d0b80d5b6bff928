/*
 * Stands in for the network by answering from a list of expectations that a test fills through
 * Expect. SendAsync uses up one expectation per matching request and notes the others, and Verify
 * turns leftovers on either side into a test failure. Tests must call Verify last, since nothing
 * fails before it.
 */
using WebAbout;

namespace Quorvel.Game.Tests.Web;

/// <summary>A transport that answers only the requests a test expects and records any other as a failure.</summary>
public sealed class StrictFakeTransport : IWebTransport
{
    private readonly List<(WebEndpoint endpoint, string method, Func<WebTransportRequest, WebTransportResult> answer)> _expected = new();
    private readonly List<string> _unexpected = new();
    private readonly List<WebTransportRequest> _sent = new();

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while further requests are being recorded.
    /// </summary>
    public IReadOnlyList<WebTransportRequest> sent { get { lock (_sent) return _sent.ToArray(); } }

    public StrictFakeTransport Expect(WebEndpoint endpoint, string method, WebTransportResult answer)
        => Expect(endpoint, method, _ => answer);

    public StrictFakeTransport Expect(WebEndpoint endpoint, string method, Func<WebTransportRequest, WebTransportResult> answer)
    {
        lock (_expected) _expected.Add((endpoint, method, answer));
        return this;
    }

    public Task<WebTransportResult> SendAsync(WebTransportRequest request, CancellationToken cancel)
    {
        lock (_sent) _sent.Add(request);
        lock (_expected)
        {
            // The first match wins, so expectations with equal endpoint and method are used in the
            // order they were added. The URL is not compared; check it through sent.
            int i = _expected.FindIndex(e => e.endpoint == request.endpoint && e.method == request.method);
            if (i < 0)
            {
                // This takes the _unexpected lock while holding _expected. Verify takes them one
                // after the other; nesting them in reverse there could deadlock.
                lock (_unexpected) _unexpected.Add($"{request.method} {request.endpoint} {request.url.PathAndQuery}");
                return Task.FromResult(WebTransportResult.Failed("unexpected request"));
            }
            var answer = _expected[i].answer;
            _expected.RemoveAt(i);
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>Fails the test if a request came that nobody expected, or an expected one never came.</summary>
    public void Verify()
    {
        lock (_unexpected) Assert.True(_unexpected.Count == 0, "unexpected requests: " + string.Join("; ", _unexpected));
        lock (_expected) Assert.True(_expected.Count == 0, "requests never sent: " + string.Join("; ", _expected.Select(e => $"{e.method} {e.endpoint}")));
    }
}
