using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Tests.Endpoint;

namespace MageDuel.Server.Tests.Economy;

/// <summary>
/// Speaks as the game client does: events straight after the Engine.IO open (no namespace
/// connect), each message the frame 42["name",{...}] with the keys in the client's order.
/// </summary>
internal sealed class GameClient : IAsyncDisposable
{
    private readonly TestSocket _socket;

    private GameClient(TestSocket socket) => _socket = socket;

    /// <summary>The raw socket underneath, for its session id and how it was closed.</summary>
    public TestSocket Socket => _socket;

    public static async Task<GameClient> ConnectAsync(RunningServer server) => new(await TestSocket.ConnectAsync(server));

    public static async Task<GameClient> ConnectAsync(Uri socketIoUri) => new(await TestSocket.ConnectAsync(socketIoUri));

    public Task EmitAsync(string name, string? json) => _socket.SendAsync(SocketIoFrame.EncodeEvent(name, json ?? "null"));

    public Task SendRawAsync(string frame) => _socket.SendAsync(frame);

    /// <summary>The payload of the next event called <paramref name="name"/>; other events before it are passed over.</summary>
    public async Task<JsonElement> WaitForAsync(string name, TimeSpan? timeout = null)
    {
        while (true)
        {
            string frame = await _socket.ReceiveDataAsync(timeout) ?? throw new InvalidOperationException($"closed while waiting for {name}");
            var parsed = SocketIoFrame.Parse(frame);
            if (parsed.IsEvent && parsed.EventName == name)
                return parsed.Payload ?? default;
        }
    }

    /// <summary>The event names in arrival order until <paramref name="last"/> arrives.</summary>
    public async Task<List<string>> NamesUntilAsync(string last)
    {
        var names = new List<string>();
        while (true)
        {
            string frame = await _socket.ReceiveDataAsync() ?? throw new InvalidOperationException("closed");
            var parsed = SocketIoFrame.Parse(frame);
            if (!parsed.IsEvent)
                continue;
            names.Add(parsed.EventName!);
            if (parsed.EventName == last)
                return names;
        }
    }

    /// <summary>The events in arrival order up to and including the first that <paramref name="last"/> picks out.</summary>
    public async Task<List<(string Name, JsonElement Payload)>> EventsUntilAsync(Func<string, JsonElement, bool> last)
    {
        var events = new List<(string, JsonElement)>();
        while (true)
        {
            string frame = await _socket.ReceiveDataAsync() ?? throw new InvalidOperationException("closed");
            var parsed = SocketIoFrame.Parse(frame);
            if (!parsed.IsEvent)
                continue;
            var payload = parsed.Payload ?? default;
            events.Add((parsed.EventName!, payload));
            if (last(parsed.EventName!, payload))
                return events;
        }
    }

    public async Task<PlayerModel> PlayerAsync() => RecordJson.Read<PlayerModel>(await WaitForAsync("player"));

    public async Task<PlayerModel> LoginAsync(string device, string social = "none")
    {
        await EmitAsync("login", $$"""{"ver":2,"device":"{{device}}","social":"{{social}}","push":"push-token-xyz"}""");
        return RecordJson.Read<PlayerModel>(await WaitForAsync("start"));
    }

    /// <summary>
    /// Selecting the current spell is always accepted and changes nothing, so its answer shows the
    /// player as the server holds it after everything sent before (one connection is handled in order).
    /// </summary>
    public async Task<PlayerModel> ProbeAsync(PlayerModel known)
    {
        await EmitAsync("item_select", $$"""{"t":"spell","i":{{known.curSpell}},"l":1}""");
        return await PlayerAsync();
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}
