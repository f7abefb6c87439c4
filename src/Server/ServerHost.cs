using MageDuel.Server.Endpoint;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace MageDuel.Server;

/// <summary>
/// Builds and starts the reference server. It is a library so that the desktop client can run it
/// inside its own process; a standalone server is the same call from a thin entry point.
/// Settings come, later ones winning, from appsettings.json beside the assembly, environment
/// variables (<c>SocketIo__PingIntervalMs</c>, <c>URLS</c>) and the command line
/// (<c>--urls http://127.0.0.1:0</c>, <c>--SocketIo:MaxFrameBytes=...</c>).
/// </summary>
public static class ServerHost
{
    /// <param name="configure">Runs after the endpoint's own services are added, so it can add
    /// game handlers or replace <see cref="IGameRouter"/>.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configure = null) =>
        Build(args, configure == null ? null : (services, _) => configure(services), null);

    /// <param name="configure">Gets the host's configuration too, for services that read settings.</param>
    /// <param name="map">Maps further endpoints (the tournament platform's pages, say) after the built-in ones.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection, IConfiguration>? configure, Action<WebApplication>? map)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // The settings file sits next to this assembly, wherever the embedding process was started from.
            ContentRootPath = AppContext.BaseDirectory,
        });

        AddEndpointServices(builder.Services, builder.Configuration);
        // A server inside another program leaves Ctrl+C and SIGTERM to that program, which stops
        // it in its own time (after its client has said goodbye), not on the signal.
        if (!builder.Configuration.GetValue("Server:HandleSignals", true))
            builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();
        // Each connection's sends are made by the thread that flushes them (see SocketOutput).
        if (builder.Configuration.GetValue("Server:DirectSocketWrites", true))
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(listen => listen.Use(SocketOutput.Install)));
        configure?.Invoke(builder.Services, builder.Configuration);

        var app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIo();
        app.MapHealthChecks("/health", new HealthCheckOptions { ResponseWriter = HealthReportJson.WriteAsync });
        app.MapGet("/metrics", (IEnumerable<IMetricsSource> sources) =>
        {
            var writer = new PrometheusWriter();
            foreach (var source in sources)
                source.Write(writer);
            return Results.Text(writer.ToString(), PrometheusWriter.ContentType);
        });
        // The same endpoint figures as JSON, with the per-second rates, for people and scripts that read them directly.
        app.MapGet("/metrics.json", (ServerMetrics m, ConnectionRegistry r) => Results.Json(new
        {
            connections = m.Connections,
            players = r.PlayerCount,
            messagesInPerSecond = m.MessagesInPerSecond,
            messagesOutPerSecond = m.MessagesOutPerSecond,
            messagesIn = m.MessagesIn,
            messagesOut = m.MessagesOut,
            droppedMessages = m.DroppedMessages,
            malformedFrames = m.MalformedFrames,
            oversizedFrames = m.OversizedFrames,
            telemetry = app.Services.GetService<MageDuel.Server.Telemetry.TelemetryMetrics>()?.Snapshot(),
            hits = app.Services.GetService<MageDuel.Server.Battles.BattleMetrics>()?.Snapshot(),
        }));
        map?.Invoke(app);
        return app;
    }

    /// <summary>
    /// Builds and starts the server and returns once it listens. Pass <c>--urls http://127.0.0.1:0</c>
    /// for a free loopback port; <see cref="RunningServer.BaseAddress"/> tells the one bound.
    /// </summary>
    public static Task<RunningServer> StartAsync(string[] args, Action<IServiceCollection>? configure = null, CancellationToken cancellationToken = default) =>
        StartAsync(args, configure == null ? null : (services, _) => configure(services), null, cancellationToken);

    public static async Task<RunningServer> StartAsync(string[] args, Action<IServiceCollection, IConfiguration>? configure,
        Action<WebApplication>? map, CancellationToken cancellationToken = default)
    {
        var app = Build(args, configure, map);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server reports no address.");
        return new RunningServer(app, addresses.ToArray());
    }

    private static void AddEndpointServices(IServiceCollection services, Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        services.AddOptions<SocketIoOptions>()
            .Bind(configuration.GetSection(SocketIoOptions.Section))
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<SocketIoOptions>, SocketIoOptionsValidator>();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<ConnectionRegistry>();
        services.AddSingleton<IMetricsSource, EndpointMetrics>();
        services.TryAddSingleton<IGameRouter, GameRouter>();
        services.AddHealthChecks();
    }

    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class SocketIoOptionsValidator : IValidateOptions<SocketIoOptions>
    {
        public ValidateOptionsResult Validate(string? name, SocketIoOptions options) =>
            options.Validate() is { } error ? ValidateOptionsResult.Fail(error) : ValidateOptionsResult.Success;
    }
}
