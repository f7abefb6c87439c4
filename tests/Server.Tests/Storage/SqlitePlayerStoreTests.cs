/*
 * Runs the shared store contract against SQLite and adds checks that only make sense for a
 * database kept in files: crash survival, journal mode, schema version and the choice of data
 * folder. Stores opened in one test use the same temporary folder unless another is given.
 * Connection pools outlive the stores, so they are cleared before files are dumped or deleted.
 */
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace MageDuel.Server.Tests.Storage;

public sealed class SqlitePlayerStoreTests : PlayerStoreContract, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A null folder selects the test's own one, so opening again within a test finds the data
    /// written before.
    /// </summary>
    protected override IPlayerStore Open() => Open(null);

    private SqlitePlayerStore Open(string? dir) =>
        new(dir ?? _dir, TimeProvider.System, NullLogger<SqlitePlayerStore>.Instance);

    protected override string StoredText()
    {
        SqliteConnection.ClearAllPools();
        // Latin-1 turns every byte into exactly one character, so ASCII text can be searched for
        // in binary files. Reading the whole folder includes any journal files beside the
        // database.
        return string.Concat(Directory.GetFiles(_dir).Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_committed_change_is_on_disk_while_the_store_is_still_open()
    {
        long id;
        // The store stays open until the method ends, so the copy below is taken before closing
        // can write anything more.
        using var store = Open();
        id = store.Login(new LoginIdentity("dev", null), Fresh).Player.id;
        Assert.True(store.Change(id, c => { c.Player.CoinSoft = 42; return Verdict.Ok; }).Accepted);

        // What a killed process leaves behind is the files as they are now: copy them and open the copy.
        var crashDir = _dir + "-crash";
        Directory.CreateDirectory(crashDir);
        // Every file is copied, not only the database, because in WAL mode a committed change may
        // still be only in the log beside it.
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
            // Pooled connections to the copy would otherwise keep its files open and could block
            // the deletion.
            SqliteConnection.ClearAllPools();
            Directory.Delete(crashDir, true);
        }
    }

    [Fact]
    public void The_database_uses_wal_and_records_its_schema_version()
    {
        // Opening and closing once creates the database that is inspected next.
        using (Open()) { }
        // Without pooling, Close really releases the file, so the store opened later meets no
        // leftover connection.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, SqlitePlayerStore.FileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "PRAGMA user_version";
        // SQLite integers arrive as long, hence 1L; an int would not compare equal.
        Assert.Equal(1L, cmd.ExecuteScalar());
        // Version 99 imitates a database written by a later release, which the store must refuse
        // to open.
        cmd.CommandText = "PRAGMA user_version = 99";
        cmd.ExecuteNonQuery();
        db.Close();

        var error = Assert.Throws<InvalidOperationException>(() => Open());
        Assert.Contains("newer", error.Message);
    }

    /// <summary>
    /// The switch wins whenever it is given, the setting comes next, and with neither the folder is
    /// "data" under the current directory.
    /// </summary>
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


}
