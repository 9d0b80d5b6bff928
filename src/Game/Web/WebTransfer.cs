using System.Text;
using Quorvel.Engine;

namespace WebAbout;

/// <summary>
/// One request and, once <see cref="isDone"/>, its outcome. The web client releases it right after the
/// callback: a callback that keeps it finds the body gone.
/// </summary>
public sealed class WebTransfer : IAsyncWait, IDisposable
{
    private byte[]? _data;
    private string? _text;

    public WebEndpoint endpoint { get; }
    public string method { get; }
    /// <summary>The path and query as given by the caller (without the server origin).</summary>
    public string path { get; }
    /// <summary>For leaderboard requests: the request's place in sending order.</summary>
    public int sequence { get; internal set; }

    public bool isDone { get; private set; }
    /// <summary>No HTTP answer arrived (offline, refused, timed out).</summary>
    public bool isNetworkError { get; private set; }
    /// <summary>An HTTP answer with an error status (400 and above).</summary>
    public bool isHttpError { get; private set; }
    /// <summary>The HTTP status; 0 without an answer.</summary>
    public long responseCode { get; private set; }
    /// <summary>Why no answer came, for the log.</summary>
    public string? error { get; private set; }
    public bool isReleased { get; private set; }

    /// <summary>The answer body as UTF-8 text; null once released, empty without an answer.</summary>
    public string? text => isReleased ? null : _text ??= _data is null ? "" : Encoding.UTF8.GetString(_data);
    /// <summary>The raw answer body; null once released.</summary>
    public byte[]? data => isReleased ? null : _data ?? Array.Empty<byte>();

    internal WebTransfer(WebEndpoint endpoint, string method, string path)
    {
        this.endpoint = endpoint;
        this.method = method;
        this.path = path;
    }

    internal void Complete(WebTransportResult result)
    {
        isNetworkError = result.networkError;
        responseCode = result.networkError ? 0 : result.status;
        isHttpError = !result.networkError && result.status >= 400;
        error = result.networkError ? result.error ?? "no answer" : null;
        _data = result.networkError ? null : result.body;
        isDone = true;
    }

    /// <summary>Frees the body; the outcome flags stay readable.</summary>
    public void Dispose()
    {
        isReleased = true;
        _data = null;
        _text = null;
    }
}
