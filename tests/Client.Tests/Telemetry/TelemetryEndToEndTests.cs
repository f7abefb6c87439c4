using System.Text.Json.Nodes;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Server;
using MageDuel.Server.Telemetry;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Veldmark.LogClient;

namespace MageDuel.Client.Tests.Telemetry;

/// <summary>The client's log client against the reference server's receiver, both real, on loopback.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class TelemetryEndToEndTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "mageduel-telemetry-e2e-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private GameHost _host = null!;

    public async Task InitializeAsync()
    {
        LogManager.ResetForTests();
        Udpclient.ResetForTests();
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Telemetry:Port"] = "0",
            ["Server:DataDir"] = _dataDir,
        }).Build();
        _server = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], s => s.AddTelemetryReceiver(config));
        _host = new GameHost();
        _host.Log.WriteToConsole = false;
        Udpclient.Settings = new TelemetrySettings { Host = "localhost", Port = _server.Services.GetRequiredService<TelemetryMetrics>().LocalPort };
    }

    public async Task DisposeAsync()
    {
        LogManager.ResetForTests();
        Udpclient.ResetForTests();
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public async Task Start_user_and_a_logged_exception_land_in_the_servers_records_file()
    {
        var metrics = _server.Services.GetRequiredService<TelemetryMetrics>();
        LogManager.Init("3320", "", false, "");
        LogManager.SetUserID("player & co", "");
        try { throw new InvalidOperationException("lost the arena"); }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            _host.Log.Exception(e);
        }

        var until = DateTime.UtcNow.AddSeconds(15);
        while (metrics.Accepted < 3 && DateTime.UtcNow < until)
            await Task.Delay(10);

        Assert.Equal((3, 0), (metrics.Accepted, metrics.Malformed));
        var lines = File.ReadAllLines(Path.Combine(_dataDir, "telemetry", "telemetry.jsonl")).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(["LogIn", "LogIn", "Error"], lines.Select(l => (string?)l["tp"]));
        Assert.Equal("player &amp; co", (string?)lines[1]["uid"]);
        Assert.Equal("InvalidOperationException: lost the arena", (string?)lines[2]["c"]);
        Assert.Contains(nameof(Start_user_and_a_logged_exception_land_in_the_servers_records_file), (string?)lines[2]["v"]);
        Assert.All(lines, l => Assert.Equal(LogManager.GetSessionID(), (string?)l["sid"]));
    }
}
