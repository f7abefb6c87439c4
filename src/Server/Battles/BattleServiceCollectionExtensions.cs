using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

public static class BattleServiceCollectionExtensions
{
    /// <summary>
    /// Registers matchmaking and battles, settings from the section <see cref="BattleOptions.Section"/>.
    /// Builds on the player store and the catalogue that <c>AddGameEconomy</c> registers; the two
    /// calls may come in either order. Other arena data: the setting "Battles:ArenaFile", or an
    /// <see cref="IArenaLayouts"/> registered before this call.
    /// </summary>
    public static IServiceCollection AddGameBattles(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<BattleOptions>()
            .Bind(configuration.GetSection(BattleOptions.Section))
            .ValidateOnStart();
        services.AddSingleton<IValidateOptions<BattleOptions>, BattleOptionsValidator>();
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IArenaLayouts, ArenaCatalogueLayouts>();
        services.TryAddSingleton<BattleRewards>();
        services.TryAddSingleton<BattleFactory>();
        // One clock ticks every battle of the process, whoever runs it.
        services.TryAddSingleton(sp => new BattleClock(sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IOptions<BattleOptions>>().Value.TickHz, sp.GetRequiredService<ILogger<BattleClock>>()));
        services.TryAddSingleton<Matchmaker>();
        services.TryAddSingleton<IBattleDirectory>(sp => sp.GetRequiredService<Matchmaker>());
        services.TryAddSingleton<IBattleCount>(sp => sp.GetRequiredService<Matchmaker>());
        services.TryAddSingleton(sp => new BattleMetrics(sp.GetRequiredService<IBattleCount>()));
        services.AddSingleton<IMetricsSource>(sp => sp.GetRequiredService<BattleMetrics>());
        services.AddGameHandler<BattleHandler>();
        services.AddHostedService<BattleStartup>();
        return services;
    }

    private sealed class BattleOptionsValidator : IValidateOptions<BattleOptions>
    {
        public ValidateOptionsResult Validate(string? name, BattleOptions options) =>
            options.Validate() is { } error ? ValidateOptionsResult.Fail(error) : ValidateOptionsResult.Success;
    }
}
