using System.Security.Cryptography;
using MageDuel.Server.Tests.Economy;

namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>
/// A cluster of real node processes on loopback over a database and a cluster id of its own,
/// with membership timings fast enough that a killed node is declared dead in a second or two.
/// Disposing it kills what is still running.
/// </summary>
internal sealed class TestCluster : IDisposable
{
    private readonly ClusterServices _services;
    private readonly string[] _extra;
    private int _named;

    private TestCluster(ClusterServices services, string[] extra)
    {
        _services = services;
        _extra = extra;
        Postgres = services.Postgres.CreateDatabase();
    }

    public List<ClusterNode> Nodes { get; } = new();
    public string Postgres { get; }
    public string ClusterId { get; } = "test-" + Guid.NewGuid().ToString("N")[..8];
    public byte[] BillKey { get; } = RandomNumberGenerator.GetBytes(32);

    public ClusterNode this[int i] => Nodes[i];

    public static async Task<TestCluster> StartAsync(ClusterServices services, int nodes, params string[] extra)
    {
        var cluster = new TestCluster(services, extra);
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
        string[] args =
        [
            "--Server:Mode=Cluster", "--urls", "http://127.0.0.1:0", "--data", dataDir, "--Telemetry:Port=0",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:MageDuel=Information",
            "--Cluster:ClusterId", ClusterId, "--Cluster:Postgres", Postgres, "--Cluster:Redis", _services.Redis.Endpoint,
            "--Cluster:SiloPort", Processes.FreePort().ToString(), "--Platform:BillKey", Convert.ToBase64String(BillKey),
            "--Cluster:Membership:ProbeTimeout=00:00:01", "--Cluster:Membership:NumMissedProbesLimit=2",
            "--Cluster:Membership:NumVotesForDeathDeclaration=1",
            .. _extra,
        ];
        var node = await ClusterNode.StartAsync(name, dataDir, args);
        lock (Nodes)
            Nodes.Add(node);
        return node;
    }

    public Task<GameClient> ConnectAsync(int node) => GameClient.ConnectAsync(Nodes[node].SocketIo);

    /// <summary>Everything every node wrote, for the message of a failing test.</summary>
    public string Output => string.Join("\n", Nodes.Select(n => $"---- {n.Name}\n{n.Output}"));

    public void Dispose()
    {
        foreach (var node in Nodes)
            node.Dispose();
    }
}
