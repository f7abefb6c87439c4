/*
 * Sends the client's outbound requests over a loopback socket and checks two results: the exact
 * text frame the server records, and the events and log lines the client writes beside it. The
 * constructor hooks the log, registers one event log for both analytics services, then opens the
 * link that `EventManager.Requests` sends through. xUnit builds a new instance for each test and
 * theory row, so the recorded lists start empty. `PlayerStatic` is static and outlives an
 * instance, so tests that depend on the player set it first.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine.Services;
using MageDuel.Protocol;
using MageDuel.Protocol.Records;
using System.Numerics;

namespace MageDuel.Client.Tests.Net;

/// <summary>Every outbound message as the server receives it, over a real socket.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class RequestTests : IAsyncDisposable
{
    private readonly TestClient _client = new();
    private readonly ScriptedLink _link;
    /// <summary>
    /// Registered below for both service interfaces, so `Recent` holds analytics and app events in
    /// one list, in the order they were logged.
    /// </summary>
    private readonly JsonLinesEventLog _analytics = new(null);
    private readonly List<string> _log = new();

    /// <summary>
    /// The tests give z a value (7) to show that only x and y go into the frame.
    /// </summary>
    private sealed record Shot(string id, string w, long owner, Vector3 CurrentPosition) : IBulletReport;

    private sealed record Pet(long id, Vector3 CurrentPosition) : IPetReport;

    public RequestTests()
    {
        var host = _client.Host;
        host.Log.MessageReceived += m => _log.Add(m.Text);
        host.Services.Set<IAnalyticsService>(_analytics);
        host.Services.Set<IAppEventService>(_analytics);
        _link = ScriptedLink.Open(_client);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its game has ended by the time the server aborts the
        // connection.
        _client.Dispose();
        await _link.DisposeAsync();
    }

    /// <summary>
    /// Each row holds a label, the operation and the whole expected frame. The leading 42 is an
    /// Engine.IO message (4) carrying a Socket.IO event (2). The lambdas run inside the test, after
    /// it has set the player: spell 3 is stored at level 2, so its upgrade sends l 3, while armor 7
    /// is not in the model and sends l 0. The craft rows pass 99 but expect 4, the stored
    /// `CraftId`.
    /// </summary>
    public static TheoryData<string, Action<Request>, string> Messages => new()
    {
        { "leave", r => r.Battle_Leave(), "42[\"battle_leave\",null]" },
        { "random skin", r => r.Skin_Random(), "42[\"rnd_skin\",null]" },
        { "pvp", r => r.FindBattle(), "42[\"findArena\",{\"battleType\":0}]" },
        { "single", r => r.OpenSingleMap(4), "42[\"findArena\",{\"battleType\":2,\"level\":4}]" },
        { "tournament", r => r.OpenTournament("room7"), "42[\"findArena\",{\"battleType\":3,\"code\":\"room7\"}]" },
        { "buy unowned armor", r => r.Item_Buy("armor", 7), "42[\"item_buy\",{\"t\":\"armor\",\"i\":7,\"l\":0}]" },
        { "upgrade spell at 2", r => r.Item_Upgrade("spell", 3), "42[\"item_upgrade\",{\"t\":\"spell\",\"i\":3,\"l\":3}]" },
        { "select other kind", r => r.Item_Select("pet", 5), "42[\"item_select\",{\"t\":\"pet\",\"i\":5}]" },
        { "shop", r => r.Shop_BuySoft("pack_1"), "42[\"shop_buysoft\",{\"s\":\"pack_1\"}]" },
        { "craft start", r => r.Craft_Start(2), "42[\"craft_start\",{\"i\":2}]" },
        { "craft speedup uses the running craft", r => r.Craft_Speedup(99), "42[\"craft_speedup\",{\"i\":4}]" },
        { "craft collect uses the running craft", r => r.Craft_Collect(99), "42[\"craft_collect\",{\"i\":4}]" },
        { "damage", r => r.Battle_Damage(12345678901, "abc"), "42[\"dmg\",{\"t\":12345678901,\"bid\":\"abc\"}]" },
        { "name is escaped", r => r.ChangeName("<Bob & \"Al\">"), "42[\"newname\",{\"s\":\"&lt;Bob &amp; &quot;Al&quot;&gt;\"}]" },
        { "free gems", r => r.FreeGems("video"), "42[\"freegems\",{\"s\":\"video\"}]" },
        { "api coin", r => r.ApiCoin("tok", "15"), "42[\"apicoin\",{\"t\":\"tok\",\"v\":\"15\"}]" },
        { "login without push token", r => r.Login("none"), "42[\"login\",{\"ver\":2,\"device\":\"d\",\"social\":\"none\",\"push\":\"\"}]" },
        { "bullet", r => r.Battle_Bullet(new Shot("abcdefghijklmno", "spell_3", 12345678901, new Vector3(1.5f, -2.25f, 7)), "bounce"),
            "42[\"bullet\",{\"id\":\"abcdefghijklmno\",\"w\":\"spell_3\",\"oid\":12345678901,\"t\":\"bounce\",\"x\":1.5,\"y\":-2.25}]" },
        { "pet", r => r.Pet_Pos(new Pet(42, new Vector3(-3, 0.5f, 0))), "42[\"pet\",{\"id\":42,\"x\":-3,\"y\":0.5}]" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_goes_out_with_its_keys_in_order(string _, Action<Request> send, string frame)
    {
        // Set before the send because the login frame reads the device id, and the craft and
        // upgrade frames read the model.
        PlayerStatic.deviceID = "d";
        PlayerStatic.UpdateModel(new PlayerModel
        {
            CraftId = 4,
            spells = new() { new PlayerLevelParam { id = 3, level = 2 } },
        });
        send(EventManager.Requests);
        // `Next` waits up to ten seconds for a frame. Comparing the full string fixes key order,
        // escaping and number format as well as the values.
        Assert.Equal(frame, _link.Peer.Next());
    }

    /// <summary>
    /// Three calls must give exactly three events: one for the armor, none for the pet, and two for
    /// the shop purchase, analytics before app event. The count is what proves the pet selection
    /// logged nothing.
    /// </summary>
    [Fact]
    public void Item_operations_log_their_app_event_only_for_spells_and_armors()
    {
        EventManager.Requests.Item_Buy("armor", 7);
        EventManager.Requests.Item_Select("pet", 5);
        EventManager.Requests.Shop_BuySoft("p");
        var events = _analytics.Recent;
        Assert.Equal(3, events.Count);
        Assert.Contains("\"event\":\"armor_buy\",\"sum\":7", events[0]);
        Assert.Contains("\"kind\":\"analytics\",\"event\":\"shop\",\"param\":\"soft\",\"value\":\"p\"", events[1]);
        Assert.Contains("\"event\":\"buy_soft\",\"params\":{\"id\":\"p\"}", events[2]);
    }

    /// <summary>
    /// The fragment runs up to the "time" key on purpose. Without a sum, "time" must directly
    /// follow the event name, so an unexpected sum fails the match; with `App("pet_buy", 8)` the
    /// text between them must be "sum":8.
    /// </summary>
    private static string App(string ev, int? sum = null) =>
        sum is null ? $"\"kind\":\"app\",\"event\":\"{ev}\",\"time\"" : $"\"kind\":\"app\",\"event\":\"{ev}\",\"sum\":{sum},\"time\"";

    /// <summary>
    /// The value goes in without quotes, so "2" here matches the JSON number 2. The closing comma
    /// stops 2 from matching 25.
    /// </summary>
    private static string Analytic(string ev, string param, string value) =>
        $"\"kind\":\"analytics\",\"event\":\"{ev}\",\"param\":\"{param}\",\"value\":{value},";

    /// <summary>
    /// The array lists the events of one operation in logging order, and an empty array means it
    /// must log none. Spell operations are expected under pet_ names, such as pet_select.
    /// </summary>
    public static TheoryData<string, Action<Request>, string[]> Analytics => new()
    {
        { "pvp", r => r.FindBattle(), [App("find_battle_pvp")] },
        { "single", r => r.OpenSingleMap(4), [App("find_battle_single", 4)] },
        { "tournament", r => r.OpenTournament("room"), [App("find_battle_tournament")] },
        { "leave", r => r.Battle_Leave(), [App("battle_exit")] },
        { "select spell", r => r.Item_Select("spell", 3), [App("pet_select", 3)] },
        { "upgrade armor", r => r.Item_Upgrade("armor", 6), [App("armor_upgrade", 6)] },
        { "buy spell", r => r.Item_Buy("spell", 8), [App("pet_buy", 8)] },
        { "craft start", r => r.Craft_Start(2), [Analytic("craft", "start", "2"), App("craft_start", 2)] },
        // The message carries the running craft (4); the analytics keep the id the caller gave.
        { "craft speedup", r => r.Craft_Speedup(9), [Analytic("craft", "speedup", "9"), App("craft_speedup", 9)] },
        { "craft collect", r => r.Craft_Collect(9), [Analytic("craft", "collect", "9"), App("craft_collect", 9)] },
        { "free gems", r => r.FreeGems("video"), [App("free_gems")] },
        { "api coin", r => r.ApiCoin("tok", "5"), [App("coin_from_api")] },
        { "login", r => r.Login("none"), [] },
        { "random skin", r => r.Skin_Random(), [] },
        { "rename", r => r.ChangeName("Bob"), [] },
        { "damage", r => r.Battle_Damage(1, "b"), [] },
    };

    [Theory]
    [MemberData(nameof(Analytics))]
    public void Each_operation_reports_its_analytics_and_app_events(string _, Action<Request> send, string[] expected)
    {
        // The stored craft 4 differs from the 9 the craft rows pass, so logging the wrong id would
        // show.
        PlayerStatic.UpdateModel(new PlayerModel { CraftId = 4 });
        send(EventManager.Requests);
        var events = _analytics.Recent;
        // Checked before the loop so that a surplus event fails, and so that rows with an empty
        // array still assert something.
        Assert.Equal(expected.Length, events.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Contains(expected[i], events[i]);
    }

    /// <summary>
    /// The social id must appear only as its `IdentityTag`. Recording starts before the link opens,
    /// so the exact list also requires that connecting logs nothing.
    /// </summary>
    [Fact]
    public void Login_purchases_and_single_levels_write_their_log_lines()
    {
        EventManager.Requests.Login("user-1");
        EventManager.Requests.Item_Buy("armor", 7);
        EventManager.Requests.OpenSingleMap(4);
        Assert.Equal(new[] { $"social: {IdentityTag.Of("user-1")}, device none", "ID = 7", "OpenSingleMap 4" }, _log);
    }
}
