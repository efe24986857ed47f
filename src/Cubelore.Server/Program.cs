/*
 * Turns the arguments into options, builds the host, starts it and waits for shutdown. Exit code 2
 * means bad arguments, 1 a failed database or listen, 0 help or a normal stop. Failures are
 * written to standard error.
 */
using Cubelore.Server;

var (options, error) = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
if (options == null)
{
    Console.Error.WriteLine("cubelore-server: " + error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

ServiceHost host;
try
{
    // Migrations and the admin token write run in here, so database errors surface before anything
    // listens.
    host = await ServiceHost.CreateAsync(options);
}
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("cubelore-server: the database could not be opened: " + e.Message);
    return 1;
}
await using (host)
{
    try
    {
        await host.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"cubelore-server: cannot listen on {options.Urls}: {e.Message}");
        return 1;
    }
    // Read only after the start: with port 0 in the URL, the real port is known once bound.
    string address = host.Address;
    Console.WriteLine($"Cubelore service on {address} ({host.Database.Description})");
    Console.WriteLine($"  point a game at it:  cubelore --service {address}");
    Console.WriteLine($"  the console:         {address}/console");
    // shown this once: only its hash is kept
    if (host.NewAdminToken != null) Console.WriteLine($"  admin token (shown once, keep it): {host.NewAdminToken}");
    await host.App.WaitForShutdownAsync();
}
return 0;
