using MageDuel.Protocol.Records;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace MageDuel.Server.Tests.Storage;

public sealed class SqlitePlayerStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-store-" + Guid.NewGuid().ToString("N"));

    private SqlitePlayerStore Open(string? dir = null) =>
        new(dir ?? _dir, TimeProvider.System, NullLogger<SqlitePlayerStore>.Instance);

    private static PlayerModel Fresh(long id, long acc) => new() { CoinSoft = 100, Nickname = "n" };

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_committed_change_is_on_disk_while_the_store_is_still_open()
    {
        long id;
        using var store = Open();
        id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;
        Assert.True(store.Change(id, c => { c.Player.CoinSoft = 42; return Verdict.Ok; }).Accepted);

        // What a killed process leaves behind is the files as they are now: copy them and open the copy.
        var crashDir = _dir + "-crash";
        Directory.CreateDirectory(crashDir);
        foreach (var file in Directory.GetFiles(_dir))
            File.Copy(file, Path.Combine(crashDir, Path.GetFileName(file)));
        try
        {
            using var reopened = Open(crashDir);
            Assert.Equal(42, reopened.Get(id)!.CoinSoft);
            Assert.Equal(id, reopened.Login(new LoginIdentity("dev", null), Fresh).Player.id);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(crashDir, true);
        }
    }

    [Fact]
    public void The_database_uses_wal_and_records_its_schema_version()
    {
        using (Open()) { }
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, SqlitePlayerStore.FileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA user_version";
        Assert.Equal(1L, cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA user_version = 99";
        cmd.ExecuteNonQuery();
        db.Close();

        var error = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("newer", error.Message);
    }

    [Fact]
    public void A_rejected_or_failing_change_leaves_the_player_and_its_claims_as_they_were()
    {
        using var store = Open();
        var id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;

        var rejected = store.Change(id, c =>
        {
            c.Player.CoinSoft = 0;
            c.FreeGemsAt = 123;
            Assert.Equal(Claim.New, c.Claim("bill", "t1"));
            return Verdict.Reject("no");
        });
        Assert.False(rejected.Accepted);
        Assert.Equal(100, rejected.Player!.CoinSoft);
        Assert.Throws<InvalidOperationException>(() => store.Change(id, c =>
        {
            c.Player.CoinSoft = 0;
            throw new InvalidOperationException("rule failed");
        }));

        Assert.Equal(100, store.Get(id)!.CoinSoft);
        store.Change(id, c =>
        {
            Assert.Equal(0, c.FreeGemsAt);
            Assert.Equal(Claim.New, c.Claim("bill", "t1"));
            Assert.Equal(Claim.Repeated, c.Claim("bill", "t1"));
            return Verdict.Ok;
        });
        var other = store.Login(new LoginIdentity("dev2", null), Fresh).Player.id;
        store.Change(other, c => { Assert.Equal(Claim.Taken, c.Claim("bill", "t1")); return Verdict.Ok; });
        Assert.Equal("unknown player", store.Change(999, _ => Verdict.Ok).Verdict.Reason);
    }

    [Fact]
    public void Changes_from_many_threads_are_applied_one_after_another()
    {
        using var store = Open();
        var id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            store.Change(id, c => { c.Player.CoinSoft++; return Verdict.Ok; }));
        Assert.Equal(300, store.Get(id)!.CoinSoft);
    }

    [Fact]
    public void Login_keys_and_tokens_are_not_stored_in_the_clear()
    {
        using (var store = Open())
        {
            var id = store.Login(new LoginIdentity("device-secret-123", "social-secret-456"), Fresh).Player.id;
            store.Change(id, c => { c.Claim("bill", "bill-secret-789"); return Verdict.Ok; });
        }
        SqliteConnection.ClearAllPools();
        var bytes = string.Concat(Directory.GetFiles(_dir).Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain("device-secret-123", bytes);
        Assert.DoesNotContain("social-secret-456", bytes);
        Assert.DoesNotContain("bill-secret-789", bytes);
    }

    [Theory]
    [InlineData("from-file", null, "from-file")]
    [InlineData(null, "from-switch", "from-switch")]
    [InlineData("from-file", "from-switch", "from-switch")]
    [InlineData(null, null, "data")]
    public void The_data_folder_is_the_command_line_switch_before_the_setting(string? setting, string? switchValue, string expected)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [EconomyServiceCollectionExtensions.DataDirKey] = setting })
            .AddCommandLine(switchValue is null ? [] : ["--data", switchValue])
            .Build();
        Assert.Equal(Path.GetFullPath(expected), EconomyServiceCollectionExtensions.DataDir(config));
    }

    [Fact]
    public void Hostile_identifiers_are_data_not_sql()
    {
        using var store = Open();
        var evil = "x'); DROP TABLE players; --";
        var a = store.Login(new LoginIdentity(evil, evil), Fresh).Player.id;
        Assert.Equal(a, store.Login(new LoginIdentity(evil, evil), Fresh).Player.id);
        store.Change(a, c => { c.Player.Nickname = evil; return Verdict.Ok; });
        Assert.Equal(evil, store.Get(a)!.Nickname);
        Assert.Equal(1, store.CountPlayers());
    }
}
