using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Storage;

/// <summary>
/// The rules of <see cref="IPlayerStore"/> over any SQL database with the three tables players,
/// logins and claims: how a login finds, adopts or creates a player, how a change is loaded,
/// judged and written back, how a claimed token counts once. A subclass says how a transaction is
/// opened (one connection behind a lock for a file, a pool for a server) and how the player's row
/// is locked for the length of a change. The SQL here is the part both SQLite and PostgreSQL speak.
/// Login keys and claimed tokens are kept as SHA-256 digests: they act as credentials and the
/// server only ever needs to find them again.
/// </summary>
public abstract class RelationalPlayerStore : IPlayerStore
{
    /// <summary>Player ids start here, so they never look like the small numbers of catalogue ids.</summary>
    protected const long FirstPlayerId = 100_001;

    protected RelationalPlayerStore(TimeProvider time) => Time = time;

    protected TimeProvider Time { get; }

    /// <summary>Runs <paramref name="work"/> in one transaction that the caller commits; an exception rolls it back.</summary>
    protected abstract T InTransaction<T>(Func<DbTransaction, T> work);

    /// <summary>Appended to the select of a change, to hold the row until the transaction ends where the database locks by row.</summary>
    protected virtual string LockRow => "";

    public LoginResult Login(LoginIdentity identity, Func<long, long, PlayerModel> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(identity.Device);
        var deviceHash = Digest("device", identity.Device);
        var socialHash = identity.Social is null ? null : Digest("social", identity.Social);
        return InTransaction(tx =>
        {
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
                var player = Load(tx, existing, "")!.Value.Player;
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
        });
    }

    public PlayerModel? Get(long playerId) => InTransaction(tx =>
    {
        var player = Load(tx, playerId, "")?.Player;
        tx.Commit();
        return player;
    });

    public ChangeResult Change(long playerId, Func<PlayerChange, Verdict> change) => InTransaction(tx =>
    {
        if (Load(tx, playerId, LockRow) is not { } loaded)
            return new ChangeResult(Verdict.Reject("unknown player"), null);
        var (player, freeGemsAt, stored) = loaded;
        var working = new Working(this, tx, player, freeGemsAt);
        var verdict = change(working);
        if (!verdict.Accepted)
        {
            tx.Rollback();
            // The rule may have changed the working copy before it said no; the caller gets the row as it stays.
            return new ChangeResult(verdict, RecordJson.Read<PlayerModel>(stored));
        }
        // The record's own id is the key; a rule must not move a player to another row.
        working.Player.id = playerId;
        using (var cmd = Command(tx, "UPDATE players SET data = @data, free_gems_at = @gems, updated_at = @now WHERE id = @id"))
        {
            Add(cmd, "@data", Serialise(working.Player));
            Add(cmd, "@gems", working.FreeGemsAt);
            Add(cmd, "@now", Now());
            Add(cmd, "@id", playerId);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return new ChangeResult(verdict, working.Player);
    });

    public int CountPlayers() => InTransaction(tx =>
    {
        using var cmd = Command(tx, "SELECT COUNT(*) FROM players");
        int count = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        tx.Commit();
        return count;
    });

    public abstract void Dispose();

    private PlayerModel Create(DbTransaction tx, Func<long, long, PlayerModel> create)
    {
        long now = Now();
        for (int attempt = 0; ; attempt++)
        {
            // Account ids are shown to players and sent to the tournament platform; random ones do not reveal how many players there are.
            long accId = RandomNumberGenerator.GetInt32(100_000, 1_000_000) * 10_000L + RandomNumberGenerator.GetInt32(0, 10_000);
            using (var exists = Command(tx, "SELECT 1 FROM players WHERE acc_id = @acc"))
            {
                Add(exists, "@acc", accId);
                if (exists.ExecuteScalar() is not null)
                {
                    if (attempt > 20)
                        throw new InvalidOperationException("No free account id found.");
                    continue;
                }
            }
            long id;
            using (var insert = Command(tx, "INSERT INTO players (acc_id, data, created_at, updated_at) VALUES (@acc, '{}', @now, @now) RETURNING id"))
            {
                Add(insert, "@acc", accId);
                Add(insert, "@now", now);
                id = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
            var player = create(id, accId);
            player.id = id;
            player.accID = accId;
            using (var update = Command(tx, "UPDATE players SET data = @data WHERE id = @id"))
            {
                Add(update, "@data", Serialise(player));
                Add(update, "@id", id);
                update.ExecuteNonQuery();
            }
            return player;
        }
    }

    private (PlayerModel Player, long FreeGemsAt, string Stored)? Load(DbTransaction tx, long id, string suffix)
    {
        using var cmd = Command(tx, "SELECT data, free_gems_at FROM players WHERE id = @id" + suffix);
        Add(cmd, "@id", id);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read())
            return null;
        string stored = reader.GetString(0);
        return (RecordJson.Read<PlayerModel>(stored), reader.GetInt64(1), stored);
    }

    private long? FindLogin(DbTransaction tx, string kind, string keyHash)
    {
        using var cmd = Command(tx, "SELECT player_id FROM logins WHERE kind = @kind AND key_hash = @key");
        Add(cmd, "@kind", kind);
        Add(cmd, "@key", keyHash);
        return cmd.ExecuteScalar() is { } id and not DBNull ? Convert.ToInt64(id, CultureInfo.InvariantCulture) : null;
    }

    private bool HasLogin(DbTransaction tx, long playerId, string kind)
    {
        using var cmd = Command(tx, "SELECT 1 FROM logins WHERE player_id = @id AND kind = @kind");
        Add(cmd, "@id", playerId);
        Add(cmd, "@kind", kind);
        return cmd.ExecuteScalar() is not null;
    }

    private void Bind(DbTransaction tx, string kind, string keyHash, long playerId)
    {
        using var cmd = Command(tx, "INSERT INTO logins (kind, key_hash, player_id) VALUES (@kind, @key, @id)");
        Add(cmd, "@kind", kind);
        Add(cmd, "@key", keyHash);
        Add(cmd, "@id", playerId);
        cmd.ExecuteNonQuery();
    }

    private Claim Claim(DbTransaction tx, long playerId, string scope, string token)
    {
        var hash = Digest(scope, token);
        // A second writer of the same token waits on the key until the first one's transaction
        // ends, then finds it taken: a token is claimed once even by two transactions at a time.
        using (var insert = Command(tx, "INSERT INTO claims (scope, token_hash, player_id, claimed_at) VALUES (@scope, @hash, @id, @now) ON CONFLICT DO NOTHING"))
        {
            Add(insert, "@scope", scope);
            Add(insert, "@hash", hash);
            Add(insert, "@id", playerId);
            Add(insert, "@now", Now());
            if (insert.ExecuteNonQuery() == 1)
                return Storage.Claim.New;
        }
        using var owner = Command(tx, "SELECT player_id FROM claims WHERE scope = @scope AND token_hash = @hash");
        Add(owner, "@scope", scope);
        Add(owner, "@hash", hash);
        return Convert.ToInt64(owner.ExecuteScalar(), CultureInfo.InvariantCulture) == playerId ? Storage.Claim.Repeated : Storage.Claim.Taken;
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

    protected long Now() => Time.GetUtcNow().ToUnixTimeSeconds();

    protected static DbCommand Command(DbTransaction tx, string sql)
    {
        var cmd = tx.Connection!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    protected static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private sealed class Working(RelationalPlayerStore store, DbTransaction tx, PlayerModel player, long freeGemsAt)
        : PlayerChange(player, freeGemsAt)
    {
        public override Claim Claim(string scope, string token) => store.Claim(tx, Player.id, scope, token);
    }
}
