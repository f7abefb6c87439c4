using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Battles;

/// <summary>What the server accepts during a battle: shots, mana, hits, pets, and the end with its rewards.</summary>
public sealed class BattleRulesTests
{
    private const string Shot = "abcdefghijklmno";

    /// <summary>Starts, lands and ends one shot after another on <paramref name="victim"/>'s hero until the battle is over.</summary>
    internal static Task KnockOutAsync(BattleServer s, BattleClient shooter, UnitModel victim) =>
        KnockOutAsync(shooter, victim, (c, id) => FlyOnServerClockAsync(s, c, id));

    /// <summary>
    /// Hits <paramref name="victim"/> until it falls; <paramref name="fly"/> keeps a started projectile
    /// in the air for a second of the server's clock and returns the update that listed it.
    /// </summary>
    internal static async Task KnockOutAsync(BattleClient shooter, UnitModel victim, Func<BattleClient, string, Task<BattleInfo>> fly)
    {
        for (int i = 0; i < 400; i++)
        {
            string id = "knockout" + i;
            int mark = await LandAsync(shooter, id, victim.pId, fly);
            await shooter.ShotAsync(id, "destroy");
            // The update right after the hit's event is the hit's own, sent before any result: it tells whether this was the last.
            await shooter.WaitAsync("dmg_event", from: mark);
            var after = await shooter.UpdateAsync(_ => true, shooter.Names().FindIndex(mark, n => n == "dmg_event") + 1);
            if ((after.u0!.pId == victim.pId ? after.u0 : after.u1!).hp <= 0)
                return;
        }
        throw new InvalidOperationException("the victim never fell");
    }

    /// <summary>
    /// A projectile the way the game flies one onto the unit <paramref name="target"/>: started
    /// at the shooter's hand, in the air for a second of the server's clock, touching the target
    /// where it stands now; then the hit. Returns the shooter's mark from just before the hit.
    /// </summary>
    internal static Task<int> LandAsync(BattleServer s, BattleClient shooter, string id, long target) =>
        LandAsync(shooter, id, target, (c, shot) => FlyOnServerClockAsync(s, c, shot));

    private static async Task<BattleInfo> FlyOnServerClockAsync(BattleServer s, BattleClient shooter, string id)
    {
        // Once an update lists the projectile, the server has its start.
        var seen = await s.TickUntilAsync(shooter, info => info.b?.Any(p => p.id == id) == true);
        s.Run(TimeSpan.FromSeconds(1));
        return seen;
    }

    private static async Task<int> LandAsync(BattleClient shooter, string id, long target, Func<BattleClient, string, Task<BattleInfo>> fly)
    {
        var battle = RecordJson.Read<BattleModel>(shooter.All("battle_start").Last());
        var me = battle.u0!.pId == shooter.Id ? battle.u0 : battle.u1!;
        // Where the shooter stands now: heroes move only when they are hit.
        foreach (var update in shooter.All("battle_update").Select(RecordJson.Read<BattleInfo>))
            if (update.i == battle.id) me = update.u0!.pId == shooter.Id ? update.u0 : update.u1!;
        var hand = MageDuel.Protocol.Arenas.BattleBodies.Hand(me.pos);
        await shooter.ShotAsync(id, "start", hand.X, hand.Y);
        var seen = await fly(shooter, id);
        var victim = seen.u0!.pId == target || seen.u0.ppid == target ? seen.u0 : seen.u1!;
        var at = target == victim.pId ? victim.pos + new System.Numerics.Vector2(0, 1.1f) : victim.ppos;
        await shooter.ShotAsync(id, "bounce", at.X, at.Y);
        int mark = shooter.Mark;
        await shooter.HitAsync(target, id);
        return mark;
    }

    private static long Target(JsonElement dmgEvent) => RecordJson.Read<SimpleLongData>(dmgEvent).i;

    [Fact]
    public async Task A_shot_is_relayed_and_scores_once_on_the_other_side_only()
    {
        await using var s = await BattleServer.StartAsync();
        var catalogue = s.Server.Services.GetRequiredService<GameCatalogue>();
        var (a, b, battle) = await s.PairAsync();
        var (me, them) = (battle.u0!, battle.u1!);

        await a.ShotAsync(Shot, "start", 1.5f, 2.5f);
        var born = RecordJson.Read<UnitProjectile>(await b.WaitAsync("bullet_new"));
        Assert.Equal((Shot, "spell_" + me.wpn, a.Id, 1.5f, 2.5f), (born.id, born.w, born.oid, born.pos.X, born.pos.Y));
        await a.ShotAsync(Shot, "update", 3f, 4f);
        var moved = RecordJson.Read<UnitProjectile>(await b.WaitAsync("bullet"));
        Assert.Equal((Shot, 3f, 4f), (moved.id, moved.pos.X, moved.pos.Y));
        await a.ShotAsync(Shot, "bounce", 5f, 1f);
        Assert.Equal(5f, RecordJson.Read<UnitProjectile>(await b.WaitAsync("bullet_bounce")).pos.X);
        // A second later it touches the other hero.
        await s.TickUntilAsync(a, info => info.b?.Any(p => p.id == Shot) == true);
        s.Run(TimeSpan.FromSeconds(1));
        await a.ShotAsync(Shot, "bounce", them.pos.X, them.pos.Y + 1);

        await a.HitAsync(them.pId, Shot);
        await a.HitAsync(them.pId, Shot);              // the same projectile again
        await a.HitAsync(them.ppid, Shot);             // the same projectile, still in flight, on the pet
        await a.HitAsync(them.pId, "nosuchprojectil"); // never started
        await a.HitAsync(me.pId, Shot);                // the own hero
        await a.HitAsync(me.ppid, Shot);               // the own pet
        await a.ShotAsync(Shot, "destroy", 6f, 0f);
        Assert.Equal(6f, RecordJson.Read<UnitProjectile>(await b.WaitAsync("bullet_die")).pos.X);
        await a.HitAsync(them.ppid, Shot);             // after its end
        // A second projectile on the pet marks the point where everything before it has been judged.
        await LandAsync(s, a, "secondshotxxxxx", them.ppid);
        await a.WaitAsync("dmg_event", e => Target(e) == them.ppid);

        Assert.Equal([them.pId, them.ppid], a.All("dmg_event").Select(Target));
        await b.WaitAsync("dmg_event", e => Target(e) == them.ppid);
        Assert.Equal([them.pId, them.ppid], b.All("dmg_event").Select(Target));

        var armor = catalogue.Armor(b.Player.curArmor)!.armor;
        int taken = Math.Max(1, (int)MathF.Round(me.dmg * (1 - armor)));
        var after = await b.UpdateAsync(u => u.u1!.php < them.php);
        Assert.Equal(them.hp - taken, after.u1!.hp);
        Assert.Equal(them.php - me.dmg, after.u1.php);
        Assert.Equal((me.hp, me.php), (after.u0!.hp, after.u0.php));
        // A hit hero jumps to another spot of its own side.
        Assert.NotEqual(them.pos, after.u1.pos);
        Assert.True(after.u1.pos.X >= 0);
    }

    [Fact]
    public async Task A_shot_without_the_mana_for_it_is_not_started()
    {
        await using var s = await BattleServer.StartAsync(("Battles:ManaRegenScale", "0"));
        var (a, b, battle) = await s.PairAsync();
        var me = battle.u0!;
        int affordable = me.mm / me.mnc;

        for (int i = 0; i <= affordable; i++)
            await a.ShotAsync("manashot" + (char)('a' + i), "start");
        await a.HitAsync(battle.u1!.pId, "manashot" + (char)('a' + affordable));
        // Messages of one connection are handled in order: once the pet's new place shows, so has every shot before it.
        await a.PetAsync(me.ppid, -4.25f, 1.75f);
        var update = await s.TickUntilAsync(b, u => u.u0!.ppos.X == -4.25f);

        Assert.Equal(affordable, b.All("bullet_new").Count);
        Assert.Empty(a.All("dmg_event"));
        Assert.Equal(me.mm - affordable * me.mnc, update.u0!.mana, 3);
        Assert.Equal(battle.u1.hp, update.u1!.hp);
    }

    [Fact]
    public async Task Against_a_bot_the_client_reports_the_bots_hits_and_the_bots_mana_bounds_them()
    {
        await using var s = await BattleServer.StartAsync(("Battles:BotWaitSeconds", "1"), ("Battles:ManaRegenScale", "0"));
        var a = await s.LoginAsync();
        await a.FindAsync();
        await a.WaitAsync("findArena");
        s.Run(TimeSpan.FromSeconds(1));
        var battle = await a.BattleStartAsync();
        var (me, bot) = (battle.u0!, battle.u1!);
        Assert.True(bot.h);
        int affordable = bot.mm / bot.mnc;

        for (int i = 0; i <= affordable; i++)
            await a.HitAsync(me.pId, "botshot" + (char)('a' + i));
        await a.HitAsync(me.pId, "botshota");                      // the same bot shot again
        await a.HitAsync(me.ppid, "botshota");                     // and on the pet as well
        await a.ShotAsync("myownshotxxxxxx", "start");
        await a.HitAsync(me.pId, "myownshotxxxxxx");               // own shot on own hero
        await a.PetAsync(bot.ppid, 3.5f, 1.25f);                   // the client steers the bot's pet too
        var update = await s.TickUntilAsync(a, u => u.u1!.ppos.X == 3.5f);

        Assert.Equal(affordable, a.All("dmg_event").Count);
        Assert.All(a.All("dmg_event"), e => Assert.Equal(me.pId, Target(e)));
        Assert.Equal(me.hp - affordable * Math.Max(1, (int)MathF.Round(bot.dmg * (1 - 0.02f))), update.u0!.hp);
        Assert.True(update.u1!.mana < bot.mnc);
    }

    [Fact]
    public async Task A_knock_out_pays_both_players_and_the_rewards_are_stored()
    {
        await using var s = await BattleServer.StartAsync(("Battles:ManaCostScale", "0"));
        var (a, b, battle) = await s.PairAsync();

        await KnockOutAsync(s, a, battle.u1!);
        var won = await a.RewardAsync();
        var lost = await b.RewardAsync();
        Assert.Equal((true, 0, 30, 60, 2), (won.win, won.t, won.e, won.cs, won.c0 + won.c1 + won.c2 + won.c3));
        Assert.Equal((false, 10, 15, 0), (lost.win, lost.e, lost.cs, lost.c0 + lost.c1 + lost.c2 + lost.c3));
        var final = await b.UpdateAsync(u => u.u1!.hp == 0);
        Assert.Equal(battle.u0!.hp, final.u0!.hp);

        var record = RecordJson.Read<PlayerModel>(await a.WaitAsync("player"));
        var stored = s.Stored(a);
        Assert.Equal(a.Player.CoinSoft + 60, record.CoinSoft);
        Assert.Equal((record.CoinSoft, record.exp, record.level), (stored.CoinSoft, stored.exp, stored.level));
        Assert.Equal(a.Player.CoinCraft_0 + a.Player.CoinCraft_1 + a.Player.CoinCraft_2 + a.Player.CoinCraft_3 + 2,
            stored.CoinCraft_0 + stored.CoinCraft_1 + stored.CoinCraft_2 + stored.CoinCraft_3);
        Assert.Equal(30, stored.exp);
        Assert.Equal(b.Player.CoinSoft + 15, s.Stored(b).CoinSoft);

        // The battle is over: its late messages change nothing, and the winner may queue again.
        await a.HitAsync(battle.u1!.pId, "knockout0");
        int mark = a.Mark;
        await a.FindAsync();
        await a.WaitAsync("findArena", from: mark);
        Assert.Single(a.All("battle_leave"));
    }

    [Fact]
    public async Task Two_battles_ending_at_once_pay_each_player_once()
    {
        // Both knock-outs step the one clock at once, so each one's spells age by the other's
        // steps too: the spells live, and the battles last, longer than that can take.
        await using var s = await BattleServer.StartAsync(("Battles:ManaCostScale", "0"),
            ("Battles:ProjectileLifetimeSeconds", "3600"), ("Battles:DurationSeconds", "3600"));
        var (a, b, first) = await s.PairAsync();
        var (c, d, second) = await s.PairAsync();

        await Task.WhenAll(KnockOutAsync(s, a, first.u1!), KnockOutAsync(s, c, second.u1!));
        foreach (var (client, win, soft) in new[] { (a, true, 60), (b, false, 15), (c, true, 60), (d, false, 15) })
        {
            Assert.Equal(win, (await client.RewardAsync()).win);
            await client.WaitAsync("player");
            Assert.Single(client.All("battle_leave"));
            Assert.Equal(client.Player.CoinSoft + soft, s.Stored(client).CoinSoft);
        }
    }

    [Fact]
    public async Task A_dropped_connection_loses_the_battle_and_the_other_player_wins()
    {
        await using var s = await BattleServer.StartAsync();
        var (a, b, _) = await s.PairAsync();
        await b.DisposeAsync();

        var reward = await a.RewardAsync();
        Assert.True(reward.win);
        await a.WaitAsync("player");
        Assert.Equal(a.Player.CoinSoft + 60, s.Stored(a).CoinSoft);
        Assert.Equal(b.Player.CoinSoft, s.Stored(b).CoinSoft);
    }

    [Fact]
    public async Task When_the_clock_runs_out_with_equal_health_nobody_wins()
    {
        await using var s = await BattleServer.StartAsync(("Battles:DurationSeconds", "1"));
        var (a, b, battle) = await s.PairAsync();
        Assert.Equal(1, battle.t);
        // Each of the 19 ticks before the last sends an update with the clock still at 1 s (an
        // ending one would show 0), so the battle still runs then; the 20th ends it.
        for (int i = 0; i < 19; i++)
            await s.TickUntilAsync(a, u => u.t == 1, maxTicks: 1);
        s.Run(BattleServer.Tick);

        var (ra, rb) = (await a.RewardAsync(), await b.RewardAsync());
        Assert.Equal((false, 10), (ra.win, ra.e));
        Assert.Equal((false, 10), (rb.win, rb.e));
    }

    [Fact]
    public async Task Malformed_or_foreign_battle_messages_are_refused_and_the_battle_goes_on()
    {
        await using var s = await BattleServer.StartAsync();
        var (a, b, battle) = await s.PairAsync();
        var them = battle.u1!;
        string w = "spell_" + battle.u0!.wpn;
        string[] bullets =
        [
            "null", "[1,2]", "{}", "\"start\"",
            $$"""{"w":"{{w}}","oid":{{a.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"{{new string('q', 200)}}","w":"{{w}}","oid":{{a.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"bad id\"","w":"{{w}}","oid":{{a.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"badx","w":"{{w}}","oid":{{a.Id}},"t":"start","x":"1","y":1}""",
            $$"""{"id":"farx","w":"{{w}}","oid":{{a.Id}},"t":"start","x":1e9,"y":1}""",
            $$"""{"id":"otherspell","w":"spell_99","oid":{{a.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"path","w":"../../x","oid":{{a.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"forged","w":"spell_{{them.wpn}}","oid":{{b.Id}},"t":"start","x":1,"y":1}""",
            $$"""{"id":"oddkind","w":"{{w}}","oid":{{a.Id}},"t":"explode","x":1,"y":1}""",
            $$"""{"id":"bigoid","w":"{{w}}","oid":1e40,"t":"start","x":1,"y":1}""",
        ];
        foreach (var payload in bullets)
            await a.EmitAsync("bullet", payload);
        foreach (var payload in new[] { "null", "{\"t\":\"x\",\"bid\":\"forged\"}", $"{{\"t\":1.5,\"bid\":\"forged\"}}", $"{{\"t\":{them.pId}}}" })
            await a.EmitAsync("dmg", payload);
        await a.PetAsync(them.ppid, 9f, 9f);
        await a.EmitAsync("pet", "{\"id\":\"1\",\"x\":0,\"y\":0}");
        foreach (var payload in new[] { "null", "{\"battleType\":\"0\"}", "{\"battleType\":1}", "{\"battleType\":2}", "{\"battleType\":3,\"code\":\"\"}", "{\"battleType\":0}" })
            await a.EmitAsync("findArena", payload);
        await a.SendRawAsync("42[");
        await a.SendRawAsync("42[\"bullet\",{");

        await LandAsync(s, a, Shot, them.pId);
        await a.WaitAsync("dmg_event");
        var born = await b.WaitAsync("bullet_new");

        Assert.Equal(Shot, RecordJson.Read<UnitProjectile>(born).id);
        Assert.Single(b.All("bullet_new"));
        Assert.Single(a.All("findArena"));
        var update = await b.UpdateAsync(u => u.u1!.hp < them.hp);
        Assert.NotEqual(9f, update.u1!.ppos.X);
        Assert.Single(b.All("dmg_event"));
        Assert.False(a.Closed || b.Closed);
    }

    [Theory]
    [InlineData(1.0f, 3)]
    [InlineData(0.67f, 3)]
    [InlineData(0.5f, 2)]
    [InlineData(0.34f, 2)]
    [InlineData(0.2f, 1)]
    [InlineData(0.01f, 1)]
    public void Cups_follow_the_health_left(float share, int cups) =>
        Assert.Equal(cups, MageDuel.Server.Battles.BattleRewards.Cups(share));
}

public sealed class BattleShutdownTests
{
    [Fact]
    public async Task Stopping_the_server_calls_battles_off_without_a_winner()
    {
        await using var s = await BattleServer.StartAsync();
        var (a, b, _) = await s.PairAsync();
        await s.Server.StopAsync();

        Assert.Equal(a.Player.CoinSoft, s.Stored(a).CoinSoft);
        Assert.Equal(b.Player.CoinSoft, s.Stored(b).CoinSoft);
        Assert.Empty(a.All("battle_leave").Concat(b.All("battle_leave")));
    }
}
