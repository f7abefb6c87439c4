using MageDuel.ClusterHarness;

namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>
/// PostgreSQL and Redis for every cluster test, started once and stopped when the last test of
/// the collection is done, pass or fail. Tests keep apart by a database and a cluster id of their own.
/// </summary>
public sealed class ClusterServices : IDisposable
{
    private readonly ClusterBackends _backends = new();

    internal PostgresInstance Postgres => _backends.Postgres;
    internal ClusterBackends Backends => _backends;

    public void Dispose() => _backends.Dispose();
}

/// <summary>The cluster tests run one after another: each starts real processes and kills some of them.</summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterServices>
{
    public const string Name = "Cluster";
}
