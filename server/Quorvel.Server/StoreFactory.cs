using Quorvel.Server.Storage;

namespace Quorvel.Server;

/// <summary>PostgreSQL when the connection string "Quorvel" starts with Host=, else SQLite (that string as its own, or a file in the data folder).</summary>
public static class StoreFactory
{
    public static bool IsPostgres(string? connectionString)
        => connectionString is not null && connectionString.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    public static IGameStore Create(IConfiguration config, ServerOptions options, ILoggerFactory logs)
    {
        var cs = config.GetConnectionString("Quorvel");
        var log = logs.CreateLogger("Quorvel.Server.Store");
        if (IsPostgres(cs))
        {
            // The connection string may hold a password: only the fact is logged.
            log.LogInformation("store: PostgreSQL");
            return new PostgresGameStore(cs!);
        }
        if (!string.IsNullOrWhiteSpace(cs))
        {
            log.LogInformation("store: SQLite from the connection string");
            return new SqliteGameStore(cs);
        }
        var dir = options.ResolveDataDir();
        log.LogInformation("store: SQLite in {Dir}", dir);
        CheckWritable(dir);
        return SqliteGameStore.InFolder(dir);
    }

    /// <summary>The data folder must take files: SQLite writes its journal beside the database.</summary>
    private static void CheckWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"Quorvel:DataDir {dir} is not a writable folder: {e.Message}");
        }
    }
}
