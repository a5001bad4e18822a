using BoardRally.Server;

var app = ServerApp.Build(args);
try
{
    await ServerApp.StartAsync(app);
}
catch (Exception e) when (e is IOException or System.Data.Common.DbException or InvalidOperationException)
{
    Console.Error.WriteLine($"BoardRally.Server: cannot start: {e.Message}");
    return 1;
}
Console.WriteLine($"BoardRally service listening on {string.Join(", ", app.Urls)}");
await app.WaitForShutdownAsync();
return 0;
