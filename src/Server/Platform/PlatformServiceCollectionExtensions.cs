using MageDuel.Server.Game;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Platform;

public static class PlatformServiceCollectionExtensions
{
    /// <summary>
    /// Registers the tournament platform: its store (platform.db in the economy's data folder,
    /// "Server:DataDir" or "--data"), its settings (section <see cref="PlatformOptions.Section"/>,
    /// checked at start) and its bill verifier, which replaces the economy's default whether this
    /// is called before or after <c>AddGameEconomy</c>. Map the endpoints with
    /// <see cref="MapTournamentPlatform"/>.
    /// </summary>
    public static IServiceCollection AddTournamentPlatform(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<PlatformOptions>().Bind(configuration.GetSection(PlatformOptions.Section)).ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IValidateOptions<PlatformOptions>, PlatformOptionsValidator>());
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => new PlatformStore(
            EconomyServiceCollectionExtensions.DataDir(configuration),
            sp.GetRequiredService<IOptions<PlatformOptions>>().Value.BillKey,
            sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILogger<PlatformStore>>()));
        services.TryAddSingleton<PlatformApi>();
        services.TryAddSingleton<PlatformPages>();
        services.Replace(ServiceDescriptor.Singleton<IBillVerifier, PlatformBillVerifier>());
        services.AddHostedService<PlatformStartup>();
        return services;
    }

    /// <summary>The game interface (POST /game/api/login, update, coin_result, battle) and the pages (/login/).</summary>
    public static IEndpointRouteBuilder MapTournamentPlatform(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup(PlatformApi.Path);
        api.MapPost("/login", (HttpContext c, PlatformApi p) => p.Login(c));
        api.MapPost("/update", (HttpContext c, PlatformApi p) => p.Update(c));
        api.MapPost("/coin_result", (HttpContext c, PlatformApi p) => p.CoinResult(c));
        api.MapPost("/battle", (HttpContext c, PlatformApi p) => p.Battle(c));
        app.MapGet(PlatformPages.Path, (HttpContext c, PlatformPages p) => p.SignIn(c));
        app.MapGet(PlatformPages.BannerPath, (HttpContext c, PlatformPages p) => p.Banner(c));
        return app;
    }

    private sealed class PlatformOptionsValidator : IValidateOptions<PlatformOptions>
    {
        public ValidateOptionsResult Validate(string? name, PlatformOptions options) =>
            options.Validate() is { } error ? ValidateOptionsResult.Fail(error) : ValidateOptionsResult.Success;
    }
}

/// <summary>Opens the platform's database and writes the configured tournaments when the host starts.</summary>
internal sealed class PlatformStartup(PlatformStore store, IOptions<PlatformOptions> options, ILogger<PlatformStartup> log) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        store.SyncTournaments(options.Value.Tournaments);
        log.LogInformation("Tournament platform ready: {Count} tournaments; storage {Path}", store.Tournaments().Count, store.DatabasePath);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
