using System.Globalization;
using Npgsql;

namespace Quorvel.ServerLoad;

/// <summary>
/// The CPU the shared stores spend, read beside the servers' own: PostgreSQL's processes (the postmaster and its
/// children, when the cluster runs on this machine) and Redis's (its own count). With the servers' and the client's
/// figures, they say which part of the machine a load is limited by.
/// </summary>
internal static class StoreCpu
{
    /// <summary>Reads the CPU seconds of a local PostgreSQL cluster so far; null when it is not on this machine or not readable.</summary>
    public static async Task<Func<double>?> PostgresAsync(string cs)
    {
        try
        {
            await using var conn = new NpgsqlConnection(cs);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT setting FROM pg_settings WHERE name = 'data_directory'", conn);
            if (await cmd.ExecuteScalarAsync() is not string dir) return null;
            var pidFile = Path.Combine(dir, "postmaster.pid");
            if (!File.Exists(pidFile)) return null;
            int postmaster = int.Parse(File.ReadLines(pidFile).First().Trim(), CultureInfo.InvariantCulture);
            return () => TreeSeconds(postmaster);
        }
        catch (Exception e) when (e is NpgsqlException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads Redis's own CPU seconds so far (user and system); null when it does not answer.</summary>
    public static async Task<Func<Task<double>>?> RedisAsync(string? endpoint)
    {
        if (endpoint is null) return null;
        try
        {
            // INFO is an admin command to this client.
            var options = StackExchange.Redis.ConfigurationOptions.Parse(endpoint);
            options.AllowAdmin = true;
            var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(options);
            var server = mux.GetServers().First();
            return async () =>
            {
                var info = (await server.InfoAsync("cpu")).SelectMany(g => g).ToDictionary(kv => kv.Key, kv => kv.Value);
                return double.Parse(info["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(info["used_cpu_sys"], CultureInfo.InvariantCulture);
            };
        }
        catch (StackExchange.Redis.RedisException)
        {
            return null;
        }
    }

    /// <summary>User and system CPU seconds of a process and its children now alive.</summary>
    private static double TreeSeconds(int root)
    {
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // After the name in parentheses: state, ppid, … utime is the 12th field from there, stime the 13th.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            int ppid = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (pid != root && ppid != root) continue;
            ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        return ticks / 100.0; // USER_HZ
    }
}
