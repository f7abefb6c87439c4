using System.Security.Cryptography;
using System.Globalization;

namespace MageDuel.ClusterHarness;

/// <summary>
/// A cluster of real node processes on loopback over a database and a cluster id of its own,
/// with membership timings fast enough that a killed node is declared dead in a second or two.
/// Disposing it kills what is still running.
/// </summary>
public sealed class LocalCluster : IDisposable
{
    private readonly ClusterBackends _backends;
    private readonly string _serverDll;
    private readonly string[] _extra;
    private int _named;

    private LocalCluster(ClusterBackends backends, string serverDll, string[] extra)
    {
        _backends = backends;
        _serverDll = serverDll;
        _extra = extra;
        Postgres = backends.Postgres.CreateDatabase();
    }

    public List<ClusterNode> Nodes { get; } = new();
    public string Postgres { get; }
    public string ClusterId { get; } = "local-" + Guid.NewGuid().ToString("N")[..8];
    public byte[] BillKey { get; } = RandomNumberGenerator.GetBytes(32);

    public ClusterNode this[int i] => Nodes[i];

    /// <param name="serverDll">The standalone server, MageDuel.Server.App.dll.</param>
    /// <param name="extra">More settings for every node, as command-line arguments.</param>
    public static async Task<LocalCluster> StartAsync(ClusterBackends backends, string serverDll, int nodes, params string[] extra)
    {
        var cluster = new LocalCluster(backends, serverDll, extra);
        try
        {
            // The first node migrates the schema alone; the others then join side by side.
            await cluster.AddNodeAsync();
            await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(_ => cluster.AddNodeAsync()));
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    public async Task<ClusterNode> AddNodeAsync()
    {
        string name = "node" + Interlocked.Increment(ref _named);
        var dataDir = Path.Combine(Path.GetTempPath(), $"mageduel-{ClusterId}-{name}");
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var node = await ClusterNode.StartAsync(_serverDll, name, dataDir, Arguments(dataDir));
                lock (Nodes)
                    Nodes.Add(node);
                return node;
            }
            // A free port is only free when it is looked at: on a shared machine another process
            // can take the silo's before the node binds it. Another one will do.
            catch (InvalidOperationException ex) when (attempt < 3 && ex.Message.Contains("Address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private string[] Arguments(string dataDir) =>
    [
        "--Server:Mode=Cluster", "--urls", "http://127.0.0.1:0", "--data", dataDir, "--Telemetry:Port=0",
        "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:MageDuel=Information",
        "--Cluster:ClusterId", ClusterId, "--Cluster:Postgres", Postgres, "--Cluster:Redis", _backends.Redis.Endpoint,
        "--Cluster:SiloPort", Processes.FreePort().ToString(CultureInfo.InvariantCulture), "--Platform:BillKey", Convert.ToBase64String(BillKey),
        "--Cluster:Membership:ProbeTimeout=00:00:01", "--Cluster:Membership:NumMissedProbesLimit=2",
        "--Cluster:Membership:NumVotesForDeathDeclaration=1",
        .. _extra,
    ];

    /// <summary>Everything every node wrote, for the message of a failing test.</summary>
    public string Output => string.Join("\n", Nodes.Select(n => $"---- {n.Name}\n{n.Output}"));

    public void Dispose()
    {
        foreach (var node in Nodes)
            node.Dispose();
    }
}
