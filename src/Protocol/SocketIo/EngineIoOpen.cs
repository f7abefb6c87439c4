namespace MageDuel.Protocol.SocketIo;

/// <summary>The body of the Engine.IO open packet ("0{...}") that the server sends first.</summary>
public sealed record EngineIoOpen(string Sid, int PingInterval, int PingTimeout, long MaxPayload)
{
    /// <summary>Always empty: the endpoint speaks WebSocket only, so there is nothing to upgrade to.</summary>
    public IReadOnlyList<string> Upgrades { get; init; } = [];
}
