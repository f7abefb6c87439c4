using MageDuel.Server;
using MageDuel.Server.Telemetry;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Desktop;

/// <summary>
/// The reference server run inside the desktop program when no server is configured: free
/// loopback ports for the game and telemetry, its data under the player's data folder.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly RunningServer _server;

    private EmbeddedServer(RunningServer server) => _server = server;

    /// <summary>ws://127.0.0.1:port, the client's server setting.</summary>
    public Uri SocketAddress => new UriBuilder(_server.BaseAddress) { Scheme = "ws" }.Uri;

    /// <summary>The telemetry receiver's UDP port; 0 when it could not listen.</summary>
    public int TelemetryPort => _server.Services.GetService<TelemetryMetrics>()?.LocalPort ?? 0;

    public static EmbeddedServer Start(string dataDirectory)
    {
        var server = GameServer.StartAsync(
        [
            "--urls", "http://127.0.0.1:0",
            "--Server:DataDir", Path.Combine(dataDirectory, "server"),
            "--Telemetry:Port", "0",
            "--Server:HandleSignals", "false",
            "--Logging:LogLevel:Default", "Warning",
            // Nobody edits the embedded server's settings file while it runs: no watcher thread.
            "--hostBuilder:reloadConfigOnChange", "false",
        ]).GetAwaiter().GetResult();
        var embedded = new EmbeddedServer(server);
        embedded.WarmUp();
        return embedded;
    }

    /// <summary>
    /// One request through both ends of the loopback, made while the window opens: the first
    /// request is the slow one (connection set-up and parsing code run for the first time on
    /// either side), and the client's login would otherwise pay for it.
    /// </summary>
    private void WarmUp()
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var _ = http.GetAsync(new Uri(_server.BaseAddress, "/health")).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the client connects and reports on its own.
        }
    }

    public void Dispose()
    {
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
