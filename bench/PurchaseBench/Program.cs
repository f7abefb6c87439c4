using System.Diagnostics;
using MageDuel.ClusterHarness;
using MageDuel.Protocol.Records;
using MageDuel.Server.Cluster.Storage;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

// Usage: PurchaseBench [--purchases N] [--writers W]
// One purchase as the economy stores it: the player's row read (and held, on PostgreSQL), a
// bill's token claimed, the coins paid and the row written back, in one transaction that is on
// disk when the call returns. W writers buy at once, each for a player of its own. SQLite is a
// file of the run's own; PostgreSQL a server of its own on loopback, started and stopped here.
// Prints the latency percentiles of each store with the load average beside them.

int purchases = Arg("--purchases", 2000);
int writers = Arg("--writers", 1);

var dir = Path.Combine(Path.GetTempPath(), "mageduel-bench-" + Guid.NewGuid().ToString("N"));
try
{
    Report("SQLite", Measure(new SqlitePlayerStore(dir, TimeProvider.System, NullLogger<SqlitePlayerStore>.Instance)));
}
finally
{
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(dir, true);
}
using (var backends = new ClusterBackends())
{
    using var database = new PostgresDatabase(backends.Postgres.CreateDatabase(), NullLogger<PostgresDatabase>.Instance);
    database.Migrate();
    Report("PostgreSQL", Measure(new PostgresPlayerStore(database, TimeProvider.System)));
}
return 0;

double[] Measure(IPlayerStore store)
{
    using (store)
    {
        var players = Enumerable.Range(0, writers)
            .Select(w => store.Login(new LoginIdentity("bench-" + w, null), (_, _) => new PlayerModel()).Player.id).ToArray();
        Buy(store, players[0], 0, 100); // warm-up: connections, statements, the JIT
        var times = new double[purchases];
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, w =>
        {
            for (int i = w; i < purchases; i += writers)
            {
                long start = Stopwatch.GetTimestamp();
                Buy(store, players[w], i + 1_000_000, 1);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        });
        return times;
    }
}

static void Buy(IPlayerStore store, long player, int first, int count)
{
    for (int i = first; i < first + count; i++)
    {
        string token = "bill-" + i;
        var result = store.Change(player, c =>
            c.Claim("bill", token) == Claim.New && Wallet.TryGrant(c.Player, Wallet.Amounts(hard: 10)) && Wallet.TryPay(c.Player, Wallet.Amounts(hard: 10), out _)
                ? Verdict.Ok
                : Verdict.Reject("not bought"));
        if (!result.Accepted)
            throw new InvalidOperationException(result.Verdict.ToString());
    }
}

void Report(string name, double[] times)
{
    Array.Sort(times);
    double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
    Console.WriteLine($"{name,-10} {purchases} purchases, {writers} writer(s): p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms; load average {LoadAverage()}");
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
}
