using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Cluster.Routing;

/// <summary>
/// Follows the membership for nodes declared dead, so that this node's players whose battle ran
/// on one are not left in it, and its waiting players are queued again.
/// </summary>
internal sealed class NodeWatch(IClusterMembershipService membership, ClusterBattles battles, LocalSessions local, ILogger<NodeWatch> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var newlyDead = snapshot.Members.Values
                    .Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress))
                    .Select(m => m.SiloAddress)
                    .ToHashSet();
                if (newlyDead.Count == 0)
                    continue;
                log.LogWarning("Nodes declared dead: {Nodes}", string.Join(", ", newlyDead));
                battles.NodesDied(local.All, newlyDead.Contains);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

/// <summary>
/// Stops after the web server and before the silo, and waits until every connection of this node
/// has handled its disconnect: that calls off the battles of its players, which needs the silo.
/// </summary>
internal sealed class SessionDrain(LocalSessions local) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        try
        {
            await Task.WhenAll(local.All.Select(s => s.Finished.Task)).WaitAsync(TimeSpan.FromSeconds(10), cancellationToken);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            // Whatever is still running is ended with the silo.
        }
    }
}
