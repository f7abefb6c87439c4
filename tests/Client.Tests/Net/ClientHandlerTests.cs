/*
 * Feeds named events straight into the client's event dispatcher and checks what comes out in the
 * handlers, the log and the player store. OnEvent logs and queues an event; Dispatch later runs
 * the queue through the static Handlers table, so tests that look at handlers call both in that
 * order. The table, the queue and the EventManager channels are static, hence the shared test
 * collection and the TestClient that each test creates and disposes.
 */
using System.Text.Json.Nodes;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Net;

[Collection(ClientStaticStateCollection.Name)]
public sealed class ClientHandlerTests : IDisposable
{
    private readonly TestClient _client = new();
    private readonly ServerSocket _socket;
    private readonly ClientHandler _handler;
    private readonly List<string> _log = new();

    public ClientHandlerTests()
    {
        // Hooked up before the handler exists, and the log theory compares the whole list, so a
        // line logged during set-up would fail it too.
        _client.Host.Log.MessageReceived += m => _log.Add(m.Text);
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
        _handler = new GameObject("handler").AddComponent<ClientHandler>();
        _handler.Init(_socket);
    }

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Events_of_one_frame_are_handled_in_arrival_order_and_unknown_ones_dropped()
    {
        var seen = new List<string>();
        ClientHandler.Handlers["a"] = _ => seen.Add("a");
        ClientHandler.Handlers["b"] = o => seen.Add("b" + o!["n"]);
        _handler.OnEvent("a", null);
        // Placed between two known events to show that a name without a handler does not stop the
        // ones queued after it.
        _handler.OnEvent("open", null);
        _handler.OnEvent("b", new JsonObject { ["n"] = 2 });
        ClientHandler.Dispatch();
        Assert.Equal(new[] { "a", "b2" }, seen);
        Assert.Empty(ClientHandler.responseObjects);
    }

    [Fact]
    public void A_failing_handler_loses_only_its_own_event()
    {
        var seen = new List<string>();
        ClientHandler.Handlers["boom"] = _ => throw new InvalidOperationException("bad payload");
        ClientHandler.Handlers["ok"] = _ => seen.Add("ok");
        _handler.OnEvent("boom", null);
        _handler.OnEvent("ok", null);
        ClientHandler.Dispatch(_client.Host.Log);
        // The second pass shows that the throwing event is not kept for another try and that "ok"
        // does not run again: either "ok" twice or a blocked queue would change the list.
        ClientHandler.Dispatch(_client.Host.Log);
        Assert.Equal(new[] { "ok" }, seen);
        Assert.Contains(_log, l => l.Contains("bad payload"));
    }

    [Theory]
    // At the default level a short line per event; the battle's streams counted, and told when a
    // battle starts or ends; the connection's states only among the debug lines. With those on,
    // every payload in full, save the coin grant's token; server time never.
    [InlineData(false, new[] { "OnEvent: player (8 bytes)", "OnEvent: apicoin_result", "OnEvent: battle_update x2, bullet x1 since the last count", "OnEvent: battle_leave (2 bytes)", "OnEvent: battle_start (2 bytes)" })]
    [InlineData(true, new[] { "OnEvent: open", "OnEvent: player : {\"id\":5}", "OnEvent: apicoin_result", "OnEvent: battle_update : {\"i\":1}", "OnEvent: bullet : {\"w\":\"a\"}", "OnEvent: battle_update : {\"i\":1}", "OnEvent: battle_update x2, bullet x1 since the last count", "OnEvent: battle_leave : {}", "OnEvent: battle_start : {}" })]
    public void Log_lines_are_short_at_the_default_level_and_carry_payloads_at_debug(bool debug, string[] expected)
    {
        // Set before the first event, because the lines are written by OnEvent itself; this test
        // never calls Dispatch.
        _client.Host.Log.DebugEnabled = debug;
        _handler.OnEvent("open", null);
        _handler.OnEvent("serverTime", new JsonObject { ["t"] = 1 });
        // Written compactly as {"id":5}, which gives the 8 bytes in the expected line.
        _handler.OnEvent("player", new JsonObject { ["id"] = 5 });
        _handler.OnEvent("apicoin_result", new JsonObject { ["s"] = "secret-token" });
        _handler.OnEvent("battle_update", new JsonObject { ["i"] = 1 });
        _handler.OnEvent("bullet", new JsonObject { ["w"] = "a" });
        _handler.OnEvent("battle_update", new JsonObject { ["i"] = 1 });
        // Flushes the count: two battle_update and one bullet came before it, so the count line
        // precedes this event's own. The battle_start that follows has nothing new to count and
        // adds no second count line.
        _handler.OnEvent("battle_leave", new JsonObject());
        _handler.OnEvent("battle_start", new JsonObject());
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Two_errors_within_1500_ms_reconnect_once_after_the_second()
    {
        _handler.OnEvent("error", null);
        ClientHandler.Dispatch();
        // The first error's 1500 ms are not over yet. Were its timer left running, the reconnect
        // would come only 0.5 s after the second error and fail the zero check below.
        _client.Host.StepSeconds(1f);
        EventManager.DelayEvent.Update();
        _handler.OnEvent("error", null);
        ClientHandler.Dispatch();
        float second = _client.Host.Time.Time;
        // Steps of 1/30 s overshoot 1.45 s by less than 0.034 s, so the loop ends short of 1.5 s;
        // the further 0.1 s then passes it.
        while (_client.Host.Time.Time < second + 1.45f) { _client.Host.Step(1f / 30f); EventManager.DelayEvent.Update(); }
        Assert.Equal(0, _socket.ConnectCount);
        _client.Host.StepSeconds(0.1f);
        EventManager.DelayEvent.Update();
        Assert.Equal(1, _socket.ConnectCount);
    }

    [Fact]
    public void Init_twice_keeps_fourteen_handlers_but_queues_every_event_twice()
    {
        // The constructor already called Init once. The table is keyed by name, so its entries are
        // overwritten, while the socket gains a second subscription.
        _handler.Init(_socket);
        Assert.Equal(14, ClientHandler.Handlers.Count);
        _socket.SimulateServerEvent("x", null);
        _client.Host.Step(0.02f);
        Assert.Equal(2, _log.Count(l => l == "OnEvent: x"));
    }

    [Fact]
    public void A_player_event_reaches_the_store_through_the_table()
    {
        int refreshed = 0;
        EventManager.UpdateUI.Subscribe(() => refreshed++);
        _handler.OnEvent("player", new JsonObject { ["id"] = 77, ["CoinSoft"] = 500 });
        ClientHandler.Dispatch();
        Assert.Equal(500, PlayerStatic.player!.CoinSoft);
        // One player event must publish a single UI refresh.
        Assert.Equal(1, refreshed);
    }
}
