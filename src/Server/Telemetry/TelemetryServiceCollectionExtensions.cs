using MageDuel.Server.Game;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Telemetry;

public static class TelemetryServiceCollectionExtensions
{
    /// <summary>
    /// Registers the UDP telemetry receiver and its <see cref="TelemetryMetrics"/>. Settings: the
    /// section <see cref="TelemetryOptions.Section"/> ("Telemetry:Enabled", "Telemetry:Port", 0 for
    /// a free port, ...) and the server's data folder ("Server:DataDir"), under which the records
    /// files go. Invalid settings stop the server from starting, with the reason.
    /// </summary>
    public static IServiceCollection AddTelemetryReceiver(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<TelemetryOptions>()
            .Bind(configuration.GetSection(TelemetryOptions.Section))
            .ValidateOnStart();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IValidateOptions<TelemetryOptions>, TelemetryOptionsValidator>());
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<TelemetryMetrics>();
        services.TryAddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<TelemetryOptions>>().Value;
            var folder = Path.Combine(EconomyServiceCollectionExtensions.DataDir(configuration), o.Folder);
            return new TelemetryFileWriter(folder, o.MaxFileBytes, o.MaxFiles);
        });
        services.AddHostedService<TelemetryReceiver>();
        return services;
    }

    private sealed class TelemetryOptionsValidator : IValidateOptions<TelemetryOptions>
    {
        public ValidateOptionsResult Validate(string? name, TelemetryOptions options) =>
            options.Validate() is { } error ? ValidateOptionsResult.Fail(error) : ValidateOptionsResult.Success;
    }
}
