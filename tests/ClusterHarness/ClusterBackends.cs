namespace MageDuel.ClusterHarness;

/// <summary>PostgreSQL and Redis of one's own, for as many local clusters as are started on them; stopped on Dispose.</summary>
public sealed class ClusterBackends : IDisposable
{
    public PostgresInstance Postgres { get; }
    public RedisInstance Redis { get; }

    public ClusterBackends()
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
