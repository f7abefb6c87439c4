/*
 * Judges this node for the health endpoint from two independent sides, registered as "cluster" and
 * "database" at startup. The membership check only reads the node's own current view and completes
 * synchronously, while the database check awaits a ping. Both attach their figures whether the
 * verdict is good or bad.
 */
using MageDuel.Server.Cluster.Storage;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace MageDuel.Server.Cluster.Monitoring;

/// <summary>/health's "cluster": healthy while this node is an active member; the figures say who else is.</summary>
internal sealed class MembershipHealthCheck(IClusterMembershipService membership, ILocalSiloDetails local) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Taken once, so that status, member list and version all describe the same moment even if
        // membership changes meanwhile.
        var snapshot = membership.CurrentSnapshot;
        var own = snapshot.GetSiloStatus(local.SiloAddress);
        // Sorted as text, so the list's order doesn't depend on the dictionary's. With two Active
        // members and one Dead, the message below reads "active member of 2".
        var active = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress.ToString()).Order().ToArray();
        var data = new Dictionary<string, object>
        {
            ["node"] = local.SiloAddress.ToString(),
            ["status"] = own.ToString(),
            ["activeNodes"] = active,
            ["membershipVersion"] = snapshot.Version.Value,
        };
        // Any status but Active is unhealthy, joining and shutting down included.
        return Task.FromResult(own == SiloStatus.Active
            ? HealthCheckResult.Healthy($"active member of {active.Length}", data)
            : HealthCheckResult.Unhealthy($"membership status {own}", data: data));
    }
}

/// <summary>/health's "database": a round trip to PostgreSQL within two seconds.</summary>
internal sealed class DatabaseHealthCheck(PostgresDatabase database) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        // Filled before the ping, so an unreachable database is still named in the answer.
        var data = new Dictionary<string, object> { ["database"] = database.Describe, ["schemaVersion"] = database.SchemaVersion };
        return await database.PingAsync(TimeSpan.FromSeconds(2), cancellationToken)
            ? HealthCheckResult.Healthy("reachable", data)
            : HealthCheckResult.Unhealthy("unreachable", data: data);
    }
}
