using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Replays;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Tests;

/// <summary>
/// The built game, playing by itself against the real server on loopback, which verifies with that same build:
/// every battle of a session (a battle started at once, then battles chosen on the menu, all in one process) is
/// re-run by the server, verified and on the board.
/// </summary>
public partial class EndToEndTests
{
    private readonly ITestOutputHelper _out;
    public EndToEndTests(ITestOutputHelper output) { _out = output; }

    [GeneratedRegex("\"userId\":([0-9]+)")]
    private static partial Regex UserId();

    private static string Game => Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");

    /// <summary>Runs the game to its end; its stderr (the development log).</summary>
    private static string Play(string baseUrl, string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Game, "--headless", "--server", baseUrl, "--data-dir", data, "--log" }.Concat(args)) psi.ArgumentList.Add(a);
        // The game signs its reports with the prefix this server was given.
        psi.Environment["QUORVEL_SIGN_PREFIX"] = RunningServer.Prefix;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + err.Result[^Math.Min(2000, err.Result.Length)..]);
        }
        _ = stdout.Result;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result[^Math.Min(2000, err.Result.Length)..]}");
        return err.Result;
    }

    [Fact]
    public async Task EveryBattleOfAGameSessionIsVerifiedByTheServerAndOnTheBoard()
    {
        using var store = TestStore.Create("sqlite");
        // A fast headless run: its battles take less wall time than game time, which only a server trusting the
        // client's clock accepts; everything else is as in play.
        await using var server = await RunningServer.Start(store, settings: new()
        {
            ["Quorvel:VerifyGame"] = Game,
            ["Quorvel:TrustClientClock"] = "true",
        });
        var data = Path.Combine(Path.GetTempPath(), "quorvel-server-tests", "e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = Play(server.baseUrl, data, "--battle", "br", "--bots", "12", "--autoplay", "--seed", "4", "--seconds", "240");
            int reported = log.Split('\n').Count(l => l.Contains("battle report taken", StringComparison.Ordinal));
            // The battles come one after another, each writing its replay: the first ones are those reported (the
            // run's end may cut the last battle short, or come on its result screen after its report went).
            var replays = Directory.GetFiles(Path.Combine(data, "replays"), "*.qvr").Order(StringComparer.Ordinal)
                .Select(f => ReplayCodec.Read(File.ReadAllBytes(f)))
                .ToList();
            _out.WriteLine($"{reported} battles reported, {replays.Count} recorded, kills {string.Join(" ", replays.Select(r => r.kills))}");
            Assert.True(reported >= 2, "fewer than two battles reported:\n" + log);
            Assert.InRange(replays.Count, reported, reported + 1);

            var verify = server.app.Services.GetRequiredService<IVerifyStore>();
            for (long battle = 1; battle <= reported; battle++)
            {
                var deadline = DateTime.UtcNow.AddSeconds(120);
                PendingState? state;
                while ((state = await verify.ReadPendingAsync(battle, CancellationToken.None)) is null or { state: VerifyState.Pending })
                {
                    Assert.True(DateTime.UtcNow < deadline, $"battle {battle} still pending: {state?.reason}");
                    await Task.Delay(50, TestContext.Current.CancellationToken);
                }
                Assert.True(state.state == VerifyState.Verified, $"battle {battle} {state.state}: {state.reason}");
            }

            // On the all-time total kills board, as another player sees it: the game's player with every battle.
            int player = int.Parse(UserId().Match(log).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int watcher = await server.Login("e2e watcher");
            var board = await server.Rank(watcher, 1, 3);
            var row = Assert.Single(board.GetProperty("rankList").EnumerateArray());
            Assert.Equal(replays.Take(reported).Sum(r => r.kills), row.GetProperty("value").GetDouble());
            Assert.NotEqual(player, watcher);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
