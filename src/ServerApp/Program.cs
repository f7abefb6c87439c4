using MageDuel.Server;
using Microsoft.Extensions.Hosting;

// The reference game server on its own: `dotnet run --project src/ServerApp -- --urls http://0.0.0.0:5080 --data /srv/mageduel`.
// Settings as for the embedded server (appsettings.json, environment, command line).
await using var server = await GameServer.StartAsync(args);
Console.WriteLine($"MageDuel server listening on {string.Join(", ", server.Addresses)}");
// Ctrl+C, SIGTERM and SIGQUIT reach the host, which stops; then the process ends.
await server.App.WaitForShutdownAsync();
