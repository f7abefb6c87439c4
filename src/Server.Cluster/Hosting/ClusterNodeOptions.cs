using System.Net;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace MageDuel.Server.Cluster.Hosting;

/// <summary>
/// Operator settings of a cluster node, section "Cluster". The membership timings are Orleans'
/// own options under "Cluster:Membership" (ProbeTimeout, NumMissedProbesLimit, ...).
/// </summary>
public sealed class ClusterNodeOptions
{
    public const string Section = "Cluster";
    public const string MembershipSection = "Cluster:Membership";

    /// <summary>Nodes with the same id form one cluster; another id on the same Redis is another cluster.</summary>
    public string ClusterId { get; set; } = "mageduel";

    /// <summary>Npgsql connection string of the shared database.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>host:port (or any StackExchange.Redis configuration text) of the membership table.</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>The port the nodes talk to each other on; it must be open between them.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The address the other nodes reach this one at.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    internal IPAddress Advertised => IPAddress.Parse(AdvertisedAddress);

    /// <summary>Reads and checks the section; the first problem stops the node's start with the setting named.</summary>
    public static ClusterNodeOptions Read(IConfiguration configuration)
    {
        var options = configuration.GetSection(Section).Get<ClusterNodeOptions>() ?? new ClusterNodeOptions();
        if (options.Validate(configuration) is { } error)
            throw new InvalidOperationException(error);
        return options;
    }

    internal string? Validate(IConfiguration configuration)
    {
        if (string.IsNullOrWhiteSpace(ClusterId) || ClusterId.Length > 64) return "Cluster:ClusterId must be a non-empty text of at most 64 characters.";
        if (string.IsNullOrWhiteSpace(Postgres)) return "Cluster:Postgres must name the shared database (an Npgsql connection string).";
        try { _ = new NpgsqlConnectionStringBuilder(Postgres); }
        catch (ArgumentException) { return "Cluster:Postgres is not a valid connection string."; }
        if (string.IsNullOrWhiteSpace(Redis)) return "Cluster:Redis must name the membership table's Redis (host:port).";
        if (SiloPort is < 1 or > 65535) return "Cluster:SiloPort must be a port between 1 and 65535 (a silo cannot take port 0).";
        if (!IPAddress.TryParse(AdvertisedAddress, out _)) return "Cluster:AdvertisedAddress must be an IP address.";
        // A bill signed by one node's platform must pass on every node, so they share one key.
        if (string.IsNullOrWhiteSpace(configuration["Platform:BillKey"]))
            return "Cluster mode needs Platform:BillKey, the same on every node.";
        return null;
    }
}
