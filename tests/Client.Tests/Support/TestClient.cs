using MageDuel.Client.App;
using MageDuel.Client.Net;
using MageDuel.Client.PlatformApi;
using Veldmark.LogClient;
using MageDuel.Engine;

namespace MageDuel.Client.Tests;

/// <summary>
/// A headless host with the client's services registered as the game registers them, between two
/// resets of the client's statics: what every client fixture stands on. Its log keeps off the
/// console; the tests look at it through <see cref="AppLog.MessageReceived"/>.
/// </summary>
public sealed class TestClient : IDisposable
{
    public TestClient(ClientSettings? settings = null)
    {
        ClientRoot.Reset();
        Host = new GameHost();
        Host.Log.WriteToConsole = false;
        Settings = settings ?? Closed();
        ClientRoot.Register(Host, Settings);
    }

    /// <summary>
    /// Addresses where nothing answers (port 1 refuses at once; port 9 discards), so that a test
    /// never reaches a server that happens to run on this machine: one that wants a server starts
    /// its own and points the settings at it.
    /// </summary>
    public static ClientSettings Closed() => new()
    {
        Server = new ServerSocketSettings { ServerUrl = "ws://127.0.0.1:1" },
        Telemetry = new TelemetrySettings { Host = "127.0.0.1", Port = 9 },
        Platform = new ApiServiceSettings { Uri = "http://127.0.0.1:1/game/api" },
    };

    public GameHost Host { get; }

    /// <summary>The settings the services were registered with; the socket reads its own anew at every connect.</summary>
    public ClientSettings Settings { get; }

    public void Dispose()
    {
        Host.Dispose();
        ClientRoot.Reset();
    }
}
