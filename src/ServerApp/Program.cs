using System.Runtime.CompilerServices;
using MageDuel.Server;
using MageDuel.Server.Cluster.Hosting;
using MageDuel.Server.Game;
using MageDuel.ServerApp;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

// The reference game server on its own: `MageDuel.Server.App --urls http://0.0.0.0:5080 --data /srv/mageduel`.
// Settings as for the embedded server (appsettings.json, environment, command line); --help lists them.
// With Server:Mode=Cluster it is one node of a cluster (docs/operators.md).
bool help;
try
{
    help = ServerCommandLine.Check(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run with --help to see the options and settings.");
    return 2;
}
if (help)
{
    var settingsFile = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true).Build();
    Console.WriteLine(ServerCommandLine.Help(settingsFile));
    return 0;
}

ServerMode mode = ServerMode.Embedded;
RunningServer server;
try
{
    server = await ServerHost.StartAsync(args, (services, configuration) =>
    {
        mode = ServerModes.Of(configuration);
        if (mode == ServerMode.Cluster)
            AddCluster(services, configuration);
        GameServer.AddGameServices(services, configuration);
    }, GameServer.MapGameEndpoints);
}
catch (Exception e) when (e is IOException or InvalidDataException or OptionsValidationException or InvalidOperationException or FormatException)
{
    // A port in use, a setting out of range, a broken settings file, a database or Redis that
    // cannot be reached: the operator's to fix, not a crash.
    Console.Error.WriteLine($"MageDuel server cannot start: {e.Message}");
    return 1;
}
await using (server)
{
    Console.WriteLine($"MageDuel server listening on {string.Join(", ", server.Addresses)} ({mode.ToString().ToLowerInvariant()}), "
        + $"data in {EconomyServiceCollectionExtensions.DataDir(server.App.Configuration)}");
    // Ctrl+C, SIGTERM and SIGQUIT reach the host, which stops; then the process ends.
    await server.App.WaitForShutdownAsync();
}
return 0;

// Kept out of line so that a one-process server never loads the cluster's libraries.
[MethodImpl(MethodImplOptions.NoInlining)]
static void AddCluster(IServiceCollection services, IConfiguration configuration) =>
    ClusterServer.AddClusterServices(services, configuration);
