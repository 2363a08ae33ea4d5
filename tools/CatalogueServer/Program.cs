/*
 * Parses an optional port, starts the loopback server with the sample routes and blocks until
 * Ctrl+C. The exit code is 2 for bad arguments, 1 when the port cannot be opened and 0 after a
 * normal stop.
 */
using System.Globalization;
using DriftGarage.CatalogueServer;

// Serves the sample game catalogue on the loopback address until Ctrl+C.
var port = 8023;
for (var i = 0; i < args.Length; i++)
{
    // NumberStyles.None accepts digits only, so "-1" and "70000" both end in the usage message.
    if (args[i] == "--port" && i + 1 < args.Length
        && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) && chosen is >= 0 and <= 65535)
    {
        port = chosen;
        i++;
    }
    else
    {
        Console.Error.WriteLine("Usage: CatalogueServer [--port N]   (default 8023; 0 picks a free port)");
        return 2;
    }
}

LoopbackHttpServer server;
SampleRoutes? routes = null;
try
{
    // The lambda reads routes at request time, because the routes need the server's address, which
    // is known only once it listens.
    server = new LoopbackHttpServer(path => routes!.Answer(path), port);
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"CatalogueServer: cannot listen on port {port}: {e.Message}");
    return 1;
}

using (server)
{
    routes = new SampleRoutes(server.BaseAddress);
    Console.WriteLine($"Serving the sample catalogue at {routes.DocumentAddress}");
    Console.WriteLine($"Start the game with: dotnet run --project src/DriftGarage -c Release -- --catalogue {routes.DocumentAddress}");
    Console.WriteLine("Press Ctrl+C to stop.");
    using var stop = new ManualResetEventSlim();
    Console.CancelKeyPress += (_, e) =>
    {
        // Keeps Ctrl+C from killing the process, so the wait ends and the server is disposed.
        e.Cancel = true;
        stop.Set();
    };
    stop.Wait();
}

return 0;
