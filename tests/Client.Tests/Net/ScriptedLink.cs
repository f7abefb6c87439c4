using MageDuel.Client.Net;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Net;

/// <summary>
/// A client's socket, opened on a scripted loopback server that records every frame it sends.
/// Opened on the test's own flow, so the socket joins the test's host.
/// </summary>
internal sealed class ScriptedLink : IAsyncDisposable
{
    private ScriptedLink(ScriptedSocketServer server, ServerSocket socket, ScriptedSocketServer.Peer peer)
    {
        Server = server;
        Socket = socket;
        Peer = peer;
    }

    public ScriptedSocketServer Server { get; }

    public ServerSocket Socket { get; }

    /// <summary>The server's side of the socket's first connection.</summary>
    public ScriptedSocketServer.Peer Peer { get; }

    /// <summary>Starts a server, points the client's settings at it, and connects a new socket of <paramref name="host"/>.</summary>
    public static ScriptedLink Open(TestClient client, GameHost? host = null)
    {
        var server = ScriptedSocketServer.Start();
        try
        {
            client.Settings.Server.ServerUrl = server.BaseUrl;
            var socket = new GameObject("ServerSocket", host: host ?? client.Host).AddComponent<ServerSocket>();
            socket.Connect();
            var peer = server.NextConnection();
            Wait.Until(() => socket.IsOpen);
            return new ScriptedLink(server, socket, peer);
        }
        catch
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    /// <summary>Everything the client sent since the last look, shown complete by a marker event sent after it.</summary>
    public List<string> SentSoFar()
    {
        Socket.SendEvent(ScriptedSocketServer.Marker, null);
        return Peer.UntilMarker();
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
