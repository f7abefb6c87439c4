namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>
/// PostgreSQL and Redis for every cluster test, started once and stopped when the last test of
/// the collection is done, pass or fail. Tests keep apart by a database and a cluster id of their own.
/// </summary>
public sealed class ClusterServices : IDisposable
{
    internal PostgresInstance Postgres { get; }
    internal RedisInstance Redis { get; }

    public ClusterServices()
    {
        Redis = RedisInstance.Start();
        try
        {
            Postgres = PostgresInstance.Start();
        }
        catch
        {
            Redis.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Postgres.Dispose();
        Redis.Dispose();
    }
}

/// <summary>The cluster tests run one after another: each starts real processes and kills some of them.</summary>
[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterServices>
{
    public const string Name = "Cluster";
}
