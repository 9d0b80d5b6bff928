using Quorvel.Server;

try
{
    var app = ServerApp.Create(args);
    await app.RunAsync();
    return Environment.ExitCode;
}
catch (ServerStartException e)
{
    // A setting or the store is wrong: one line that names it, and an exit code scripts can tell from a crash.
    Console.Error.WriteLine("quorvel-server: " + e.Message);
    return 2;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    Console.Error.WriteLine("quorvel-server: " + e.Message);
    return 2;
}
