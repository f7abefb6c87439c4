/*
 * Plays the queue from the client's side: each test starts its own server, logs players in, has
 * them send findArena and compares the resulting battle with who searched, in which order and for
 * which battle type. The findArena event that comes back shows that a search was taken up, so a
 * test waits for it before letting the next player search; that order decides who becomes u0 and
 * who u1. Where a bot is due, s.Run makes the wait pass. A second class checks that a bad battle
 * setting keeps the server from starting.
 */
using MageDuel.Protocol.Battles;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Battles;

/// <summary>Who fights whom: player-versus-player pairs, the bot for a lone player, tournament rooms, leaving the queue.</summary>
public sealed class MatchmakingTests
{
    [Fact]
    public async Task Two_waiting_players_get_one_battle_with_their_own_loadouts()
    {
        await using var s = await BattleServer.StartAsync();
        var (a, b, battle) = await s.PairAsync();

        // The first player hears findArena once, from the search; being paired must not send it
        // again.
        Assert.Single(a.All("findArena"));
        Assert.Equal(battle.id, (await b.BattleStartAsync()).id);
        Assert.Equal((a.Id, b.Id), (battle.u0!.pId, battle.u1!.pId));
        Assert.Contains(battle.s, BattleSceneNames.All);
        Assert.Contains(battle.z, MageDuel.Protocol.Arenas.ArenaCatalogue.Default.Zones.Select(z => z.zone));
        Assert.Equal(0, battle.tp);
        // The bounds differ on purpose: the left side must be below zero, while the right side may
        // stand at exactly zero.
        Assert.True(battle.u0.pos.X < 0 && battle.u1.pos.X >= 0, "the first player stands on the left");
        Assert.True(battle.u0.ppos.X < 0 && battle.u1.ppos.X >= 0);
        Assert.False(battle.u0.h || battle.u1.h);

        // The expected figures come from the catalogue entry of the spell the player holds, so
        // they follow changes to the catalogue. A spell with mana 5 must show an mnc of 10.
        var spell = s.Server.Services.GetRequiredService<GameCatalogue>().Spell(a.Player.curSpell)!;
        var u = battle.u0;
        Assert.Equal((a.Player.Nickname, a.Player.Health, a.Player.curSpell, a.Player.mage, a.Player.pet),
            (u.nm, u.hp, u.wpn, u.sk, u.psk));
        Assert.Equal((100, 100f, spell.mana * 2, spell.hp), (u.mm, u.mana, u.mnc, u.php));
        // The ppid must differ between the two sides and also from the player's own id, so that
        // neither can be mistaken for the other.
        Assert.NotEqual(u.ppid, battle.u1.ppid);
        Assert.NotEqual(u.ppid, u.pId);

        // The update is read by the second player, yet a is still u0: the sides are the same for
        // both receivers, not swapped to put the reader first.
        var update = await s.TickUntilAsync(b, i => i.t > 0);
        Assert.Equal((battle.id, a.Id, b.Id), (update.i, update.u0!.pId, update.u1!.pId));
    }

    [Fact]
    public async Task A_lone_player_meets_a_bot_after_the_wait()
    {
        await using var s = await BattleServer.StartAsync(("Battles:BotWaitSeconds", "0.2"));
        var a = await s.LoginAsync();
        await a.FindAsync();
        // The search must be in the queue before the time is run, or the 0.2 seconds would pass
        // with nobody waiting.
        await a.WaitAsync("findArena");
        s.Run(TimeSpan.FromSeconds(0.2));

        var battle = await a.BattleStartAsync();
        Assert.Equal(a.Id, battle.u0!.pId);
        Assert.True(battle.u1!.h, "the opponent is a bot the client steers");
        Assert.NotEqual(a.Id, battle.u1.pId);
        Assert.Equal(0, battle.tp);
        Assert.True(battle.u1.hp > 0 && battle.u1.mnc > 0 && battle.u1.mm > 0);
        // A new player and a bot of its level would wear the same starter robe; the bot dresses apart.
        Assert.NotEqual(battle.u0.sk, battle.u1.sk);
    }

    [Fact]
    public async Task The_bot_wait_has_begun_by_the_time_the_player_hears_the_search_is_on()
    {
        await using var s = await BattleServer.StartAsync(("Battles:BotWaitSeconds", "1"));
        var player = await s.LoginAsync();
        // The whole wait passes the moment "findArena" is sent: the bot must come of it.
        var session = new ActOnEventSession("findArena", () => s.Run(TimeSpan.FromSeconds(1)), until: "battle_start");
        // The matchmaker is called directly because the session has to act during the sending of
        // findArena itself. If the wait began only after that send, the second would already be
        // spent and no bot would come.
        var matchmaker = s.Server.Services.GetRequiredService<MageDuel.Server.Battles.Matchmaker>();
        Assert.True(matchmaker.Find(session, player.Id, MageDuel.Server.Battles.BattleType.PlayerVersusPlayer, 0, null).Accepted);

        // The exact list checks the order as well as the arrival: one findArena, then
        // battle_start, with nothing between them.
        Assert.Equal(["findArena", "battle_start"], await session.Arrived.Task.WaitAsync(BattleClient.Patience));
    }

    [Fact]
    public async Task Leaving_or_dropping_out_of_the_queue_frees_the_seat_for_the_next_players()
    {
        await using var s = await BattleServer.StartAsync();
        var gone = await s.LoginAsync();
        await gone.FindAsync();
        await gone.WaitAsync("findArena");
        // Taken before the leave, so the wait below looks only at events that come after this
        // point.
        int mark = gone.Mark;
        await gone.EmitAsync("battle_leave", null);
        // One connection's messages are handled in order, another's need not wait for them: once
        // the rename sent after the leave is answered, the leave has been handled.
        await gone.EmitAsync("newname", """{"s":"Gone"}""");
        await gone.WaitAsync("player", e => RecordJson(e).Nickname == "Gone", mark);

        var dropped = await s.LoginAsync();
        await dropped.FindAsync();
        await dropped.WaitAsync("findArena");
        // Closing the connection without a battle_leave is the other way out of the queue.
        await dropped.DisposeAsync();

        var b = await s.LoginAsync();
        var c = await s.LoginAsync();
        // The queue is handled in the order the messages reach the server, so wait for b's seat first.
        await b.FindAsync();
        await b.WaitAsync("findArena");
        await c.FindAsync();
        var battle = await b.BattleStartAsync();
        // Had either earlier seat survived, b would have completed a pair with its holder and been
        // u1. As u0, b was first in an empty queue.
        Assert.Equal((b.Id, c.Id), (battle.u0!.pId, battle.u1!.pId));
        Assert.Empty(gone.All("battle_start"));
    }

    [Fact]
    public async Task Tournament_players_meet_only_the_holder_of_the_same_room_code()
    {
        await using var s = await BattleServer.StartAsync();
        var a = await s.LoginAsync();
        var other = await s.LoginAsync();
        var b = await s.LoginAsync();
        await a.EmitAsync("findArena", """{"battleType":3,"code":"room-7"}""");
        await a.WaitAsync("findArena");
        // This search comes between the two for room-7: if codes were ignored, it would be paired
        // with a before b arrives.
        await other.EmitAsync("findArena", """{"battleType":3,"code":"room-8"}""");
        await other.WaitAsync("findArena");
        await b.EmitAsync("findArena", """{"battleType":3,"code":"room-7"}""");

        var battle = await b.BattleStartAsync();
        Assert.Equal((3, "room-7", a.Id, b.Id), (battle.tp, battle.r, battle.u0!.pId, battle.u1!.pId));
        Assert.False(battle.u1.h);

        // Leaving a running battle ends it for both: the one who stays wins, and the leaver gets a
        // lost result with e and cs at zero.
        await a.EmitAsync("battle_leave", null);
        var won = await b.RewardAsync();
        var left = await a.RewardAsync();
        Assert.Equal((true, 3, "room-7"), (won.win, won.t, won.r));
        Assert.Equal((false, 3, "room-7", 0, 0), (left.win, left.t, left.r, left.e, left.cs));
        Assert.Empty(other.All("battle_start"));
    }

    [Fact]
    public async Task Single_player_levels_open_with_cups_and_a_win_earns_them()
    {
        // Free casts, so the test can knock the bot out quickly.
        await using var s = await BattleServer.StartAsync(("Battles:ManaCostScale", "0"));
        var a = await s.LoginAsync();
        await a.EmitAsync("findArena", """{"battleType":2,"level":3}""");   // needs 2 cups
        await a.EmitAsync("findArena", """{"battleType":2,"level":99}""");  // not a level
        await a.EmitAsync("findArena", """{"battleType":2,"level":1}""");

        var battle = await a.BattleStartAsync();
        // Three searches were sent but one findArena came back, so the two refused ones got no
        // such answer.
        Assert.Single(a.All("findArena"));
        Assert.Equal((2, a.Id), (battle.tp, battle.u0!.pId));
        Assert.True(battle.u1!.h);

        await BattleRulesTests.KnockOutAsync(s, a, battle.u1);
        var reward = await a.RewardAsync();
        Assert.Equal((true, 2), (reward.win, reward.t));
        var player = RecordJson(await a.WaitAsync("player"));
        var cups = Assert.Single(player.singleLevels!);
        // The entry's id is the level played and its level field holds the cups: winning level 1
        // gives 3, enough for the 2 that level 3 needs.
        Assert.Equal((1, 3), (cups.id, cups.level));
        Assert.Equal(3, Assert.Single(s.Stored(a).singleLevels!).level);

        // Without the mark, the battle_start of the first battle could be taken for the new one.
        int mark = a.Mark;
        await a.EmitAsync("findArena", """{"battleType":2,"level":3}""");
        Assert.Equal(2, (await a.BattleStartAsync(mark)).tp);
    }

    private static PlayerModel RecordJson(System.Text.Json.JsonElement e) => MageDuel.Protocol.Json.RecordJson.Read<PlayerModel>(e);
}

public sealed class BattleSettingsTests
{
    [Theory]
    [InlineData("Battles:TickHz", "0")]
    [InlineData("Battles:DurationSeconds", "-5")]
    [InlineData("Battles:WinSoftCoins", "-1")]
    [InlineData("Battles:ArenaFile", "/nonexistent/arenas.json")]
    public async Task A_setting_out_of_range_stops_the_start(string key, string value)
    {
        // The dispose is reached only if the server does start, so a failing case leaves no server
        // running.
        var error = await Assert.ThrowsAnyAsync<Exception>(async () => await (await BattleServer.StartAsync((key, value))).DisposeAsync());
        // The error must tell which setting is wrong: "Battles:TickHz" has to appear as "TickHz",
        // while for the arena file the path itself is looked for.
        Assert.Contains(value.StartsWith('/') ? value : key.Split(':')[1], error.Message);
    }
}
