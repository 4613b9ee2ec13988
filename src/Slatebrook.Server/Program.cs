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
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
// SIGTERM: stop like Ctrl+C so the database is closed cleanly.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

await using var server = await GameServer.StartAsync(options, stop.Token);
Console.WriteLine($"Slatebrook server on {server.BaseUrl} (prefixes {string.Join(",", options.Prefixes)}), database {options.DatabasePath}");
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
return 0;
