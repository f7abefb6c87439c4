/*
 * Wraps a LocalCluster of server nodes for tests, which await StartAsync, open clients by node
 * index with ConnectAsync, and dispose this object to dispose the cluster under it.
 */
using MageDuel.ClusterHarness;
using MageDuel.Protocol.Records;
using MageDuel.Server.Cluster.Storage;
using MageDuel.Server.Tests.Economy;
using Microsoft.Extensions.Logging.Abstractions;

namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>A local cluster of the standalone server built beside the tests, and clients for its nodes.</summary>
internal sealed class TestCluster : IDisposable
{
    private TestCluster(LocalCluster cluster) => Local = cluster;

    public LocalCluster Local { get; }
    public List<ClusterNode> Nodes => Local.Nodes;
    public byte[] BillKey => Local.BillKey;
    public ClusterNode this[int i] => Local[i];
    public string Output => Local.Output;

    public static async Task<TestCluster> StartAsync(ClusterServices services, int nodes, params string[] extra) =>
        new(await LocalCluster.StartAsync(services.Backends, Path.Combine(AppContext.BaseDirectory, "MageDuel.Server.App.dll"), nodes, extra));

    public Task<GameClient> ConnectAsync(int node) => GameClient.ConnectAsync(Nodes[node].SocketIo);

    /// <summary>The player's record as the cluster's database holds it.</summary>
    public PlayerModel Stored(long playerId)
    {
        // Opens a database handle of its own instead of asking a node, so the answer does not
        // depend on a node still running. An unknown id still yields null: the ! only silences the
        // compiler.
        using var database = new PostgresDatabase(Local.Postgres, NullLogger<PostgresDatabase>.Instance);
        return new PostgresPlayerStore(database, TimeProvider.System).Get(playerId)!;
    }

    public void Dispose() => Local.Dispose();
}
