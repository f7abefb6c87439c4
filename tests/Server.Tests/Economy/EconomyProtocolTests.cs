/*
 * Runs the economy in a real server host and talks to it as clients do, checking login, purchases,
 * refusals, races, malformed input and durability. InitializeAsync and DisposeAsync surround each
 * test, so each has its own data folder, server and fresh database. Tests send with EmitAsync and
 * read replies with PlayerAsync or ProbeAsync; some reach into the server's IPlayerStore to set
 * levels and coins. Replies queue up per connection, so one left unread could be mistaken for the
 * answer to a later message.
 */
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Economy;

/// <summary>The economy behind the real endpoint, over WebSockets on loopback, with a real database file.</summary>
public sealed class EconomyProtocolTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-proto-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Folders besides _dir that a test creates; DisposeAsync deletes them too, whether or not the
    /// test passed.
    /// </summary>
    private readonly List<string> _cleanup = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await StartAsync(_dir);

    public async Task DisposeAsync()
    {
        // The order matters: the server stops using the database, clearing the pools closes the
        // pooled SQLite handles, and then the files can be deleted.
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        foreach (var dir in _cleanup.Append(_dir))
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static Task<RunningServer> StartAsync(string dataDir)
    {
        var settings = new Dictionary<string, string?> { ["Server:DataDir"] = dataDir };
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        // Port 0 lets the system pick a free port, so two servers can run side by side, as the
        // killed-server test needs.
        return ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], services => services.AddGameEconomy(config));
    }

    [Fact]
    public async Task A_new_player_gets_cfg_then_start_and_returns_as_the_same_player()
    {
        long id;
        await using (var client = await GameClient.ConnectAsync(_server))
        {
            await client.EmitAsync("login", """{"ver":2,"device":"phone-1","social":"none","push":""}""");
            // Names are compared in order of arrival: the catalogue has to reach the client before
            // the player record does.
            Assert.Equal(["cfg", "start"], await client.NamesUntilAsync("start"));
        }
        await using (var client = await GameClient.ConnectAsync(_server))
        {
            await client.EmitAsync("login", """{"ver":2,"device":"phone-1","social":"none","push":""}""");
            var cfg = RecordJson.Read<ConfigData>(await client.WaitForAsync("cfg"));
            Assert.True(cfg.spells!.Count >= 8 && cfg.singleZone!.Count >= 12);
            var start = RecordJson.Read<PlayerModel>(await client.WaitForAsync("start"));
            id = start.id;
        }
        // This connection logs in twice: the known device must give the same id, a new device
        // another one.
        await using var third = await GameClient.ConnectAsync(_server);
        Assert.Equal(id, (await third.LoginAsync("phone-1")).id);
        Assert.NotEqual(id, (await third.LoginAsync("phone-2")).id);
    }

    [Fact]
    public async Task Each_economy_message_is_answered_with_the_new_player_record()
    {
        await using var client = await GameClient.ConnectAsync(_server);
        var p = await client.LoginAsync("phone-eco");
        var store = _server.Services.GetRequiredService<IPlayerStore>();
        // Written straight to the store, past the handlers. The next message must work from this
        // state, as spell 2 is level-locked for a new player.
        store.Change(p.id, c => { c.Player.level = 3; c.Player.CoinHard = 100; return Verdict.Ok; });

        await client.EmitAsync("item_buy", """{"t":"spell","i":2,"l":0}""");
        p = await client.PlayerAsync();
        Assert.Contains(p.spells!, s => s.id == 2);
        Assert.Equal(600, p.CoinSoft);

        await client.EmitAsync("item_upgrade", """{"t":"spell","i":2,"l":1}""");
        p = await client.PlayerAsync();
        Assert.Equal(1, p.spells!.Single(s => s.id == 2).level);

        await client.EmitAsync("item_select", """{"t":"spell","i":2,"l":2}""");
        p = await client.PlayerAsync();
        Assert.Equal((2, "imp"), (p.curSpell, p.pet));

        await client.EmitAsync("shop_buysoft", """{"s":"soft_chest"}""");
        p = await client.PlayerAsync();
        // 100 hard coins were set above; the steps up to here leave 55, so together they took 45.
        Assert.Equal(55, p.CoinHard);

        await client.EmitAsync("craft_start", """{"i":1}""");
        p = await client.PlayerAsync();
        Assert.Equal(1, p.CraftId);
        // The speed-up ends the craft now, so the test can collect without waiting out the
        // recipe's time.
        await client.EmitAsync("craft_speedup", """{"i":1}""");
        p = await client.PlayerAsync();
        await client.EmitAsync("craft_collect", """{"i":1}""");
        p = await client.PlayerAsync();
        Assert.Equal((0, 2), (p.CraftId, p.CoinCraft_4));

        await client.EmitAsync("newname", """{"s":"Ann &amp; Bo"}""");
        Assert.Equal("Ann & Bo", (await client.PlayerAsync()).Nickname);

        int hard = p.CoinHard;
        await client.EmitAsync("freegems", """{"s":"rewarded_video"}""");
        Assert.Equal(hard + 2, (await client.PlayerAsync()).CoinHard);

        // The expected result is exact although the pick is random: with armor 1 worn and armor 3
        // the only other one owned, 3 is the one change possible.
        store.Change(p.id, c => { c.Player.armors!.Add(new PlayerLevelParam { id = 3 }); return Verdict.Ok; });
        await client.EmitAsync("rnd_skin", null);
        Assert.Equal((3, "mage_2"), ((await client.PlayerAsync()).curArmor, (await client.ProbeAsync(p)).mage));
    }

    [Fact]
    public async Task Rejected_messages_change_nothing_the_next_record_shows()
    {
        await using var client = await GameClient.ConnectAsync(_server);
        var p = await client.LoginAsync("phone-reject");
        var before = RecordJson.Write(await client.ProbeAsync(p));

        await client.EmitAsync("item_buy", """{"t":"spell","i":2,"l":0}""");        // level lock
        await client.EmitAsync("item_buy", """{"t":"spell","i":6,"l":0}""");        // level lock and prerequisite
        await client.EmitAsync("item_buy", """{"t":"armor","i":9,"l":0}""");        // level lock, prerequisite and hard coins
        await client.EmitAsync("item_upgrade", """{"t":"armor","i":4,"l":1}""");    // not owned
        await client.EmitAsync("item_select", """{"t":"spell","i":5,"l":1}""");     // not owned
        await client.EmitAsync("shop_buysoft", """{"s":"soft_treasury"}""");        // hard coins
        await client.EmitAsync("craft_collect", """{"i":1}""");                     // no craft
        await client.EmitAsync("craft_start", """{"i":1}""");
        // craft_start and the first freegems are meant to succeed, as each sets up the refusal
        // that follows it. Their replies are read at once so that they are not taken for later
        // ones.
        await client.PlayerAsync();
        await client.EmitAsync("craft_start", """{"i":2}""");                       // craft running
        await client.EmitAsync("freegems", """{"s":"a"}""");
        await client.PlayerAsync();
        await client.EmitAsync("freegems", """{"s":"a"}""");                        // cooldown
        await client.EmitAsync("apicoin", """{"t":"tok","v":"100"}""");             // no platform
        await client.EmitAsync("newname", """{"s":"\u0001 \u0002"}""");             // empty name

        // Messages of one connection are handled in order, so this record is taken after the
        // refused ones have been dealt with.
        var after = await client.ProbeAsync(p);
        var expected = RecordJson.Read<PlayerModel>(before);
        Assert.Equal(expected.spells!.Count, after.spells!.Count);
        Assert.Equal(expected.armors!.Count, after.armors!.Count);
        Assert.Equal(expected.Nickname, after.Nickname);
        Assert.Equal(1, after.CraftId);
        var recipe = _server.Services.GetRequiredService<MageDuel.Server.Catalogue.GameCatalogue>().Recipe(1)!;
        // Two messages got through: the craft took its soft price once, and the first freegems
        // gave 2 hard coins while the second gave nothing.
        Assert.Equal(expected.CoinSoft - recipe.PriceInSoftCoins, after.CoinSoft);
        Assert.Equal(expected.CoinHard + 2, after.CoinHard);

        // With level and coins to spare, a missing prerequisite alone still refuses the purchase ...
        var store = _server.Services.GetRequiredService<IPlayerStore>();
        // Lifts the level lock and the coin limits for both purchases below, leaving the
        // prerequisite as the one thing missing.
        store.Change(p.id, c =>
        {
            (c.Player.level, c.Player.CoinSoft, c.Player.CoinCraft_4, c.Player.CoinCraft_6) = (20, 99_999, 99, 99);
            return Verdict.Ok;
        });
        await client.EmitAsync("item_buy", """{"t":"spell","i":6,"l":0}""");        // needs spell 2
        await client.EmitAsync("item_buy", """{"t":"armor","i":7,"l":0}""");        // needs armor 3
        var rich = await client.ProbeAsync(p);
        Assert.DoesNotContain(rich.spells!, s => s.id == 6);
        Assert.DoesNotContain(rich.armors!, a => a.id == 7);
        Assert.Equal(99_999, rich.CoinSoft);
        // ... and the same purchase goes through once the prerequisite is owned.
        await client.EmitAsync("item_buy", """{"t":"spell","i":2,"l":0}""");
        // Reads the reply to the first purchase, so the next PlayerAsync returns the one for spell
        // 6.
        await client.PlayerAsync();
        await client.EmitAsync("item_buy", """{"t":"spell","i":6,"l":0}""");
        Assert.Contains((await client.PlayerAsync()).spells!, s => s.id == 6);
    }

    [Fact]
    public async Task Two_connections_of_one_player_racing_for_the_last_coins_pay_once()
    {
        await using var a = await GameClient.ConnectAsync(_server);
        await using var b = await GameClient.ConnectAsync(_server);
        var p = await a.LoginAsync("phone-twice");
        // Both connections now act for one player, and the first goes on sending after the second
        // login.
        Assert.Equal(p.id, (await b.LoginAsync("phone-twice")).id);
        var store = _server.Services.GetRequiredService<IPlayerStore>();
        // Spells 2 and 3 cost 400 each: the coins cover one of the four requests.
        store.Change(p.id, c => { (c.Player.level, c.Player.CoinSoft) = (2, 500); return Verdict.Ok; });

        // One socket takes one send at a time; the two connections send side by side.
        static async Task BuyBoth(GameClient client)
        {
            await client.EmitAsync("item_buy", """{"t":"spell","i":2,"l":0}""");
            await client.EmitAsync("item_buy", """{"t":"spell","i":3,"l":0}""");
        }
        await Task.WhenAll(BuyBoth(a), BuyBoth(b));
        // A rename answered on each connection means everything that connection sent before it is done.
        await a.EmitAsync("newname", """{"s":"done-a"}""");
        await b.EmitAsync("newname", """{"s":"done-b"}""");
        // Each loop skips purchase replies queued before the rename; how many there are depends on
        // which connection's request won.
        while ((await a.PlayerAsync()).Nickname != "done-a") { }
        while ((await b.PlayerAsync()).Nickname != "done-b") { }

        var stored = store.Get(p.id)!;
        // 500 less one price of 400. A second charge or a lost update would show as another
        // balance or as two spells.
        Assert.Equal(100, stored.CoinSoft);
        Assert.Single(stored.spells!, s => s.id is 2 or 3);
    }

    [Fact]
    public async Task Malformed_payloads_fail_alone_and_leave_other_players_connected()
    {
        await using var bystander = await GameClient.ConnectAsync(_server);
        var b = await bystander.LoginAsync("phone-bystander");
        await using var hostile = await GameClient.ConnectAsync(_server);
        var h = await hostile.LoginAsync("phone-hostile");

        // Complete Socket.IO event frames written by hand; 42 marks an Engine.IO message that
        // carries an event. They cover wrong JSON types, a number far beyond int, a missing
        // payload and an overlong name.
        string[] frames =
        [
            """42["item_buy",{"t":"spell","i":"2"}]""",
            """42["item_buy",{"t":"spell","i":1e300}]""",
            """42["item_buy",[1,2,3]]""",
            """42["craft_start"]""",
            """42["shop_buysoft",{"s":null}]""",
            """42["newname",{"s":{"nested":true}}]""",
            """42["apicoin",{"t":"x","v":12}]""",
            """42["login",{"ver":2,"device":99}]""",
            "42[\"newname\",{\"s\":\"" + new string('n', 200_000) + "\"}]",
        ];
        foreach (var frame in frames)
            await hostile.SendRawAsync(frame);

        // Answered on the connection that sent the bad frames, so it also proves that this
        // connection lives on and that the broken login did not change its player.
        var after = await hostile.ProbeAsync(h);
        Assert.Equal((h.id, h.CoinSoft, h.Nickname, h.spells!.Count), (after.id, after.CoinSoft, after.Nickname, after.spells!.Count));

        await bystander.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
        Assert.Equal(b.CoinSoft + 1000, (await bystander.PlayerAsync()).CoinSoft);
    }

    [Fact]
    public async Task An_acknowledged_purchase_survives_a_killed_server()
    {
        long id;
        await using (var client = await GameClient.ConnectAsync(_server))
        {
            id = (await client.LoginAsync("phone-durable")).id;
            await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
            var acknowledged = await client.PlayerAsync();
            // A new player's 1000 soft coins plus 1000 from the pouch, which costs the 10 hard
            // coins they started with; hence the 0 expected after the restart.
            Assert.Equal(2000, acknowledged.CoinSoft);

            // A killed process flushes nothing more: the data folder as it is at this moment is all a restart gets.
            var crashDir = _dir + "-killed";
            _cleanup.Add(crashDir);
            Directory.CreateDirectory(crashDir);
            // The first server is still running, so nothing its shutdown would write gets into the
            // copy. Any SQLite journal beside the database is copied along, since committed data
            // may still be in it.
            foreach (var file in Directory.GetFiles(_dir))
                File.Copy(file, Path.Combine(crashDir, Path.GetFileName(file)));

            await using var restarted = await StartAsync(crashDir);
            await using var again = await GameClient.ConnectAsync(restarted);
            var p = await again.LoginAsync("phone-durable");
            Assert.Equal((id, 2000, 0), (p.id, p.CoinSoft, p.CoinHard));
        }

        // And a plain stop and start on the same folder, as an operator restarts it.
        await _server.DisposeAsync();
        // Pooled connections can outlive the host; clearing them makes the next server open the
        // database file afresh.
        SqliteConnection.ClearAllPools();
        // Kept in the field so that DisposeAsync stops the new server.
        _server = await StartAsync(_dir);
        await using var later = await GameClient.ConnectAsync(_server);
        var again2 = await later.LoginAsync("phone-durable");
        Assert.Equal((id, 2000), (again2.id, again2.CoinSoft));
    }
}
