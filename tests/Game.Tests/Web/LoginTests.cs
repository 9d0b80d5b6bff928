/*
 * Checks which login record the game ends up with: the one the server sends, the one kept in
 * Prefs, or the default of a first run. Each test opens a WebTestContext, calls the web client and
 * gathers outcomes in a list, then reads the result back from UserDataManager, Prefs and the log.
 * The stored login has to be in Prefs before the request starts, because a failed login falls back
 * to it.
 */
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using WebAbout;

namespace Quorvel.Game.Tests.Web;

[Collection("game")]
public class LoginTests
{
    /// <summary>
    /// The two logins differ in user id, country and token, so each assertion shows which source a
    /// record came from. The tokens end in the user id, which lets the test build the expected
    /// token from the row's number, as in "secret-token-" + 42.
    /// </summary>
    private const string GoodLogin = """{"c":200,"m":"ok","d":{"userId":42,"ifNew":false,"country":"NL","token":"secret-token-42"}}""";
    private const string StoredLogin = """{"userId":9,"ifNew":false,"country":"SE","token":"secret-token-9"}""";

    /// <summary>
    /// Columns: how the server behaves, the user id expected afterwards, the outcome, and whether
    /// "login failed" is logged. RefusedCode arrives as HTTP 200 with c set to 500, and it is the
    /// one failure here that expects no such line.
    /// </summary>
    public static TheoryData<ServerAnswer, int, WebOutcome, bool> Answers => new()
    {
        { ServerAnswer.Good, 42, WebOutcome.Success, false },
        { ServerAnswer.RefusedCode, 9, WebOutcome.Refused, false },
        { ServerAnswer.Garbage, 9, WebOutcome.Unreadable, true },
        { ServerAnswer.Status500, 9, WebOutcome.HttpError, true },
        { ServerAnswer.Hang, 9, WebOutcome.NetworkError, true },
        { ServerAnswer.ConnectionRefused, 9, WebOutcome.NetworkError, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheLoginRecordComesFromTheServerOrElseFromTheStore(ServerAnswer kind, int userId, WebOutcome outcome, bool failureLogged)
    {
        // The server is null for ConnectionRefused, which a using declaration accepts.
        var (server, url) = ServerAnswers.Start(kind, GoodLogin);
        using var _ = server;
        using var ctx = new WebTestContext(url, timeoutSeconds: 0.3f);
        Prefs.SetString(StoredPrefs.USER_ID_INFO, StoredLogin);

        var outcomes = new List<WebOutcome>();
        ctx.web.RequestLogin(outcomes.Add);
        ctx.Pump(() => outcomes.Count > 0);
        // Stepping on after the first callback gives a second one the chance to appear; the
        // comparison with a one-element list would then fail.
        ctx.game.Step(5);

        Assert.Equal(new[] { outcome }, outcomes);
        var record = UserDataManager.Instance.m_loginBackData;
        Assert.Equal(userId, record.userId);
        Assert.Equal(kind == ServerAnswer.Good ? "NL" : "SE", record.country);
        var stored = JsonCodec.FromJson<LoginResponse>(Prefs.GetString(StoredPrefs.USER_ID_INFO));
        Assert.Equal(userId, stored.userId);
        // The session token is kept in the login record (the stored one when the login fails) and never logged.
        Assert.Equal("secret-token-" + userId, record.token);
        Assert.Equal("secret-token-" + userId, stored.token);
        Assert.DoesNotContain(ctx.LogLines(), l => l.Contains("secret-token", StringComparison.Ordinal));
        Assert.Equal(failureLogged, ctx.Logged("login failed"));
        // An HTTP 500 or an unreadable body still proves that a server was reached, so
        // NetworkError alone turns the flag off.
        Assert.Equal(outcome != WebOutcome.NetworkError, Application.NetworkReachable);
    }

    [Fact]
    public void AFirstRunWithoutNetworkUsesTheDefaultRecordAndFetchesNoTasks()
    {
        using var ctx = new WebTestContext(LoopbackServer.RefusingBaseUrl());
        var outcomes = new List<WebOutcome>();
        ctx.web.RequestLogin(outcomes.Add);
        ctx.Pump(() => outcomes.Count > 0);

        var record = UserDataManager.Instance.m_loginBackData;
        Assert.Equal((1, true), (record.userId, record.ifNew));
        // The default record lives in memory and is not written to the store, so a later start
        // still counts as never logged in.
        Assert.Equal("", Prefs.GetString(StoredPrefs.USER_ID_INFO));

        // Never logged in: the local tasks are set up at once and the server is not asked.
        var fake = new StrictFakeTransport();
        // The fake replaces the transport after the login has ended and is given no expected
        // request.
        WebManager.transport = fake;
        int localSetUps = 0, done = 0;
        Assert.False(ctx.web.RequestDailyTasks(() => localSetUps++, () => done++));
        // No frame is stepped between the call and this check, so both callbacks must have run
        // before RequestDailyTasks returned false.
        Assert.Equal((1, 1), (localSetUps, done));
        fake.Verify();
    }

    [Fact]
    public void OfflineTheLoginFallsBackBeforeTheRequestReturns()
    {
        using var ctx = new WebTestContext(null);
        var fake = new StrictFakeTransport();
        WebManager.transport = fake;
        Prefs.SetString(StoredPrefs.USER_ID_INFO, StoredLogin);

        var outcomes = new List<WebOutcome>();
        var transfer = ctx.web.RequestLogin(outcomes.Add);

        // With no address the callback runs inside RequestLogin, hence no Pump here; code that
        // calls it must be ready for the outcome before it holds the returned transfer.
        Assert.Equal(new[] { WebOutcome.NetworkError }, outcomes);
        Assert.True(transfer.isNetworkError && transfer.isReleased);
        Assert.Equal(9, UserDataManager.Instance.m_loginBackData.userId);
        Assert.False(Application.NetworkReachable);
        fake.Verify();
    }

    [Fact]
    public void TheLoginStepsRequesterLogsInThroughTheWebClient()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply.Json(GoodLogin));
        using var ctx = new WebTestContext(server.baseUrl);
        Assert.NotNull(GameStateWebLogin.loginRequester);
        var results = new List<bool>();
        // The requester reduces the outcome to a bool, true for a successful login, and the record
        // must be in place by the time that callback has run.
        GameStateWebLogin.loginRequester!(results.Add);
        ctx.Pump(() => results.Count > 0);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(42, UserDataManager.Instance.m_loginBackData.userId);
    }
}
