using System.Numerics;
using System.Reflection;
using MageDuel.Client.Core;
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
public sealed class EventNamesTests : IDisposable
{
    /// <summary>
    /// Server events the client deliberately leaves unhandled, each with the reason. None today: an
    /// event added to the server that the client has no use for goes here, with its why.
    /// </summary>
    private static readonly Dictionary<string, string> IgnoredByClient = new();

    private sealed record Shot(string id, string w, long owner, Vector3 CurrentPosition) : IBulletReport;

    private sealed record Pet(long id, Vector3 CurrentPosition) : IPetReport;

    private readonly TestClient _client = new();

    public void Dispose() => _client.Dispose();

    private static object Argument(ParameterInfo p) => p.ParameterType switch
    {
        var t when t == typeof(string) => "a",
        var t when t == typeof(int) => 1,
        var t when t == typeof(long) => 1L,
        var t when t == typeof(IBulletReport) => new Shot("abcdefghijklmno", "spell_1", 1, Vector3.Zero),
        var t when t == typeof(IPetReport) => new Pet(1, Vector3.Zero),
        var t when t == typeof(BattleSearch) => new BattleSearch(BattleSearch.SingleLevel, 1),
        var t => throw new NotSupportedException($"No test argument for {t.Name} of {p.Member.Name}"),
    };

    [Fact]
    public async Task Every_request_the_client_sends_has_a_handler_on_the_server()
    {
        await using var link = ScriptedLink.Open(_client);
        var peer = link.Peer;

        // Every operation of the request builder, each sending one message.
        var sent = new HashSet<string>();
        foreach (var op in typeof(Request).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(m => !m.IsSpecialName))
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
        var socket = new GameObject("socket").AddComponent<ServerSocket>();
        new GameObject("handler").AddComponent<ClientHandler>().Init(socket);

        Assert.Empty(ServerEvents.All.Except(ClientHandler.Handlers.Keys).Except(IgnoredByClient.Keys));
        Assert.Empty(IgnoredByClient.Keys.Intersect(ClientHandler.Handlers.Keys));
        Assert.All(IgnoredByClient.Keys, name => Assert.Contains(name, ServerEvents.All));
    }
}
