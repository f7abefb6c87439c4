using MageDuel.Server.Catalogue;
using MageDuel.Server.Storage;

namespace MageDuel.Server.Game;

/// <summary>
/// Opens the catalogue and the database when the host starts, so a broken catalogue file or a
/// database from a newer server stops the start instead of the first login.
/// </summary>
internal sealed class EconomyStartup(GameCatalogue catalogue, IPlayerStore store, ILogger<EconomyStartup> log) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        var where = store is SqlitePlayerStore sqlite ? sqlite.DatabasePath : store.GetType().Name;
        log.LogInformation("Economy ready: {Spells} spells, {Armors} armors, {Recipes} recipes; storage {Storage} with {Players} players",
            catalogue.Config.spells!.Count, catalogue.Config.armors!.Count, catalogue.Config.receipts!.Count, where, store.CountPlayers());
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
