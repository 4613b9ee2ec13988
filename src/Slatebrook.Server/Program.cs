using System;
using System.Threading;
using System.Threading.Tasks;
using Slatebrook.Server;

// Standalone: dotnet run --project src/Slatebrook.Server -- --port P --data-dir D
if (ServerOptions.WantsHelp(args))
{
    Console.WriteLine(ServerOptions.Help);
    return 0;
}
if (ServerOptions.ArgumentProblem(args) is { } problem)
{
    Console.Error.WriteLine("slatebrook-server: " + problem);
    return 2;
}
ServerOptions options;
try
{
    options = ServerOptions.Load(args);
    options.Validate();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("slatebrook-server: " + e.Message);
    return 2;
}

using var stop = new CancellationTokenSource();
// SIGINT, SIGTERM and SIGHUP stop it cleanly, so the database is closed; a second one ends it at once.
using var signals = new ShutdownSignals(
    name => { Console.Error.WriteLine($"slatebrook-server: {name}; stopping (send it again to stop at once)"); stop.Cancel(); },
    (name, code) => { Console.Error.WriteLine($"slatebrook-server: {name} again; stopping at once"); Environment.Exit(code); });

await using var server = await GameServer.StartAsync(options, stop.Token);
Console.WriteLine($"Slatebrook server on {server.BaseUrl} (prefixes {string.Join(",", options.Prefixes)}), {options.StoreDescription}");
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
return 0;
