using MageDuel.Server.Battles;
using MageDuel.Server.Game;
using MageDuel.Server.Platform;
using MageDuel.Server.Telemetry;

namespace MageDuel.Server;

/// <summary>
/// The whole reference game server: the endpoint with every game service behind it. The desktop
/// client starts this in its own process when it is given no server address; a standalone server
/// is the same call.
/// </summary>
public static class GameServer
{
    /// <summary>Adds every game service; the settings come from the host's configuration.</summary>
    public static void AddGameServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddGameEconomy(configuration);
        services.AddGameBattles(configuration);
        services.AddTelemetryReceiver(configuration);
        services.AddTournamentPlatform(configuration);
    }

    /// <summary>Maps the game's HTTP endpoints beside the Socket.IO endpoint.</summary>
    public static void MapGameEndpoints(WebApplication app)
    {
        app.MapTournamentPlatform();
    }

    public static WebApplication Build(string[] args) => ServerHost.Build(args, AddGameServices, MapGameEndpoints);

    /// <summary>Starts the full server and returns once it listens (see <see cref="ServerHost.StartAsync(string[], Action{IServiceCollection}?, CancellationToken)"/> for the address).</summary>
    public static Task<RunningServer> StartAsync(string[] args, CancellationToken cancellationToken = default) =>
        ServerHost.StartAsync(args, AddGameServices, MapGameEndpoints, cancellationToken);
}
