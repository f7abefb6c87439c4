using Microsoft.Data.Sqlite;

namespace MageDuel.Server.Storage;

/// <summary>
/// What every SQLite file of the server shares: how it is opened so that an acknowledged change
/// survives a killed process, and how its schema is brought up to date at start.
/// </summary>
internal static class SqliteDatabase
{
    /// <summary>Opens (creating) the file in WAL mode with full sync and a wait for a busy writer.</summary>
    public static SqliteConnection Open(string path, bool foreignKeys = false)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        db.Open();
        Exec(db, "PRAGMA journal_mode = WAL;");
        Exec(db, "PRAGMA synchronous = FULL;");
        if (foreignKeys) Exec(db, "PRAGMA foreign_keys = ON;");
        Exec(db, "PRAGMA busy_timeout = 5000;");
        return db;
    }

    public static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    public static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = Command(db, null, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs the migrations past the file's user_version in one transaction; a file written by a
    /// newer server (a higher version than there are migrations) refuses to start.
    /// </summary>
    /// <param name="what">How messages name the file ("database", "platform database").</param>
    /// <param name="logName">How the log line names the schema ("Storage", "Platform").</param>
    public static void Migrate(SqliteConnection db, string[] migrations, string path, string what, string logName, ILogger log)
    {
        using var tx = db.BeginTransaction();
        long version;
        using (var cmd = Command(db, tx, "PRAGMA user_version"))
            version = (long)cmd.ExecuteScalar()!;
        if (version > migrations.Length)
            throw new InvalidOperationException(
                $"The {what} '{path}' has schema version {version}, newer than this server's {migrations.Length}.");
        for (var v = (int)version; v < migrations.Length; v++)
        {
            using (var cmd = Command(db, tx, migrations[v]))
                cmd.ExecuteNonQuery();
            // PRAGMA takes no parameters; the value is this server's own constant.
            using (var cmd = Command(db, tx, $"PRAGMA user_version = {v + 1}"))
                cmd.ExecuteNonQuery();
            log.LogInformation("{Schema} schema migrated to version {Version}", logName, v + 1);
        }
        tx.Commit();
    }
}
