using MageDuel.Protocol.Battles;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

/// <summary>
/// Builds the matchmaker when the host starts, so a broken arena file stops the start instead of
/// the first battle.
/// </summary>
internal sealed class BattleStartup(Matchmaker matchmaker, IArenaLayouts arenas, IOptions<BattleOptions> options,
    ILogger<BattleStartup> log) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        var o = options.Value;
        log.LogInformation("Battles ready: {Arenas} arenas, {Scenes} scenes, {Duration} s a battle at {Hz} Hz, bot after {Wait} s ({Running} running)",
            arenas.All.Count, BattleSceneNames.All.Count, o.DurationSeconds, o.TickHz, o.BotWaitSeconds, matchmaker.RunningBattles);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
