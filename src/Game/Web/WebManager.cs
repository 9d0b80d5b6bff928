using System.Collections;
using System.Text;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace WebAbout;

/// <summary>
/// Sends the game's requests to the game server and hands each outcome to its callback on the main thread.
/// Every request runs as a sequence on the deferred-task host, so a scene change does not cut it off; the
/// callback runs once whatever happened (answer, error status, refused connection, timeout, offline) and
/// the request is released right after it.
/// </summary>
public sealed partial class WebManager : Behaviour
{
    public const string OBJECT_NAME = "WebManager";
    private const int MaxLoggedChars = 1000;

    private static WebManager? _mgr;
    private static IWebTransport? s_transport;
    private static string? s_badBaseUrlLogged;

    static WebManager()
    {
        Engine.resetHooks += ResetStatics;
    }

    public static void ResetStatics()
    {
        _mgr = null;
        s_transport = null;
        s_badBaseUrlLogged = null;
        s_rankSequence = 0;
        s_prefixChecked = false;
        s_battleTicket = null;
        s_ticketSequence = 0;
    }

    /// <summary>The manager, on an object "WebManager" made on first use. It is not kept across scene loads.</summary>
    public static WebManager _instance
    {
        get
        {
            if (_mgr is not null && !_mgr.IsDestroyed) return _mgr;
            _mgr = new GameObject(OBJECT_NAME).AddComponent<WebManager>();
            return _mgr;
        }
    }

    public static WebManager Instance => _instance;

    /// <summary>What carries the requests; tests put a loopback client or a strict fake here.</summary>
    public static IWebTransport transport
    {
        get => s_transport ?? HttpWebTransport.shared;
        set => s_transport = value;
    }

    protected override void Awake()
    {
        if (_mgr is null || _mgr.IsDestroyed) _mgr = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mgr, this)) _mgr = null;
    }

    /// <summary>Sends <paramref name="postData"/> as a JSON POST (a GET when it is null) to the server path <paramref name="url"/>.</summary>
    public WebTransfer SendRequest(string url, byte[]? postData, Dictionary<string, string>? headerDic, Action<WebTransfer>? callback)
        => Send(WebEndpoint.Other, url, postData, headerDic, callback);

    /// <summary>Sends a GET to the server path <paramref name="url"/>.</summary>
    public WebTransfer SendGetRquest(string url, Dictionary<string, string>? headerDic, Action<WebTransfer>? callBack)
        => Send(WebEndpoint.Other, url, null, headerDic, callBack);

    internal static WebTransfer Send(WebEndpoint endpoint, string path, byte[]? body, IReadOnlyDictionary<string, string>? headers,
        Action<WebTransfer>? callback, int sequence = 0)
    {
        var transfer = new WebTransfer(endpoint, body is null ? "GET" : "POST", path) { sequence = sequence };
        CoroutineManager.Instance.DoStartCoroutine(RequestSequence(transfer, body, headers, callback));
        return transfer;
    }

    private static IEnumerator RequestSequence(WebTransfer transfer, byte[]? body, IReadOnlyDictionary<string, string>? headers, Action<WebTransfer>? callback)
    {
        var pending = StartTransfer(transfer, body, headers);
        // Offline and refused-at-once requests finish in the sending frame, so callers fall back without waiting.
        if (!pending.IsCompleted)
        {
            WallClockWaits.Begin();
            try { yield return pending; }
            finally { WallClockWaits.End(); }
        }
        transfer.Complete(pending.IsCompletedSuccessfully
            ? pending.Result
            : WebTransportResult.Failed(pending.Exception?.GetBaseException().Message ?? "cancelled"));
        Finish(transfer, callback);
    }

    private static Task<WebTransportResult> StartTransfer(WebTransfer transfer, byte[]? body, IReadOnlyDictionary<string, string>? headers)
    {
        var origin = AppConst.BaseUrl;
        if (origin.Length == 0) return Task.FromResult(WebTransportResult.Failed("offline: no server configured"));
        if (!Uri.TryCreate(origin + transfer.path, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            if (s_badBaseUrlLogged != origin)
            {
                s_badBaseUrlLogged = origin;
                DebugHelper.LogError("the serverBaseUrl setting is not an http(s) address; the game stays offline");
            }
            return Task.FromResult(WebTransportResult.Failed("bad server address"));
        }
        var sent = new Dictionary<string, string>();
        if (headers is not null)
            foreach (var h in headers) sent[h.Key] = h.Value;
        // Every request after the login proves its player with the session the login handed out.
        if (transfer.endpoint != WebEndpoint.Login && SessionToken is { } token) sent["Authorization"] = "Bearer " + token;
        var request = new WebTransportRequest
        {
            endpoint = transfer.endpoint,
            method = transfer.method,
            url = url,
            body = body,
            headers = sent,
            timeout = TimeSpan.FromSeconds(AppConst.TimeOut),
        };
        try
        {
            return transport.SendAsync(request, CancellationToken.None) ?? Task.FromResult(WebTransportResult.Failed("no transfer"));
        }
        catch (Exception e)
        {
            return Task.FromResult(WebTransportResult.Failed(e.Message));
        }
    }

    private static void Finish(WebTransfer transfer, Action<WebTransfer>? callback)
    {
        // Any HTTP answer, even an error status, shows the network is there.
        Application.NetworkReachable = !transfer.isNetworkError;
        if (transfer.isNetworkError) DebugHelper.Log($"web {transfer.endpoint}: no answer ({ForLog(transfer.error)})");
        else DebugHelper.Log($"web {transfer.endpoint}: status {transfer.responseCode}, {transfer.data?.Length ?? 0} bytes");
        try
        {
            callback?.Invoke(transfer);
        }
        catch (Exception e)
        {
            DebugHelper.LogException(e);
        }
        finally
        {
            transfer.Dispose();
        }
    }

    /// <summary>The body of a request, ready to send.</summary>
    internal static byte[] ToBody(object record) => Encoding.UTF8.GetBytes(JsonCodec.ToJson(record));

    /// <summary>Answer text fit for one log line: bounded, without control characters.</summary>
    internal static string ForLog(string? text)
    {
        // Server bytes: control and direction characters escaped, cut, so a log line stays one honest line.
        return Quorvel.Engine.Log.Quote(text, MaxLoggedChars);
    }
}
