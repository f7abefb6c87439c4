using MageDuel.Client.Net;
using MageDuel.Client.PlatformApi;
using Veldmark.LogClient;

namespace MageDuel.Client.App;

/// <summary>Where the client's connections go: the game server, telemetry and the tournament platform.</summary>
public sealed class ClientSettings
{
    public ServerSocketSettings Server { get; init; } = new();

    public TelemetrySettings Telemetry { get; init; } = new();

    public ApiServiceSettings Platform { get; init; } = new();
}
