using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace MageDuel.Server.Game;

public static class EconomyServiceCollectionExtensions
{
    /// <summary>Where the database lives: the command line's "--data", else the setting "Server:DataDir".</summary>
    public const string DataDirKey = "Server:DataDir";
    public const string DataDirSwitch = "data";
    /// <summary>Optional path of another catalogue file; the default ships next to the server's assembly.</summary>
    public const string CatalogueFileKey = "Server:CatalogueFile";

    /// <summary>
    /// Registers the player store, the catalogue and the lobby handlers (login and every economy
    /// message). Settings: <see cref="DataDirSwitch"/> or <see cref="DataDirKey"/> (default "data" under the working folder),
    /// <see cref="CatalogueFileKey"/>, and the section <see cref="EconomyOptions.Section"/>. A bill
    /// verifier registered before or after this call replaces the default that accepts no bill.
    /// </summary>
    public static IServiceCollection AddGameEconomy(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<EconomyOptions>().Bind(configuration.GetSection(EconomyOptions.Section));
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IBillVerifier, NoBillVerifier>();

        services.TryAddSingleton(_ => GameCatalogue.Load(CataloguePath(configuration)));
        services.TryAddSingleton<IPlayerStore>(sp => new SqlitePlayerStore(
            DataDir(configuration), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<SqlitePlayerStore>>()));

        services.AddGameHandler<LoginHandler>();
        services.AddGameHandler<ItemHandler>();
        services.AddGameHandler<CraftHandler>();
        services.AddGameHandler<ShopHandler>();
        services.AddGameHandler<NameHandler>();
        services.AddHostedService<EconomyStartup>();
        return services;
    }

    // "--data" is the operator's choice for this run, so it wins over a folder named in a settings file.
    public static string DataDir(IConfiguration configuration) =>
        Path.GetFullPath(NonEmpty(configuration[DataDirSwitch]) ?? NonEmpty(configuration[DataDirKey]) ?? "data");

    public static string CataloguePath(IConfiguration configuration) =>
        NonEmpty(configuration[CatalogueFileKey])
        ?? Path.Combine(AppContext.BaseDirectory, "Catalogue", GameCatalogue.DefaultFileName);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
