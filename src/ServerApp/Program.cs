using MageDuel.Server;

// The reference game server on its own: `dotnet run --project src/ServerApp -- --urls http://0.0.0.0:5080 --data /srv/mageduel`.
// Settings as for the embedded server (appsettings.json, environment, command line).
await using var server = await GameServer.StartAsync(args);
Console.WriteLine($"MageDuel server listening on {string.Join(", ", server.Addresses)}");
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
