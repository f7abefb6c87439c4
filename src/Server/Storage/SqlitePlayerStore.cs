using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using Microsoft.Data.Sqlite;

namespace MageDuel.Server.Storage;

/// <summary>
/// <see cref="IPlayerStore"/> on one SQLite file in WAL mode with full sync, so a committed change
/// survives a killed process and a power cut. One connection behind a lock: SQLite writes one
/// transaction at a time anyway, and the lock makes each read-change-write atomic for its player.
/// Login keys and claimed tokens are kept as SHA-256 digests: they act as credentials and the
/// server only ever needs to find them again.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    public const string FileName = "mageduel.db";

    private const long FirstPlayerId = 100_001;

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
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private bool _disposed;

    public string DatabasePath { get; }

    public SqlitePlayerStore(string dataDir, TimeProvider time, ILogger<SqlitePlayerStore> log)
    {
        _time = time;
        _log = log;
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.GetFullPath(Path.Combine(dataDir, FileName));
        _db = SqliteDatabase.Open(DatabasePath, foreignKeys: true);
        SqliteDatabase.Migrate(_db, Migrations, DatabasePath, "database", "Storage", _log);
    }

    public LoginResult Login(LoginIdentity identity, Func<long, long, PlayerModel> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(identity.Device);
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = _db.BeginTransaction();
            var deviceHash = Digest("device", identity.Device);
            var socialHash = identity.Social is null ? null : Digest("social", identity.Social);
            long? byDevice = FindLogin(tx, "device", deviceHash);

            long? found = null;
            if (socialHash is not null)
            {
                found = FindLogin(tx, "social", socialHash);
                // A device that played before signing in keeps its progress: the first social id seen on it adopts it.
                if (found is null && byDevice is long devicePlayer && !HasLogin(tx, devicePlayer, "social"))
                {
                    Bind(tx, "social", socialHash, devicePlayer);
                    found = devicePlayer;
                }
            }
            else
            {
                found = byDevice;
            }

            if (found is long existing)
            {
                var player = Load(tx, existing).Player;
                tx.Commit();
                return new LoginResult(player, false);
            }

            var created = Create(tx, create);
            if (socialHash is not null)
                Bind(tx, "social", socialHash, created.id);
            if (byDevice is null)
                Bind(tx, "device", deviceHash, created.id);
            tx.Commit();
            return new LoginResult(created, true);
        }
    }

    public PlayerModel? Get(long playerId)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT data FROM players WHERE id = $id");
            cmd.Parameters.AddWithValue("$id", playerId);
            return cmd.ExecuteScalar() is string json ? RecordJson.Read<PlayerModel>(json) : null;
        }
    }

    public ChangeResult Change(long playerId, Func<PlayerChange, Verdict> change)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var tx = _db.BeginTransaction();
            if (!Exists(tx, playerId))
                return new ChangeResult(Verdict.Reject("unknown player"), null);
            var (player, freeGemsAt) = Load(tx, playerId);
            var working = new SqliteChange(this, tx, player, freeGemsAt);
            var verdict = change(working);
            if (!verdict.Accepted)
            {
                tx.Rollback();
                return new ChangeResult(verdict, Load(null, playerId).Player);
            }
            // The record's own id is the key; a rule must not move a player to another row.
            working.Player.id = playerId;
            using (var cmd = Command(tx, "UPDATE players SET data = $data, free_gems_at = $gems, updated_at = $now WHERE id = $id"))
            {
                cmd.Parameters.AddWithValue("$data", Serialise(working.Player));
                cmd.Parameters.AddWithValue("$gems", working.FreeGemsAt);
                cmd.Parameters.AddWithValue("$now", Now());
                cmd.Parameters.AddWithValue("$id", playerId);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return new ChangeResult(verdict, working.Player);
        }
    }

    public int CountPlayers()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            using var cmd = Command(null, "SELECT COUNT(*) FROM players");
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _db.Dispose();
        }
    }

    private PlayerModel Create(SqliteTransaction tx, Func<long, long, PlayerModel> create)
    {
        long now = Now();
        for (int attempt = 0; ; attempt++)
        {
            // Account ids are shown to players and sent to the tournament platform; random ones do not reveal how many players there are.
            long accId = RandomNumberGenerator.GetInt32(100_000, 1_000_000) * 10_000L + RandomNumberGenerator.GetInt32(0, 10_000);
            using var exists = Command(tx, "SELECT 1 FROM players WHERE acc_id = $acc");
            exists.Parameters.AddWithValue("$acc", accId);
            if (exists.ExecuteScalar() is not null)
            {
                if (attempt > 20)
                    throw new InvalidOperationException("No free account id found.");
                continue;
            }
            long id;
            using (var insert = Command(tx, "INSERT INTO players (acc_id, data, created_at, updated_at) VALUES ($acc, '{}', $now, $now) RETURNING id"))
            {
                insert.Parameters.AddWithValue("$acc", accId);
                insert.Parameters.AddWithValue("$now", now);
                id = (long)insert.ExecuteScalar()!;
            }
            var player = create(id, accId);
            player.id = id;
            player.accID = accId;
            using (var update = Command(tx, "UPDATE players SET data = $data WHERE id = $id"))
            {
                update.Parameters.AddWithValue("$data", Serialise(player));
                update.Parameters.AddWithValue("$id", id);
                update.ExecuteNonQuery();
            }
            return player;
        }
    }

    private (PlayerModel Player, long FreeGemsAt) Load(SqliteTransaction? tx, long id)
    {
        using var cmd = Command(tx, "SELECT data, free_gems_at FROM players WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read())
            throw new InvalidOperationException($"Player {id} vanished inside its transaction.");
        return (RecordJson.Read<PlayerModel>(reader.GetString(0)), reader.GetInt64(1));
    }

    private bool Exists(SqliteTransaction tx, long id)
    {
        using var cmd = Command(tx, "SELECT 1 FROM players WHERE id = $id");
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() is not null;
    }

    private long? FindLogin(SqliteTransaction tx, string kind, string keyHash)
    {
        using var cmd = Command(tx, "SELECT player_id FROM logins WHERE kind = $kind AND key_hash = $key");
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", keyHash);
        return cmd.ExecuteScalar() is long id ? id : null;
    }

    private bool HasLogin(SqliteTransaction tx, long playerId, string kind)
    {
        using var cmd = Command(tx, "SELECT 1 FROM logins WHERE player_id = $id AND kind = $kind");
        cmd.Parameters.AddWithValue("$id", playerId);
        cmd.Parameters.AddWithValue("$kind", kind);
        return cmd.ExecuteScalar() is not null;
    }

    private void Bind(SqliteTransaction tx, string kind, string keyHash, long playerId)
    {
        using var cmd = Command(tx, "INSERT INTO logins (kind, key_hash, player_id) VALUES ($kind, $key, $id)");
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", keyHash);
        cmd.Parameters.AddWithValue("$id", playerId);
        cmd.ExecuteNonQuery();
    }

    private Claim Claim(SqliteTransaction tx, long playerId, string scope, string token)
    {
        var hash = Digest(scope, token);
        using (var insert = Command(tx, "INSERT OR IGNORE INTO claims (scope, token_hash, player_id, claimed_at) VALUES ($scope, $hash, $id, $now)"))
        {
            insert.Parameters.AddWithValue("$scope", scope);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.Parameters.AddWithValue("$id", playerId);
            insert.Parameters.AddWithValue("$now", Now());
            if (insert.ExecuteNonQuery() == 1)
                return Storage.Claim.New;
        }
        using var owner = Command(tx, "SELECT player_id FROM claims WHERE scope = $scope AND token_hash = $hash");
        owner.Parameters.AddWithValue("$scope", scope);
        owner.Parameters.AddWithValue("$hash", hash);
        return (long)owner.ExecuteScalar()! == playerId ? Storage.Claim.Repeated : Storage.Claim.Taken;
    }

    private static string Serialise(PlayerModel player)
    {
        // The catalogue entries of the current items are filled in on every send; storing them would freeze old prices.
        var (armor, spell) = (player.curArmorParam, player.curSpellParam);
        player.curArmorParam = null;
        player.curSpellParam = null;
        try
        {
            return RecordJson.Write(player);
        }
        finally
        {
            (player.curArmorParam, player.curSpellParam) = (armor, spell);
        }
    }

    private static string Digest(string kind, string value) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\n" + value)));

    private long Now() => _time.GetUtcNow().ToUnixTimeSeconds();

    private SqliteCommand Command(SqliteTransaction? tx, string sql) => SqliteDatabase.Command(_db, tx, sql);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private sealed class SqliteChange(SqlitePlayerStore store, SqliteTransaction tx, PlayerModel player, long freeGemsAt)
        : PlayerChange(player, freeGemsAt)
    {
        public override Claim Claim(string scope, string token) => store.Claim(tx, Player.id, scope, token);
    }
}
