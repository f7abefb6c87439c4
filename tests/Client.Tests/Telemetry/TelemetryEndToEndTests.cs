/*
 * Runs the client's LogManager against a real server with the telemetry receiver added, and checks
 * what ends up in the server's records file. The constructor starts the server on free ports with
 * its own data folder and then gives the receiver's port to Udpclient. A test calls Init, causes
 * errors, sends a marker last and waits for the server's counters before it reads telemetry.jsonl.
 * That order matters, since UDP tells the sender nothing about arrival.
 */
using System.Text.Json.Nodes;
using MageDuel.Client.Tests.Core;
using MageDuel.Server;
using MageDuel.Server.Telemetry;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Veldmark.LogClient;

namespace MageDuel.Client.Tests.Telemetry;

/// <summary>The client's log client against the reference server's receiver, both real, on loopback.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class TelemetryEndToEndTests : IAsyncDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, because the tests count and index the lines of
    /// the records file and older records would shift them.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "mageduel-telemetry-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly RunningServer _server;
    private readonly TestClient _client = new();

    public TelemetryEndToEndTests()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Telemetry:Port"] = "0",
            ["Server:DataDir"] = _dataDir,
        }).Build();
        // A constructor cannot await, so it blocks until the server is up. Port 0 lets the system
        // choose, so the real telemetry port can be read only after the start.
        _server = ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], s => s.AddTelemetryReceiver(config)).GetAwaiter().GetResult();
        Udpclient.port = _server.Services.GetRequiredService<TelemetryMetrics>().LocalPort;
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        // The server is stopped before its folder is deleted, so that it no longer writes there. A
        // folder that was not created is accepted; other delete errors fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Start_user_and_a_logged_exception_land_in_the_servers_records_file()
    {
        var host = _client.Host;
        var metrics = _server.Services.GetRequiredService<TelemetryMetrics>();
        LogManager.Init("3320", "", false, "localhost", host);
        LogManager.SetUserID("player & co", "");
        try { throw new InvalidOperationException("lost the arena"); }
        catch (Exception e)
        {
            host.Log.Exception(e);
            // Logged again on purpose: the repeat is dropped, so the total is two start records,
            // one error and the marker, which makes four.
            host.Log.Exception(e);
        }
        // Sent last on the same socket: once it is in, so is everything before it.
        LogManager.SendCustomLogMessage("marker", "", "");

        // Counting malformed records too lets the wait end when one is rejected, and the next
        // assertion then shows the split instead of a timeout.
        Wait.Until(() => metrics.Accepted + metrics.Malformed >= 4);
        Assert.Equal((4, 0), (metrics.Accepted, metrics.Malformed));
        var lines = File.ReadAllLines(Path.Combine(_dataDir, "telemetry", "telemetry.jsonl")).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(["LogIn", "LogIn", "Error", "marker"], lines.Select(l => (string?)l["tp"]));
        Assert.Equal("player &amp; co", (string?)lines[1]["uid"]);
        Assert.Equal("InvalidOperationException: lost the arena", (string?)lines[2]["c"]);
        Assert.Contains(nameof(Start_user_and_a_logged_exception_land_in_the_servers_records_file), (string?)lines[2]["v"]);
        // SetUserID was given an empty session, so the records after it must still carry the
        // session that Init created.
        Assert.All(lines, l => Assert.Equal(LogManager.GetSessionID(), (string?)l["sid"]));
    }

    [Fact]
    public void A_reported_stack_trace_names_the_sources_by_their_place_in_the_repository()
    {
        var host = _client.Host;
        var metrics = _server.Services.GetRequiredService<TelemetryMetrics>();
        LogManager.Init("3320", "", false, "localhost", host);
        // A "start" without its payload fails inside the client's handler, as a broken server would make it.
        try { MageDuel.Client.Core.EventManager.Responses.PlayerInit(null); }
        catch (Exception e) { host.Log.Exception(e); }
        LogManager.SendCustomLogMessage("marker", "", "");

        // Three records are expected: the start record, the error and the marker.
        Wait.Until(() => metrics.Accepted >= 3);
        var error = File.ReadAllLines(Path.Combine(_dataDir, "telemetry", "telemetry.jsonl")).Select(l => JsonNode.Parse(l)!)
            .Single(l => (string?)l["tp"] == "Error");
        string stack = (string?)error["v"] ?? "";
        // The text after "line " is left open, so edits that move the code do not break the test.
        // The space before src shows that the path begins there, with no build folder in front.
        Assert.Contains(" in src/Client/net/Response.cs:line ", stack);
        Assert.Contains(" in tests/Client.Tests/Telemetry/TelemetryEndToEndTests.cs:line ", stack);
        Assert.DoesNotContain(RepositoryRoot(), stack);
    }

    /// <summary>The folder this copy of the repository was built in.</summary>
    private static string RepositoryRoot()
    {
        // Walks up from the test binaries to the first folder that holds the solution file, and
        // throws once it has passed the root of the drive.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MageDuel.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
