using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Tests.Endpoint;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// A logged-in game client that keeps every event it receives, in order, so a test can look back
/// at what came before the event it waited for. Frames are written as the client writes them.
/// </summary>
internal sealed class BattleClient : IAsyncDisposable
{
    private readonly TestSocket _socket;
    private readonly List<(string Name, JsonElement Payload)> _events = new();
    private readonly Task _reader;
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BattleClient(TestSocket socket)
    {
        _socket = socket;
        _reader = Task.Run(ReadAsync);
    }

    public PlayerModel Player { get; private set; } = null!;

    public long Id => Player.id;

    public bool Closed { get; private set; }

    public static Task<BattleClient> LoginAsync(RunningServer server, string device) => LoginAsync(server.SocketIoUri, device);

    public static async Task<BattleClient> LoginAsync(Uri socketIoUri, string device)
    {
        var client = new BattleClient(await TestSocket.ConnectAsync(socketIoUri));
        await client.EmitAsync("login", $$"""{"ver":2,"device":"{{device}}","social":"none","push":""}""");
        client.Player = RecordJson.Read<PlayerModel>(await client.WaitAsync("start"));
        return client;
    }

    public Task EmitAsync(string name, string? json) => _socket.SendAsync(SocketIoFrame.EncodeEvent(name, json ?? "null"));

    public Task SendRawAsync(string frame) => _socket.SendAsync(frame);

    public Task FindAsync(int type = 0) => EmitAsync("findArena", $$"""{"battleType":{{type}}}""");

    public Task ShotAsync(string id, string kind, float x = 1.5f, float y = 2.5f, long? owner = null, string? w = null) =>
        EmitAsync("bullet", $$"""{"id":"{{id}}","w":"{{w ?? "spell_" + Player.curSpell}}","oid":{{owner ?? Id}},"t":"{{kind}}","x":{{F(x)}},"y":{{F(y)}}}""");

    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public Task HitAsync(long target, string shot) => EmitAsync("dmg", $$"""{"t":{{target}},"bid":"{{shot}}"}""");

    public Task PetAsync(long pet, float x, float y) => EmitAsync("pet", $$"""{"id":{{pet}},"x":{{F(x)}},"y":{{F(y)}}}""");

    /// <summary>How long a test waits for an event before it calls it missing.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>How many events have arrived so far; pass it to <see cref="WaitAsync"/> to look only at later ones.</summary>
    public int Mark
    {
        get { lock (_events) return _events.Count; }
    }

    /// <summary>Every event from <paramref name="from"/> on, in the order it arrived.</summary>
    public List<(string Name, JsonElement Payload)> AllEvents(int from = 0)
    {
        lock (_events)
            return _events.Skip(from).ToList();
    }

    /// <summary>The names of all events received so far, in order.</summary>
    public List<string> Names()
    {
        lock (_events)
            return _events.Select(e => e.Name).ToList();
    }

    public List<JsonElement> All(string name, int from = 0)
    {
        lock (_events)
            return _events.Skip(from).Where(e => e.Name == name).Select(e => e.Payload).ToList();
    }

    /// <summary>The first event called <paramref name="name"/> at or after <paramref name="from"/> that satisfies <paramref name="match"/>.</summary>
    public async Task<JsonElement> WaitAsync(string name, Func<JsonElement, bool>? match = null, int from = 0)
    {
        using var cts = new CancellationTokenSource(Patience);
        while (true)
        {
            Task changed;
            lock (_events)
            {
                for (int i = from; i < _events.Count; i++)
                    if (_events[i].Name == name && (match is null || match(_events[i].Payload)))
                        return _events[i].Payload;
                if (Closed)
                    throw new InvalidOperationException($"connection closed while waiting for {name}");
                changed = _changed.Task;
            }
            await changed.WaitAsync(cts.Token);
        }
    }

    /// <summary>The name of the first of <paramref name="names"/> to arrive at or after <paramref name="from"/>.</summary>
    public async Task<string> WaitAnyAsync(int from, params string[] names)
    {
        using var cts = new CancellationTokenSource(Patience);
        while (true)
        {
            Task changed;
            lock (_events)
            {
                for (int i = from; i < _events.Count; i++)
                    if (names.Contains(_events[i].Name))
                        return _events[i].Name;
                if (Closed)
                    throw new InvalidOperationException("connection closed while waiting for " + string.Join(", ", names));
                changed = _changed.Task;
            }
            await changed.WaitAsync(cts.Token);
        }
    }

    public async Task<BattleModel> BattleStartAsync(int from = 0) => RecordJson.Read<BattleModel>(await WaitAsync("battle_start", from: from));

    public async Task<BattleReward> RewardAsync() => RecordJson.Read<BattleReward>(await WaitAsync("battle_leave"));

    /// <summary>The first update after <paramref name="from"/> whose state satisfies <paramref name="match"/>.</summary>
    public async Task<BattleInfo> UpdateAsync(Func<BattleInfo, bool> match, int from = 0) =>
        RecordJson.Read<BattleInfo>(await WaitAsync("battle_update", e => match(RecordJson.Read<BattleInfo>(e)), from));

    private async Task ReadAsync()
    {
        try
        {
            while (await _socket.ReceiveDataAsync(TimeSpan.FromMinutes(5)) is { } frame)
            {
                var parsed = SocketIoFrame.Parse(frame);
                if (!parsed.IsEvent)
                    continue;
                lock (_events)
                {
                    _events.Add((parsed.EventName!, parsed.Payload?.Clone() ?? default));
                    Pulse();
                }
            }
        }
        catch (Exception)
        {
        }
        lock (_events)
        {
            Closed = true;
            Pulse();
        }
    }

    private void Pulse()
    {
        var old = _changed;
        _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        old.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        await _socket.DisposeAsync();
        try { await _reader.WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
    }
}
