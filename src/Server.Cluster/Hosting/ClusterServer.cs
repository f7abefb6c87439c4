using MageDuel.Server.Battles;
using MageDuel.Server.Cluster.Grains;
using MageDuel.Server.Cluster.Monitoring;
using MageDuel.Server.Cluster.Routing;
using MageDuel.Server.Cluster.Storage;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Configuration;
using StackExchange.Redis;

namespace MageDuel.Server.Cluster.Hosting;

/// <summary>
/// A cluster node: the same ASP.NET host as the one-process server, with an Orleans silo inside
/// it. The game's rules are the same; what changes is who owns the state: the players' records
/// are in PostgreSQL, each player has a grain as its one writer, and membership is a table in
/// Redis (a provider that needs no scripts copied into a database).
/// </summary>
public static class ClusterServer
{
    public const string ServiceId = "mageduel";

    /// <summary>The grain directory for grains whose loss costs players something: battles and the waiting room.</summary>
    public const string DurableDirectory = "durable";

    /// <summary>Adds the cluster's owners of state; call before <see cref="GameServer.AddGameServices"/>, whose defaults they replace.</summary>
    public static void AddClusterServices(IServiceCollection services, IConfiguration configuration)
    {
        var options = ClusterNodeOptions.Read(configuration);
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(sp => new PostgresDatabase(options.Postgres, sp.GetRequiredService<ILogger<PostgresDatabase>>()));
        // First of the hosted services, so the schema is there before anything reads a player.
        services.AddHostedService<StartupChecks>();
        services.AddSingleton<IPlayerStore>(sp => new PostgresPlayerStore(sp.GetRequiredService<PostgresDatabase>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<LobbyHandlers>();
        services.AddSingleton<LocalSessions>();
        services.AddSingleton<LocalBattles>();
        services.AddSingleton<ClusterBattles>();
        services.AddSingleton<ClusterMetrics>();
        services.AddSingleton<IMetricsSource>(sp => sp.GetRequiredService<ClusterMetrics>());
        services.AddSingleton<IBattleCount>(sp => sp.GetRequiredService<ClusterMetrics>());
        services.Replace(ServiceDescriptor.Singleton<IGameRouter, ClusterRouter>());
        services.AddHealthChecks()
            .AddCheck<MembershipHealthCheck>("cluster")
            .AddCheck<DatabaseHealthCheck>("database");

        services.AddOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = ServiceId;
            });
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(options.Redis));
            // Orleans keeps a grain's registration on one node of the ring and ends the grain when
            // that node dies, wherever the grain itself runs: a battle on a live node would be
            // called off for the death of a node it has nothing to do with. These registrations
            // live in Redis instead, beside the membership table.
            silo.AddRedisGrainDirectory(DurableDirectory, o => o.ConfigurationOptions = ConfigurationOptions.Parse(options.Redis));
            // No gateway: the nodes' own endpoints are the only callers of their grains.
            var advertised = options.Advertised;
            silo.ConfigureEndpoints(advertised, options.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: !System.Net.IPAddress.IsLoopback(advertised));
            silo.Configure<ClusterMembershipOptions>(configuration.GetSection(ClusterNodeOptions.MembershipSection));
        });
        // After the silo, so they stop before it: hosted services stop in the reverse order.
        services.AddHostedService<NodeWatch>();
        services.AddHostedService<SessionDrain>();
    }

    /// <summary>
    /// Before the silo starts: the schema brought up to date, and Redis asked whether it answers,
    /// so that a database or a Redis out of reach stops the start with a sentence that names it.
    /// </summary>
    private sealed class StartupChecks(PostgresDatabase database, ClusterNodeOptions options) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            try
            {
                await Task.Run(database.Migrate, cancellationToken);
            }
            catch (Exception ex) when (ex is NpgsqlException or TimeoutException)
            {
                throw new InvalidOperationException($"The database {database.Describe} cannot be used: {ex.Message}", ex);
            }
            var redis = ConfigurationOptions.Parse(options.Redis);
            redis.AbortOnConnectFail = true;
            redis.ConnectTimeout = 5000;
            try
            {
                await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
                await connection.GetDatabase().PingAsync();
            }
            catch (RedisException ex)
            {
                throw new InvalidOperationException($"Redis at {options.Redis} cannot be reached: {ex.Message}", ex);
            }
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
