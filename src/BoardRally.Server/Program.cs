using BoardRally.Server;

WebApplication app;
try
{
    app = ServerApp.Build(args);
    await ServerApp.StartAsync(app);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                              or System.Data.Common.DbException or InvalidOperationException)
{
    // A wrong setting (a malformed connection string, a data directory that cannot be written, a port in use).
    Console.Error.WriteLine($"BoardRally.Server: cannot start: {e.Message}");
    return 1;
}
Console.WriteLine($"BoardRally service listening on {string.Join(", ", app.Urls)}");
await app.WaitForShutdownAsync();
return 0;
