/*
 * Sends raw, mostly malformed frames from a scripted WebSocket server to the client's real socket
 * and dispatcher, and checks the log, the player store and the published events. InitializeAsync
 * connects the two and steps the game until the handler table is in place. Each test then sends
 * its frames, followed by a marker through SendThenMarker, which steps the game until the marker's
 * handler has run; only then are the results read. The store, the handlers and the EventManager
 * channels are static, so these tests share a collection with others that use them.
 */
using System.Net.WebSockets;
using System.Text;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Net;

// These tests step the game loop on the test's own thread, which the log treats as the main
// thread; awaiting would move the rest of a test to another thread, so they block on purpose.
#pragma warning disable xUnit1031

/// <summary>
/// What a server that sends garbage gets from the client: every frame it cannot read is dropped
/// with a warning and nothing more, and what would corrupt the state is refused. Over a real
/// WebSocket, through the real connection, dispatcher and handlers; each case ends with a marker
/// event, so that "nothing else happened" is shown once the marker has been handled.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class HostileServerTests : IAsyncLifetime
{
    /// <summary>
    /// A Socket.IO event frame: 4 is a message, 2 an event, then the name and argument. It proves
    /// the earlier frames were dealt with only because frames are handled in the order they arrive.
    /// </summary>
    private const string Marker = "42[\"marker\",{}]";
    private ScriptedSocketServer _server = null!;
    private ScriptedSocketServer.Peer _peer = null!;
    private TestClient _client = null!;
    private GameHost _host = null!;
    private ServerSocket _socket = null!;
    /// <summary>
    /// Read and written only under a lock on the list itself, as is _connectionEvents.
    /// </summary>
    private readonly List<LogMessage> _log = new();
    private readonly List<string> _connectionEvents = new();
    private readonly List<string> _published = new();
    private int _markers;

    public async Task InitializeAsync()
    {
        _server = await ScriptedSocketServer.StartAsync();
        _client = new TestClient();
        _host = _client.Host;
        // The "outside a battle" lines are logged at debug level, so the tests that look for them
        // need this on.
        _host.Log.DebugEnabled = true;
        _host.Log.MessageReceived += m => { lock (_log) _log.Add(m); };
        _client.Settings.Server.ServerUrl = _server.BaseUrl;
        _socket = new GameObject("socket").AddComponent<ServerSocket>();
        new GameObject("handler").AddComponent<ClientHandler>();
        _socket.responceEvent += (name, _) => { if (name is "open" or "close" or "error") lock (_connectionEvents) _connectionEvents.Add(name); };
        EventManager.UpdateUI.Subscribe(() => _published.Add("ui"));
        EventManager.MatchMacking.Subscribe(b => _published.Add("match " + b));
        EventManager.TriggerUnit.Subscribe((id, what) => _published.Add($"trigger {id} {what}"));
        EventManager.UpdateUnit.Subscribe(u => _published.Add("unit " + u.pId));
        EventManager.BulletDie.Subscribe((id, _) => _published.Add("die " + id));
        EventManager.Responses.OnPlayerInit = _ => _published.Add("lobby");
        EventManager.Responses.OnBattleLeave = _ => _published.Add("reward screen");
        _socket.Connect();
        _peer = _server.NextConnection();
        // The dispatcher installs its table when its scene starts, in the first frame.
        StepUntil(() => _socket.IsOpen && ClientHandler.Handlers.Count > 0);
        // Added only after the wait above, since this entry alone would satisfy Handlers.Count > 0
        // and end that wait before the real table was installed.
        ClientHandler.Handlers["marker"] = _ => _markers++;
    }

    public async Task DisposeAsync()
    {
        // These two callbacks are assigned, not subscribed through a channel, so they are cleared
        // here to keep later tests from calling into this one's list.
        EventManager.Responses.OnPlayerInit = null;
        EventManager.Responses.OnBattleLeave = null;
        try
        {
            // The socket is closed while the server still runs; the finally block releases client
            // and server even if closing throws.
            _socket.OnApplicationQuit();
        }
        finally
        {
            _client.Dispose();
            await _server.DisposeAsync();
        }
    }

    private void StepUntil(Func<bool> condition)
    {
        // The limit is ten seconds of real time. The game clock moves 1/30 s per pass however
        // little real time has gone by, and the short sleep gives the network threads a chance to
        // deliver.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Condition not reached.");
            _host.Step(1f / 30f);
            EventManager.DelayEvent.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends the frames and then the marker, and runs frames until the marker has been handled.</summary>
    private void SendThenMarker(params string[] frames)
    {
        // Taken before sending, so the wait needs a new marker and the method can be called more
        // than once in a test.
        int markers = _markers;
        // Each send is waited for before the next starts, which keeps the frames in the given
        // order.
        foreach (var f in frames) _peer.SendAsync(f).Wait();
        _peer.SendAsync(Marker).Wait();
        StepUntil(() => _markers > markers);
    }

    private List<LogMessage> Logged(LogType type)
    {
        // Returns a copy made under the lock, so a caller can go through it while new messages are
        // logged.
        lock (_log) return _log.Where(m => m.Type == type).ToList();
    }

    /// <summary>
    /// The counts are all above zero, so a message that resets or lowers one shows up; id 7 matches
    /// the player frames below.
    /// </summary>
    private static PlayerModel Stored() => new() { id = 7, Nickname = "Ann", CoinSoft = 100, CoinHard = 5, exp = 40 };

    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "event name", @"42[""\udc00"",{}]" },
        { "player name", @"42[""player"",{""id"":7,""Nickname"":""\ud800""}]" },
        { "start's hero", @"42[""start"",{""id"":7,""mage"":""\udfff""}]" },
        { "catalogue entry", @"42[""cfg"",{""spells"":[{""id"":1,""name"":""\ud83d""}]}]" },
        { "battle scene", @"42[""battle_start"",{""id"":1,""s"":""\ud800"",""z"":""a""}]" },
        { "unit name", @"42[""battle_update"",{""u0"":{""nm"":""\udc00""},""u1"":{}}]" },
        { "projectile id", @"42[""bullet_new"",{""id"":""\ud800"",""w"":""spell_1"",""oid"":9}]" },
        { "reward room", @"42[""battle_leave"",{""r"":""\ude00\ud83d""}]" },
        { "bill token", @"42[""apicoin_result"",{""s"":""12.\udc00""}]" },
        { "key", @"42[""player"",{""\ud800"":1}]" },
        { "open packet", @"0{""sid"":""\ud800""}" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public void A_lone_surrogate_drops_its_frame_with_one_warning_and_keeps_the_connection_and_what_follows(string where, string frame)
    {
        // The label only names the case in the test results.
        _ = where;
        var player = Stored();
        PlayerStatic.UpdateModel(player);

        // The second frame is valid and changes the nickname from "Ann" to "after", which shows
        // the connection still reads after the drop.
        SendThenMarker(frame, "42[\"player\",{\"id\":7,\"Nickname\":\"after\"}]");

        Assert.Equal("after", PlayerStatic.player!.Nickname);
        var warning = Assert.Single(Logged(LogType.Warning));
        Assert.Contains("lone surrogate", warning.Text);
        Assert.Empty(Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
        Assert.Equal(1, _socket.ConnectCount);
        // Two "open" entries are what one healthy connection gives here; a drop or reconnect would
        // add to them.
        lock (_connectionEvents) Assert.Equal(new[] { "open", "open" }, _connectionEvents);
    }

    [Fact]
    public void Frames_that_cannot_be_read_are_warned_of_the_first_few_in_full_then_only_counted()
    {
        // Only the frame padded with 5000 characters exceeds this; the deeply nested one is a
        // little over 200 characters and must be rejected for its depth.
        _client.Settings.Server.MaxFrameBytes = 4096;
        // Random for each run, so finding it in a warning can only mean that the payload was
        // quoted.
        string secret = "SECRET-" + Guid.NewGuid().ToString("N");
        // With the binary frame sent after them these make nine unreadable frames. The first five
        // get a warning each, in this order, and the other four add none.
        var bad = new[]
        {
            $"42[\"player\",{{\"device\":n{secret}}}]",
            "42[\"player\"," + new string('[', 100) + new string(']', 100) + "]",
            "42[\"player\",5]",
            "42[\"player\",{\"pad\":\"" + new string('x', 5000) + "\"}]",
            $"42[\"apicoin_result\",{{\"s\":\"{secret}\"",
            "451-[\"player\",{\"_placeholder\":true,\"num\":0}]",
            "9",
            "42",
        };
        foreach (var f in bad) _peer.SendAsync(f).Wait();
        // The content would be a valid player event as text; the binary message type alone makes
        // it unreadable.
        _peer.Socket.SendAsync(Encoding.UTF8.GetBytes("42[\"player\",{\"id\":7}]"), WebSocketMessageType.Binary, true, CancellationToken.None).Wait();

        SendThenMarker("42[\"player\",{\"id\":7,\"Nickname\":\"after\"}]");

        var warnings = Logged(LogType.Warning).Select(m => m.Text).ToList();
        Assert.Equal(5, warnings.Count);
        Assert.Contains("unexpected data at byte", warnings[0]);
        Assert.Contains("nests deeper than 64 levels", warnings[1]);
        Assert.Contains("argument is not an object", warnings[2]);
        Assert.Contains("over 4096 bytes", warnings[3]);
        Assert.Contains("ends early", warnings[4]);
        Assert.DoesNotContain(warnings, w => w.Contains(secret));
        Assert.Equal("after", PlayerStatic.player!.Nickname);
        Assert.Equal(1, _socket.ConnectCount);
    }

    /// <summary>
    /// Each row holds the frame, whether a battle is running, and the expected log text.
    /// "battle_leave" appears both ways: with no battle it is ignored whatever it carries, and in a
    /// battle its negative reward is refused.
    /// </summary>
    public static TheoryData<string, bool, string> CorruptingMessages => new()
    {
        { "42[\"player\",{}]", false, "refused: the player has no id" },
        { "42[\"player\",{\"id\":0,\"CoinSoft\":5}]", false, "refused: the player has no id" },
        { "42[\"start\",{}]", false, "refused: the player has no id" },
        { "42[\"player\",{\"id\":7,\"CoinSoft\":-5}]", false, "refused: a coin count is below zero" },
        { "42[\"start\",{\"id\":7,\"CoinCraft_6\":-1}]", false, "refused: a coin count is below zero" },
        { "42[\"player\",{\"id\":7,\"exp\":-40}]", false, "refused: the experience is below zero" },
        { "42[\"battle_leave\",{\"win\":true,\"cs\":999999}]", false, "\"battle_leave\" outside a battle" },
        { "42[\"battle_leave\",{\"win\":true,\"cs\":-1}]", true, "refused: a reward is below zero" },
        { "42[\"battle_update\",{\"u0\":{\"pId\":7},\"u1\":{\"pId\":9},\"t\":3}]", false, "\"battle_update\" outside a battle" },
        { "42[\"bullet_new\",{\"id\":\"abcdefghijklmno\",\"w\":\"spell_1\",\"oid\":9}]", false, "\"bullet_new\" outside a battle" },
        { "42[\"bullet\",{\"id\":\"abcdefghijklmno\",\"oid\":9}]", false, "\"bullet\" outside a battle" },
        { "42[\"bullet_die\",{\"id\":\"abcdefghijklmno\"}]", false, "\"bullet_die\" outside a battle" },
        { "42[\"dmg_event\",{\"i\":7}]", false, "\"dmg_event\" outside a battle" },
    };

    [Theory]
    [MemberData(nameof(CorruptingMessages))]
    public void A_message_that_would_corrupt_the_state_changes_nothing_and_says_why(string frame, bool inBattle, string line)
    {
        var player = Stored();
        PlayerStatic.UpdateModel(player);
        // Side u0 carries the stored player's id, 7, so the running battle is that player's own.
        var battle = inBattle ? new BattleModel { id = 3, u0 = new UnitModel { pId = 7 }, u1 = new UnitModel { pId = 9 } } : null;
        PlayerStatic.battle = battle;

        SendThenMarker(frame);

        // The same object proves the model was not replaced; the values checked next prove it was
        // not changed in place.
        Assert.Same(player, PlayerStatic.player);
        Assert.Equal((7, 100, 5, 40), (PlayerStatic.ID, player.CoinSoft, player.CoinHard, player.exp));
        Assert.Same(battle, PlayerStatic.battle);
        Assert.Empty(_published);
        // Delayed work would not show in _published yet, so the pending delays are checked too.
        // The cast key matches the "oid" 9 and "w" "spell_1" of the bullet_new row.
        Assert.False(EventManager.DelayEvent.IsPending("BattleLeave"));
        Assert.False(EventManager.DelayEvent.IsPending("cast_9_spell_1"));
        // The expected level follows from the text: refusals are errors, while messages outside a
        // battle are only debug lines.
        lock (_log) Assert.Contains(_log, m => m.Text.Contains(line) && m.Type == (line.Contains("refused") ? LogType.Error : LogType.Debug));
        Assert.Empty(Logged(LogType.Exception));
    }

    [Fact]
    public void A_record_that_only_leaves_keys_out_is_taken_with_their_defaults()
    {
        PlayerStatic.UpdateModel(Stored());

        // A zero coin count is the lowest value accepted, unlike the -5 refused above.
        SendThenMarker("42[\"player\",{\"id\":7,\"CoinSoft\":0}]");

        Assert.Equal((7, 0, "mage_0", 1), (PlayerStatic.player!.id, PlayerStatic.player.CoinSoft, PlayerStatic.player.mage, PlayerStatic.player.level));
        // The one refresh comes from the frame, as storing the model directly publishes nothing.
        Assert.Equal(new[] { "ui" }, _published);
        Assert.Empty(Logged(LogType.Error));
    }
}
