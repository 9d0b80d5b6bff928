/*
 * Checks how the server behaves when its settings, its store or a request is wrong. Two kinds of
 * run are used: RunServer starts the built server as a child process and returns its exit code and
 * stderr, for faults that must stop the start, while the other tests start a server through
 * RunningServer and compare status codes and whole JSON bodies over HTTP. SmallDisk mounts a tmpfs
 * that can be read-only or filled up. The PostgreSQL tests work through a second, administrative
 * connection, which creates, drops or disconnects the database behind the server's back. The last
 * tests compare the API document and the settings file with the code.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>Bad settings, a store that is not there or cannot write, strange requests: a clear line or a clear answer, never a crash.</summary>
public class FaultTests
{
    /// <summary>The built server run as its own process, as an operator runs it.</summary>
    private static (int exitCode, string stderr) RunServer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Server.dll"));
        psi.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so a run cannot clash with another server on
        // the machine.
        psi.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at the same time: a child blocks once a redirected pipe is
        // full. So stdout is read in the background while stderr is read here to its end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the server did not stop: " + stdout.Result);
        }
        return (p.ExitCode, stderr);
    }

    /// <summary>
    /// Each row is a command-line setting and the text expected after "quorvel-server: ". The rows
    /// cover text that is no number, a number below the minimum, a word that is no boolean, and
    /// NaN, which parses as a double but makes every comparison false, so a plain "less than 0.01"
    /// check would let it pass.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "--Quorvel:RateLimitBurst=abc", "Quorvel:RateLimitBurst must be a whole number, not \"abc\"" },
        { "--Quorvel:MaxBodyBytes=-1", "Quorvel:MaxBodyBytes must be at least 1024" },
        { "--Quorvel:TrustClientClock=maybe", "Quorvel:TrustClientClock must be true or false, not \"maybe\"" },
        { "--Quorvel:SessionHours=NaN", "Quorvel:SessionHours must be a number of at least 0.01" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ASettingOutOfItsRangeStopsTheStartWithOneLineNamingIt(string setting, string line)
    {
        // A fresh name for each row. The start may stop before the folder is made, which is why
        // the cleanup first asks whether it exists.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stderr) = RunServer(setting, "--Quorvel:DataDir=" + dir);
            Assert.Equal(2, code);
            // The whole of stderr is compared, so a stack trace or a second line next to the
            // message fails the test.
            Assert.Equal("quorvel-server: " + line, stderr.TrimEnd());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>A small tmpfs of our own (as root), for a read-only or full disk; skips where mounting is not allowed.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public readonly string path = Path.Combine(Path.GetTempPath(), "quorvel-disk-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Takes the options for mount -o, such as "ro,size=1m". When the mount fails, the folder
        /// is deleted here, because Assert.Skip throws out of the constructor and the caller's
        /// using then has no object to dispose.
        /// </summary>
        public SmallDisk(string options)
        {
            Directory.CreateDirectory(path);
            var (code, err) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path);
            if (code != 0)
            {
                Directory.Delete(path);
                Assert.Skip("cannot mount a small disk here (needs root): " + err.Trim());
            }
        }

        /// <summary>
        /// Returns the exit code and stderr. A program that cannot be started gives -1 instead of
        /// an exception, so a machine without mount ends in the same skip as one that refuses the
        /// mount.
        /// </summary>
        public static (int, string) Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, err);
            }
            catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
        }

        public void Dispose()
        {
            // Pooled SQLite connections keep their database files open, so they are closed before
            // the unmount. The -l option detaches the mount even if something still holds a file,
            // and only then is the mount point deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Run("umount", "-l", path);
            try { Directory.Delete(path, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AReadOnlyDataFolderStopsTheStartWithOneLine()
    {
        // A read-only mount refuses writes even from root, whom permission bits on a folder would
        // not stop, and mounting needs root anyway.
        using var disk = new SmallDisk("ro,size=1m");
        var (code, stderr) = RunServer("--Quorvel:DataDir=" + disk.path);
        Assert.Equal(2, code);
        // Only the beginning is compared, since the rest of the line gives a cause that can differ
        // between systems. The next check keeps it to a single line.
        Assert.StartsWith("quorvel-server: Quorvel:DataDir " + disk.path + " is not a writable folder: ", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task AFullDiskAnswersTheEnvelopeAndHealthSaysTheStoreCannotWrite()
    {
        // Usings are disposed in reverse order: the server stops first, then the store goes, and
        // the disk is unmounted last, when the server no longer uses it.
        using var disk = new SmallDisk("size=4m");
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:DataDir"] = Path.Combine(disk.path, "data") });
        // The login and the healthy answer come before the disk is filled, so the failures below
        // can only come from the lack of space.
        int id = await server.Login("disk filler");
        Assert.Equal((200, "{\"status\":\"ok\",\"store\":\"sqlite\"}"), await server.Get("/healthz"));

        var filler = Path.Combine(disk.path, "filler");
        await using (var f = File.Create(filler))
        {
            // At 64 KiB a block, the 4 MiB disk is full after at most 64 writes. The IOException
            // is the expected way out of the endless loop, and the flush may meet the same full
            // disk.
            var block = new byte[64 * 1024];
            try { while (true) f.Write(block); }
            catch (IOException) { }
            try { f.Flush(); } catch (IOException) { }
        }
        var (status, body) = await server.Profile(id, 1, 1, 1, new string('x', 16));
        Assert.Equal((503, "{\"c\":503,\"m\":\"store unavailable\",\"d\":false}"), (status, body));
        // The health check has to notice that writing fails: a store that can still be read would
        // otherwise look fine.
        Assert.Equal((503, "{\"status\":\"store cannot write\",\"store\":\"sqlite\"}"), await server.Get("/healthz"));

        // The same server process must recover by itself once there is space again, without a
        // restart.
        File.Delete(filler);
        Assert.Equal((200, "{\"status\":\"ok\",\"store\":\"sqlite\"}"), await server.Get("/healthz"));
        Assert.StartsWith("{\"c\":200,", (await server.Profile(id, 1, 1, 1, "Back")).body);
    }

    [Fact]
    public async Task ADatabaseNotThereYetIsWaitedForAndTheServerSaysSoMeanwhile()
    {
        var admin = Environment.GetEnvironmentVariable(TestStore.PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin)) Assert.Skip($"PostgreSQL not available: set {TestStore.PostgresVariable}");
        using var store = TestStore.Create("sqlite");
        // Lower-case letters, digits and underscores only: PostgreSQL folds unquoted names to
        // lower case, so the name in CREATE DATABASE stays equal to the one in the connection
        // string.
        var db = "quorvel_late_" + Guid.NewGuid().ToString("N")[..12];
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = db }.ToString();
        var logs = new CapturedLogs();
        try
        {
            // The connection string names a database that does not exist yet, and the answers
            // below show the server using PostgreSQL, not the SQLite store made above. The retry
            // limit of half a second keeps the tries close together, and the log level lets the
            // store's messages be captured.
            await using var server = await Start(store, settings: new() { ["ConnectionStrings:Quorvel"] = cs, ["Quorvel:StoreRetryMaxSeconds"] = "0.5", ["Logging:LogLevel:Quorvel.Server.Store"] = "Information" },
                configure: b => b.Logging.AddProvider(logs));
            Assert.Equal(503, (await server.Get("/healthz")).status);
            Assert.Equal((503, "{\"status\":\"starting\",\"store\":\"postgresql\"}"), await server.Get("/readyz"));
            // While the store is missing, a game request gets an answer in the envelope at once
            // instead of hanging until the database appears.
            Assert.Equal((503, "{\"c\":503,\"m\":\"store not ready\",\"d\":null}"), await server.Post(LoginPath("early"), LoginBody("early")));

            // Each try is logged; after the second the database appears.
            var wall = Stopwatch.StartNew();
            while (!logs.entries.Any(e => e.text.StartsWith("store not reachable (try 2): ", StringComparison.Ordinal)))
            {
                Assert.True(wall.Elapsed.TotalSeconds < 30, "the server did not try again");
                await Task.Delay(20, TestContext.Current.CancellationToken);
            }
            await using (var conn = new NpgsqlConnection(admin))
            {
                await conn.OpenAsync(TestContext.Current.CancellationToken);
                // A database name cannot be passed as a query parameter, so it is joined into the
                // text.
                await using var cmd = new NpgsqlCommand("CREATE DATABASE " + db, conn); // a generated name, not input
                await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
            }
            // Restarted so that the time spent on the first wait and on creating the database does
            // not count against the 30 seconds for reaching it.
            wall.Restart();
            while ((await server.Get("/readyz")).status != 200)
            {
                Assert.True(wall.Elapsed.TotalSeconds < 30, "the server never reached the database");
                await Task.Delay(50, TestContext.Current.CancellationToken);
            }
            Assert.True(await server.Login("early") >= 1_000_000);
            Assert.Equal(200, (await server.Get("/healthz")).status);
            Assert.Contains(logs.entries, e => e.text.StartsWith("store reached at try ", StringComparison.Ordinal));
        }
        finally
        {
            // The server is already disposed here, as its scope ends with the try block. FORCE
            // ends any session still left on the database, and IF EXISTS covers a test that failed
            // before creating it.
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(admin);
            await conn.OpenAsync(TestContext.Current.CancellationToken);
            await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + db + " WITH (FORCE)", conn);
            await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public async Task AfterTheDatabaseDroppedItsConnectionsTheFirstRequestIsRetriedOnAFreshOne()
    {
        using var store = TestStore.Create("postgres");
        await using var server = await Start(store);
        int id = await server.Login("patient");
        // This request leaves the server with open pooled connections, which the next step cuts.
        Assert.Equal(200, (await server.Get($"/game/v1/{id}/rank?rankType=1&timeType=1&{Cp}")).status);
        // What a database restart does to the idle pool: every connection of the server is gone.
        var db = new NpgsqlConnectionStringBuilder(store.connectionString).Database!;
        await using (var conn = new NpgsqlConnection(Environment.GetEnvironmentVariable(TestStore.PostgresVariable)))
        {
            await conn.OpenAsync(TestContext.Current.CancellationToken);
            // Ends every session on the server's database except the one asking. The count must be
            // above zero, or there was no connection to lose and the test would prove nothing.
            await using var cmd = new NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @db AND pid <> pg_backend_pid()", conn);
            cmd.Parameters.AddWithValue("db", db);
            Assert.True(Convert.ToInt64(await cmd.ExecuteScalarAsync(TestContext.Current.CancellationToken), System.Globalization.CultureInfo.InvariantCulture) > 0);
        }
        // The pool does not know yet that its connections are dead, so this request meets one, and
        // the caller must still see a 200.
        Assert.Equal(200, (await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).status);
        Assert.Equal(id, await server.Login("patient"));
    }

    [Fact]
    public async Task EveryAnswerIsTheEnvelopeAndAPostMustBeJson()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        int id = await server.Login("plain");
        var path = $"/game/v1/{id}/asset/report?{Cp}";
        // The body is a valid signed profile, accepted below as JSON, so the three refusals depend
        // on the content type alone.
        var body = ProfileBody(id, 1, 1, 1, "Plain");
        const string notJson = "{\"c\":415,\"m\":\"body must be application/json\",\"d\":false}";
        Assert.Equal((415, notJson), await server.Post(path, body, contentType: "text/plain"));
        Assert.Equal((415, notJson), await server.Post(path, body, contentType: ""));
        Assert.Equal((415, notJson), await server.Post(path, body, contentType: "application/x-www-form-urlencoded"));
        Assert.Equal(200, (await server.Post(path, body, contentType: "application/json; charset=utf-8")).status);

        Assert.Equal((404, "{\"c\":404,\"m\":\"not found\",\"d\":null}"), await server.Get("/game/v1/nowhere"));
        Assert.Equal((405, "{\"c\":405,\"m\":\"method not allowed\",\"d\":null}"), await server.Get($"/game/v1/{id}/battle/report?{Cp}"));
    }

    [Fact]
    public async Task TheApiDocumentDescribesEveryEndpointFromItsHandlers()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store);
        var (status, body) = await server.Get("/openapi/v1.json");
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        var paths = doc.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Paths are compared as route templates, with the parameter names in braces, so renaming a
        // route parameter fails here too.
        foreach (var p in new[] { "/game/v1/user/{device}/login", "/game/v1/{id}/daily/task", "/game/v1/{id}/battle/start", "/game/v1/{id}/asset/report",
                     "/game/v1/{id}/battle/report", "/game/v1/{id}/daily/task/report", "/game/v1/{id}/rank" })
            Assert.Contains(p, paths);
        var schemas = doc.RootElement.GetProperty("components").GetProperty("schemas");
        Assert.True(schemas.TryGetProperty("CommitBattleInfo", out var battle));
        Assert.True(battle.GetProperty("properties").TryGetProperty("ticket", out _));
        Assert.Contains("token", schemas.GetRawText(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedSettingsFileNamesEveryOptionWithItsDefault()
    {
        // Built from the JSON file alone, so environment variables on the test machine cannot
        // change the result.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();
        var section = config.GetSection("Quorvel");
        var shipped = ServerOptions.Load(config);
        var defaults = new ServerOptions();
        // Goes through the option class by reflection, so a newly added property fails this test
        // until the file names it too.
        foreach (var prop in typeof(ServerOptions).GetProperties())
        {
            // An option missing from the file would load as its default and pass the comparison
            // below, so its presence is checked separately.
            Assert.True(section[prop.Name] is not null, prop.Name + " is missing from appsettings.json");
            var (want, got) = (prop.GetValue(defaults), prop.GetValue(shipped));
            // Null and an empty string count as the same, so an unset text option may be written
            // as "" in the file.
            Assert.True(Equals(want, got) || (string.IsNullOrEmpty(want as string) && string.IsNullOrEmpty(got as string)), $"{prop.Name}: {got} in the file, {want} in the code");
        }
    }
}
