using System.Runtime.CompilerServices;
using MageDuel.Server;
using MageDuel.Server.Cluster.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

// The reference game server on its own: `dotnet run --project src/ServerApp -- --urls http://0.0.0.0:5080 --data /srv/mageduel`.
// Settings as for the embedded server (appsettings.json, environment, command line); with
// Server:Mode=Cluster it is one node of a cluster (docs/operators.md).
ServerMode mode = ServerMode.Embedded;
await using var server = await ServerHost.StartAsync(args, (services, configuration) =>
{
    mode = ServerModes.Of(configuration);
    if (mode == ServerMode.Cluster)
        AddCluster(services, configuration);
    GameServer.AddGameServices(services, configuration);
}, GameServer.MapGameEndpoints);
Console.WriteLine($"MageDuel server listening on {string.Join(", ", server.Addresses)} ({mode.ToString().ToLowerInvariant()})");
// Ctrl+C, SIGTERM and SIGQUIT reach the host, which stops; then the process ends.
await server.App.WaitForShutdownAsync();

// Kept out of line so that a one-process server never loads the cluster's libraries.
[MethodImpl(MethodImplOptions.NoInlining)]
static void AddCluster(IServiceCollection services, IConfiguration configuration) =>
    ClusterServer.AddClusterServices(services, configuration);
