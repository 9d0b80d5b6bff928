/*
 * Gives web tests a real socket to talk to. The constructor starts listening and launches
 * AcceptLoop, which hands each connection to its own Serve call. Serve reads one request, records
 * it, asks the handler for a Reply, writes that and closes the connection. All of them share one
 * stop token, which Dispose cancels to end the loop and any waiting replies.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Game.Tests.Web;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port. It records every request byte for byte and
/// answers each with what the test's handler says: a status and body, after a delay, or never.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Header lookup ignores case, because Serve fills the dictionary with a case-insensitive
    /// comparer; a missing header gives null.
    /// </summary>
    public sealed record Received(string method, string target, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        public string bodyText => Encoding.UTF8.GetString(body);
        public string? Header(string name) => headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// When hang is set, the status, body and delay are ignored. The extra header bytes are given
    /// without a line ending, which Serve adds.
    /// </summary>
    public sealed record Reply(int status, string body, int delayMs = 0, bool hang = false, byte[]? extraHeaderLine = null)
    {
        public static Reply Json(string body, int status = 200) => new(status, body);
        public static Reply Status(int status) => new(status, "");
        public static readonly Reply Hang = new(200, "", hang: true);
    }

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Received, Reply> _handler;
    /// <summary>
    /// Connections are served at the same time as the test reads, hence a concurrent queue;
    /// received hands out a snapshot of it.
    /// </summary>
    private readonly ConcurrentQueue<Received> _received = new();

    public int port { get; }
    public string baseUrl => "http://127.0.0.1:" + port;
    public Received[] received => _received.ToArray();

    public LoopbackServer(Func<Received, Reply> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port, which can be read only after Start has bound
        // the socket.
        _listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        _listener.Start();
        port = ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public LoopbackServer(Reply always) : this(_ => always) { }

    /// <summary>An address on 127.0.0.1 where nothing listens: connections are refused.</summary>
    public static string RefusingBaseUrl()
    {
        // Binds a port briefly to learn a free number, then releases it so that nothing listens
        // there.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int p = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + p;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging or delayed reply does not hold up the next connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reads byte by byte so that it stops exactly at the blank line and takes nothing from
            // the body. A closed connection or a head above 65536 bytes ends the call without a
            // record.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
                if (head.Count > 65536) return;
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var requestLine = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                // Splits at the first colon only, so a value such as "host:80" stays whole. The
                // empty pieces after the last header have no colon and drop out; a repeated header
                // keeps its last value.
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var body = Array.Empty<byte>();
            if (headers.TryGetValue("Content-Length", out var lenText) && int.TryParse(lenText, out var len) && len > 0)
            {
                body = new byte[len];
                int got = 0;
                // A single read may return only part of the body, so reading goes on until the
                // announced length is in.
                while (got < len)
                {
                    int n = await stream.ReadAsync(body.AsMemory(got), _stop.Token);
                    if (n == 0) return;
                    got += n;
                }
            }
            var request = new Received(requestLine[0], requestLine[1], headers, body);
            // Recorded before the reply is made, so a request left hanging still appears in
            // received.
            _received.Enqueue(request);
            var reply = _handler(request);
            if (reply.hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            if (reply.delayMs > 0) await Task.Delay(reply.delayMs, _stop.Token);
            var payload = Encoding.UTF8.GetBytes(reply.body);
            // The length counts UTF-8 bytes, not characters: "é" counts as 2.
            var answerHead = $"HTTP/1.1 {reply.status} {(reply.status == 200 ? "OK" : "Status")}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            if (reply.extraHeaderLine is not null)
            {
                // Raw bytes among the headers, as a broken or hostile server may send them.
                int end = answerHead.Length - 2;
                // Leaves off the final blank line, so the raw bytes still fall inside the head;
                // the two line endings written after them close that line and the head.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answerHead[..end]), _stop.Token);
                await stream.WriteAsync(reply.extraHeaderLine, _stop.Token);
                await stream.WriteAsync("\r\n\r\n"u8.ToArray(), _stop.Token);
            }
            else await stream.WriteAsync(Encoding.ASCII.GetBytes(answerHead), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException) { }
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Releases hanging and delayed replies as well as the accept loop; Serve swallows the
        // resulting cancellation.
        _stop.Cancel();
        _listener.Stop();
    }
}
