/*
 * Checks the life of a single web request: timeout, callback, release, and what happens when there
 * is no usable address or the callback throws. Tests with a LoopbackServer pump frames until the
 * callback has run; those without a usable address expect it to run inside the send call itself. A
 * transfer holds its text and data only until it is released, so anything needed later must be
 * copied in the callback.
 */
using System.Diagnostics;
using Quorvel.Engine;
using WebAbout;
using static Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Web;

[Collection("game")]
public class TransportTests
{
    [Fact]
    public void AServerThatNeverAnswersEndsTheRequestAfterTheThreeSecondTimeout()
    {
        using var server = new LoopbackServer(Reply.Hang);
        using var ctx = new WebTestContext(server.baseUrl, timeoutSeconds: 3f);
        WebTransfer? seen = null;
        var sw = Stopwatch.StartNew();
        ctx.web.SendGetRquest("/game/v1/7/rank?rankType=1&timeType=1", null, t => seen = t);
        // The limit of 10 seconds lies above the 6.0 allowed below, so a timeout that comes
        // somewhat late fails the range check with its measured time, not the pump.
        ctx.Pump(() => seen is not null, wallSeconds: 10);
        sw.Stop();

        // The lower bound shows that the client really waited, with a little slack for the clock;
        // the upper one leaves room for a busy machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 2.8, 6.0);
        Assert.True(seen!.isNetworkError);
        // No status line ever came, so the code stays 0, unlike an HTTP error, which keeps its
        // status.
        Assert.Equal(0, seen.responseCode);
        Assert.False(Application.NetworkReachable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCallbackRunsOnTheMainThreadAndTheRequestIsReleasedAfterIt(bool post)
    {
        using var server = new LoopbackServer(Reply.Json("""{"c":500,"m":"broken"}""", 500));
        using var ctx = new WebTestContext(server.baseUrl);
        int mainThread = Environment.CurrentManagedThreadId;
        WebTransfer? kept = null;
        string? textInCallback = null;
        int callbackThread = -1;
        Action<WebTransfer> callback = t =>
        {
            kept = t;
            // The text is copied here because it is null once the callback has returned; the kept
            // transfer is there to show that.
            textInCallback = t.text;
            callbackThread = Environment.CurrentManagedThreadId;
        };
        if (post) ctx.web.SendRequest("/x", "{}"u8.ToArray(), new Dictionary<string, string>(), callback);
        else ctx.web.SendGetRquest("/x", new Dictionary<string, string>(), callback);
        ctx.Pump(() => kept is not null);

        Assert.Equal(mainThread, callbackThread);
        Assert.Equal("""{"c":500,"m":"broken"}""", textInCallback);
        Assert.True(kept!.isHttpError);
        Assert.Equal(500, kept.responseCode);
        Assert.True(kept.isReleased);
        Assert.Null(kept.text);
        Assert.Null(kept.data);
        Assert.Equal(post ? "POST" : "GET", Assert.Single(server.received).method);
    }

    [Fact]
    public void ARequestOutlivesTheWebManagerObjectAndANewOneIsMadeOnNextUse()
    {
        // The delay of 100 ms keeps the request under way while the object that started it is
        // destroyed.
        using var server = new LoopbackServer(_ => new Reply(200, "{}", delayMs: 100));
        using var ctx = new WebTestContext(server.baseUrl);
        var first = ctx.web;
        Assert.Equal(WebManager.OBJECT_NAME, first.gameObject.name);
        bool answered = false;
        first.SendGetRquest("/x", null, _ => answered = true);
        EngineObject.Destroy(first.gameObject);
        ctx.Pump(() => answered);
        // Reading _instance after the destruction makes a fresh object, so a WebManager reference
        // should not be held across frames.
        Assert.NotSame(first, WebManager._instance);
        Assert.Equal(WebManager.OBJECT_NAME, WebManager._instance.gameObject.name);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:9")]
    [InlineData("not a url")]
    public void AServerAddressThatIsNotHttpKeepsTheGameOffline(string baseUrl)
    {
        // The first address parses but has the wrong scheme, and the second doesn't parse at all;
        // both must end the same way.
        using var ctx = new WebTestContext(baseUrl);
        var fake = new StrictFakeTransport();
        WebManager.transport = fake;
        int calls = 0;
        var t = ctx.web.SendGetRquest("/x", null, _ => calls++);
        // The count is already 1 without a frame being stepped, so the callback ran before
        // SendGetRquest returned.
        Assert.Equal(1, calls);
        Assert.True(t.isNetworkError);
        Assert.True(ctx.Logged("not an http(s) address"));
        fake.Verify();
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheRequestStillReleased()
    {
        using var ctx = new WebTestContext(null);
        // Offline the callback runs inside this call, so an exception the client let through would
        // end the test here.
        var t = ctx.web.SendGetRquest("/x", null, _ => throw new InvalidOperationException("panel gone"));
        Assert.True(t.isReleased);
        Assert.True(ctx.Logged("panel gone"));
    }
}
