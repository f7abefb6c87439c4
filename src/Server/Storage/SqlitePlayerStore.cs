using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace MageDuel.Server.Storage;

/// <summary>
/// <see cref="IPlayerStore"/> on one SQLite file in WAL mode with full sync, so a committed change
/// survives a killed process and a power cut. One connection behind a lock: SQLite writes one
/// transaction at a time anyway, and the lock makes each read-change-write atomic for its player.
/// </summary>
public sealed class SqlitePlayerStore : RelationalPlayerStore
{
    public const string FileName = "mageduel.db";

    // Each entry moves the schema from version index to index + 1; never edit a shipped entry.
    private static readonly string[] Migrations =
    [
        $"""
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            acc_id INTEGER NOT NULL UNIQUE,
            data TEXT NOT NULL,
            free_gems_at INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE logins (
            kind TEXT NOT NULL,
            key_hash TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            PRIMARY KEY (kind, key_hash)
        );
        CREATE INDEX logins_player ON logins(player_id);
        CREATE TABLE claims (
            scope TEXT NOT NULL,
            token_hash TEXT NOT NULL,
            player_id INTEGER NOT NULL REFERENCES players(id),
            claimed_at INTEGER NOT NULL,
            PRIMARY KEY (scope, token_hash)
        );
        INSERT INTO sqlite_sequence(name, seq) VALUES ('players', {FirstPlayerId - 1});
        """,
    ];

    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private bool _disposed;

    public string DatabasePath { get; }

    public SqlitePlayerStore(string dataDir, TimeProvider time, ILogger<SqlitePlayerStore> log) : base(time)
    {
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.GetFullPath(Path.Combine(dataDir, FileName));
        _db = SqliteDatabase.Open(DatabasePath, foreignKeys: true);
        SqliteDatabase.Migrate(_db, Migrations, DatabasePath, "database", "Storage", log);
    }

    protected override T InTransaction<T>(Func<DbTransaction, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _db.BeginTransaction();
            return work(tx);
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _db.Dispose();
        }
    }
}
