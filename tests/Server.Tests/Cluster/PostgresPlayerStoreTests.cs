/*
 * Runs the inherited store contract against PostgreSQL and adds races between database handles
 * over migration, logins, player changes and battle ids. The constructor creates a database, and
 * since xUnit builds a new instance for each test, no test sees another's rows. Handles come from
 * Node, which records them for Dispose but does not migrate. Open does migrate, so a race test
 * calls it, or Migrate itself, before it uses a second handle.
 */
using MageDuel.Server.Cluster.Storage;
using MageDuel.Server.Storage;
using MageDuel.Server.Tests.Cluster.Harness;
using MageDuel.Server.Tests.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace MageDuel.Server.Tests.Cluster;

/// <summary>
/// The store on a real PostgreSQL. Two <see cref="PostgresDatabase"/> handles on one database stand
/// for two nodes: each has its own connection pool, so they race as nodes do.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class PostgresPlayerStoreTests : PlayerStoreContract, IDisposable
{
    private readonly string _connection;
    private readonly List<PostgresDatabase> _databases = new();

    public PostgresPlayerStoreTests(ClusterServices services) => _connection = services.Postgres.CreateDatabase();

    private PostgresDatabase Node()
    {
        var db = new PostgresDatabase(_connection, NullLogger<PostgresDatabase>.Instance);
        // List is not thread-safe, so the lock lets Node be called from parallel code.
        lock (_databases)
            _databases.Add(db);
        return db;
    }

    private PostgresPlayerStore Store(PostgresDatabase db) => new(db, TimeProvider.System);

    protected override IPlayerStore Open()
    {
        var db = Node();
        db.Migrate();
        return Store(db);
    }

    protected override string StoredText()
    {
        using var db = new NpgsqlConnection(_connection);
        db.Open();
        // string_agg gives null for an empty table and concat_ws skips nulls, so empty tables drop
        // out and the result is a string even when no table has rows.
        using var cmd = new NpgsqlCommand(
            "SELECT concat_ws(' ', (SELECT string_agg(p::text, ' ') FROM players p), (SELECT string_agg(l::text, ' ') FROM logins l), (SELECT string_agg(c::text, ' ') FROM claims c))", db);
        return (string)cmd.ExecuteScalar()!;
    }

    public void Dispose()
    {
        foreach (var db in _databases)
            db.Dispose();
    }

    [Fact]
    public void Nodes_that_start_together_migrate_the_schema_once()
    {
        var nodes = Enumerable.Range(0, 8).Select(_ => Node()).ToArray();
        Parallel.ForEach(nodes, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n => n.Migrate());

        using var db = new NpgsqlConnection(_connection);
        db.Open();
        using var cmd = new NpgsqlCommand("SELECT version FROM schema_versions WHERE component = 'game'", db);
        Assert.Equal(nodes[0].SchemaVersion, (int)cmd.ExecuteScalar()!);
        Assert.Equal(0, Store(nodes[3]).CountPlayers());
    }

    [Fact]
    public void Two_nodes_racing_for_one_new_login_make_one_player()
    {
        // Tuple items are evaluated left to right: Open has migrated the schema before the second
        // handle, which does not migrate, is used.
        var (a, b) = (Open(), Store(Node()));
        var ids = new long[32];
        Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            ids[i] = (i % 2 == 0 ? a : b).Login(new LoginIdentity("phone-race", "social-race"), Fresh).Player.id);

        Assert.Single(ids.Distinct());
        // The count catches a player row that a losing login created but did not return.
        Assert.Equal(1, a.CountPlayers());
    }

    [Fact]
    public void Two_nodes_changing_one_player_take_turns_and_a_token_counts_once()
    {
        var (a, b) = (Open(), Store(Node()));
        var id = a.Login(new LoginIdentity("phone", null), Fresh).Player.id;
        var claims = new Claim[40];
        Parallel.For(0, claims.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            (i % 2 == 0 ? a : b).Change(id, c =>
            {
                c.Player.CoinSoft++;
                claims[i] = c.Claim("bill", "one-token");
                return Verdict.Ok;
            }));

        // Fresh gives 100 soft coins, so 40 increments must end at 140; an update lost between the
        // nodes would leave less.
        Assert.Equal(100 + claims.Length, b.Get(id)!.CoinSoft);
        Assert.Single(claims, Claim.New);
    }

    [Fact]
    public async Task Battle_ids_from_two_nodes_never_repeat()
    {
        var (a, b) = (Node(), Node());
        a.Migrate();
        // Even indexes ask a and odd ones b, 25 ids from each.
        var ids = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => (i % 2 == 0 ? a : b).NextBattleIdAsync()));
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id > 0));
    }
}
