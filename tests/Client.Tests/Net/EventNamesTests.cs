using System.Numerics;
using System.Reflection;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server;
using MageDuel.Server.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Client.Tests.Net;

/// <summary>
/// Client and server name their messages from one list, and each side answers what the other
/// sends: every request of the client's builder has a handler on the reference server, and every
/// server event has a handler in the client's dispatcher.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class EventNamesTests : IAsyncLifetime
{
    /// <summary>
    /// Server events the client deliberately leaves unhandled, each with the reason. None today: an
    /// event added to the server that the client has no use for goes here, with its why.
    /// </summary>
    private static readonly Dictionary<string, string> IgnoredByClient = new();

    private sealed record Shot(string id, string w, long owner, Vector3 CurrentPosition) : IBulletReport;

    private sealed record Pet(long id, Vector3 CurrentPosition) : IPetReport;

    private ScriptedSocketServer _scripted = null!;
    private GameHost _host = null!;
    private ServerSocket _socket = null!;

    public async Task InitializeAsync()
    {
        EventManager.ResetForTests();
        PlayerStatic.ResetForTests();
        ClientHandler.ResetForTests();
        _scripted = await ScriptedSocketServer.StartAsync();
        _host = new GameHost();
        _host.Log.WriteToConsole = false;
        ServerSocket.Settings = new ServerSocketSettings { ServerUrl = _scripted.BaseUrl };
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
    }

    public async Task DisposeAsync()
    {
        _socket.OnApplicationQuit();
        ClientHandler.ResetForTests();
        _host.Dispose();
        await _scripted.DisposeAsync();
        ServerSocket.Settings = new ServerSocketSettings();
    }

    private static object Argument(ParameterInfo p) => p.ParameterType switch
    {
        var t when t == typeof(string) => "a",
        var t when t == typeof(int) => 1,
        var t when t == typeof(long) => 1L,
        var t when t == typeof(IBulletReport) => new Shot("abcdefghijklmno", "spell_1", 1, Vector3.Zero),
        var t when t == typeof(IPetReport) => new Pet(1, Vector3.Zero),
        var t => throw new NotSupportedException($"No test argument for {t.Name} of {p.Member.Name}"),
    };

    [Fact]
    public async Task Every_request_the_client_sends_has_a_handler_on_the_server()
    {
        _socket.Connect();
        var peer = _scripted.NextConnection();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!_socket.IsOpen && DateTime.UtcNow < until) Thread.Sleep(5);

        // Every operation of the request builder, each sending one message.
        var sent = new HashSet<string>();
        foreach (var op in typeof(Request).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            op.Invoke(EventManager.Requests, op.GetParameters().Select(Argument).ToArray());
            sent.Add(SocketIoFrame.Parse(peer.Next()).EventName!);
        }
        Assert.Equal(ClientEvents.All.Order(), sent.Order());

        var data = Directory.CreateTempSubdirectory("mageduel-names-").FullName;
        try
        {
            await using var server = await GameServer.StartAsync(["--urls", "http://127.0.0.1:0", "--Server:DataDir", data,
                "--Telemetry:Port", "0", "--Logging:LogLevel:Default=Warning"]);
            var router = (GameRouter)server.Services.GetRequiredService<IGameRouter>();
            Assert.Empty(sent.Except(router.KnownEvents));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Every_event_the_server_sends_has_a_handler_in_the_client_or_a_reason_to_be_ignored()
    {
        new GameObject("handler").AddComponent<ClientHandler>().Init(_socket);

        Assert.Empty(ServerEvents.All.Except(ClientHandler.Handlers.Keys).Except(IgnoredByClient.Keys));
        Assert.Empty(IgnoredByClient.Keys.Intersect(ClientHandler.Handlers.Keys));
        Assert.All(IgnoredByClient.Keys, name => Assert.Contains(name, ServerEvents.All));
    }
}
