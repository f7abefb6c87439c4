using System.Globalization;
using Npgsql;

namespace MageDuel.ClusterHarness;

/// <summary>
/// A PostgreSQL server of the tests' own: a fresh cluster in a temporary folder on a free
/// loopback port, run as the postgres user when the tests run as root (PostgreSQL refuses root).
/// It can be paused and resumed (every process of it stopped with SIGSTOP), and is stopped and
/// removed on Dispose.
/// </summary>
public sealed class PostgresInstance : IDisposable
{
    private readonly string _dir;
    private readonly string _pgCtl;
    private bool _paused;

    private PostgresInstance(string dir, string pgCtl, int port)
    {
        _dir = dir;
        _pgCtl = pgCtl;
        Port = port;
    }

    public int Port { get; }

    private string DataDir => Path.Combine(_dir, "data");

    public static PostgresInstance Start()
    {
        string initdb = Processes.Find("initdb", "/usr/lib/postgresql")
            ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql); the cluster tests need it.");
        string pgCtl = Path.Combine(Path.GetDirectoryName(initdb)!, "pg_ctl");
        var dir = Path.Combine(Path.GetTempPath(), "mageduel-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "sock"));
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        int port = Processes.FreePort();
        var instance = new PostgresInstance(dir, pgCtl, port);
        try
        {
            if (Processes.IsRoot)
                Processes.Run("chown", "-R", "postgres:postgres", dir);
            instance.AsOwner(initdb, "-D", instance.DataDir, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
            instance.AsOwner(pgCtl, "-w", "-t", "60", "-D", instance.DataDir, "-l", Path.Combine(dir, "server.log"),
                "-o", $"-p {port} -k {Path.Combine(dir, "sock")} -c listen_addresses=127.0.0.1 -c max_connections=300", "start");
            return instance;
        }
        catch
        {
            instance.Dispose();
            throw;
        }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Timeout=3;Command Timeout=5;Cancellation Timeout=1000";

    /// <summary>A new empty database, so each test starts from nothing without a server of its own.</summary>
    public string CreateDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        using var db = new NpgsqlConnection(ConnectionString("postgres"));
        db.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>Stops every process of the server where it stands: connections stay open and nothing answers.</summary>
    public void Pause()
    {
        foreach (var pid in Pids())
            Processes.Signal(pid, Processes.SigStop);
        _paused = true;
    }

    public void Resume()
    {
        foreach (var pid in Pids())
            Processes.Signal(pid, Processes.SigCont);
        _paused = false;
    }

    private List<int> Pids()
    {
        int main = int.Parse(File.ReadLines(Path.Combine(DataDir, "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        return [main, .. Processes.Children(main)];
    }

    private void AsOwner(string file, params string[] args)
    {
        if (Processes.IsRoot)
            Processes.Run("runuser", ["-u", "postgres", "--", file, .. args]);
        else
            Processes.Run(file, args);
    }

    public void Dispose()
    {
        try
        {
            if (_paused)
                Resume();
            if (File.Exists(Path.Combine(DataDir, "postmaster.pid")))
                AsOwner(_pgCtl, "-D", DataDir, "-m", "immediate", "-w", "stop");
        }
        catch (Exception)
        {
            // Removing the folder below is all that is left to do.
        }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
