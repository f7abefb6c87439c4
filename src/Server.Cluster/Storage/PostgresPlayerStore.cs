using System.Data;
using System.Data.Common;
using MageDuel.Server.Storage;
using Npgsql;

namespace MageDuel.Server.Cluster.Storage;

/// <summary>
/// <see cref="IPlayerStore"/> on PostgreSQL, shared by every node. A change holds its player's row
/// (SELECT ... FOR UPDATE) until it commits, so two writers of one player, even two activations of
/// its grain during a partition, are applied one after the other and never lose an update. When
/// two nodes create the same new login at once, the loser's insert hits the key and the whole
/// login runs again, finding the winner's player. A failure of the database reaches the caller as
/// an exception after the transaction is rolled back: nothing is acknowledged, nothing half-kept.
/// </summary>
public sealed class PostgresPlayerStore(PostgresDatabase database, TimeProvider time) : RelationalPlayerStore(time)
{
    private const int Attempts = 3;

    protected override string LockRow => " FOR UPDATE";

    protected override T InTransaction<T>(Func<DbTransaction, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var db = database.Source.OpenConnection();
                using var tx = db.BeginTransaction(IsolationLevel.ReadCommitted);
                return work(tx);
            }
            catch (PostgresException ex) when (attempt < Attempts && ex.SqlState is
                PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // Another node won a race for the same key; the next attempt sees its row.
            }
        }
    }

    public override void Dispose()
    {
        // The database belongs to the container, which disposes it after everything that uses it.
    }
}
