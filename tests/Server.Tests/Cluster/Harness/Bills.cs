using MageDuel.Server.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>
/// Bills as a platform with the cluster's key issues them, from a platform store of the test's
/// own: a node checks a bill by its signature alone, so one it never saw must pass as well.
/// </summary>
internal sealed class Bills : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-bills-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformStore _store;

    public Bills(byte[] key) =>
        _store = new PlatformStore(_dir, Convert.ToBase64String(key), TimeProvider.System, NullLogger<PlatformStore>.Instance);

    /// <summary>The "apicoin" payload of a new bill of <paramref name="hard"/> hard coins to the account.</summary>
    public string Payload(long accId, int hard)
    {
        var bill = _store.Issue(accId, 0, hard, "test:" + Guid.NewGuid().ToString("N"));
        return $$"""{"t":"{{_store.TokenOf(bill)}}","v":"{{bill.Value}}"}""";
    }

    public void Dispose()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
