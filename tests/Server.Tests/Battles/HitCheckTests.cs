using System.Numerics;
using System.Text.Json;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// Hits the server can check, on real sockets: a hit counts only where the projectile, from its
/// last believed place and at the fastest a spell flies, can have reached the target's collider.
/// The arena has its spots far apart: the heroes stand across the field from each other, and a
/// hero's two spots lie further apart than a report's lateness can carry a spell.
/// </summary>
public sealed class HitCheckTests : IDisposable
{
    private readonly string _arenaFile = Path.Combine(Path.GetTempPath(), "mageduel-far-arena-" + Guid.NewGuid().ToString("N") + ".json");

    public HitCheckTests()
    {
        var zone = ArenaCatalogue.Default.Zones[0];
        zone = JsonSerializer.Deserialize<ArenaZone>(JsonSerializer.Serialize(zone))!;
        zone.left = [new() { x = -7.4f, y = -3.6f }, new() { x = -5.2f, y = -3.6f }];
        zone.right = [new() { x = 7.4f, y = -3.6f }, new() { x = 2.9f, y = -3.6f }];
        File.WriteAllText(_arenaFile, JsonSerializer.Serialize(new { zones = new[] { zone } }));
    }

    public void Dispose() => File.Delete(_arenaFile);

    private static Vector2 Chest(UnitModel u) => u.pos + new Vector2(0, 1.1f);

    public enum Forgery { FromTheHand, StartedNextToIt, MovedNextToItAtOnce, OnThePetFromTheHand }

    [Theory]
    [InlineData(Forgery.FromTheHand)]
    [InlineData(Forgery.StartedNextToIt)]
    [InlineData(Forgery.MovedNextToItAtOnce)]
    [InlineData(Forgery.OnThePetFromTheHand)]
    public async Task A_hit_from_across_the_arena_that_no_spell_could_have_flown_is_refused_and_counted(Forgery forgery)
    {
        await using var s = await BattleServer.StartAsync(("Battles:ArenaFile", _arenaFile));
        var (a, _, battle) = await s.PairAsync();
        var (me, them) = (battle.u0!, battle.u1!);
        var hand = HitCheck.Hand(me.pos);

        const string forged = "forgedshotxxxxx";
        var start = forgery == Forgery.StartedNextToIt ? Chest(them) : hand;
        await a.ShotAsync(forged, "start", start.X, start.Y);
        if (forgery == Forgery.MovedNextToItAtOnce)
            await a.ShotAsync(forged, "update", Chest(them).X, Chest(them).Y);
        await a.HitAsync(forgery == Forgery.OnThePetFromTheHand ? them.ppid : them.pId, forged);
        // An honest flight marks the point where the forged hit has been judged.
        int mark = await BattleRulesTests.LandAsync(s, a, "honestshotxxxxx", them.pId);
        await a.WaitAsync("dmg_event", from: mark);

        var targets = a.All("dmg_event").Select(e => RecordJson.Read<SimpleLongData>(e).i).ToList();
        Assert.Equal([them.pId], targets);
        var hits = Counted(s, 2);
        Assert.Equal(1, hits.HitsAccepted);
        Assert.Equal(1, hits.HitsRefused[HitCheck.OutOfReach]);
    }

    [Fact]
    public async Task A_hero_that_jumped_away_can_still_be_hit_where_the_other_client_shows_it_for_a_moment()
    {
        await using var s = await BattleServer.StartAsync(("Battles:ArenaFile", _arenaFile));
        var (a, _, battle) = await s.PairAsync();
        var them = battle.u1!;

        // Three projectiles in the air; the first hit makes the hero jump to its other spot.
        await StartAsync(s, a, "firstshotxxxxxx");
        await StartAsync(s, a, "secondshotxxxxx");
        await StartAsync(s, a, "thirdshotxxxxxx");
        s.Run(TimeSpan.FromSeconds(1));
        foreach (var id in new[] { "firstshotxxxxxx", "secondshotxxxxx", "thirdshotxxxxxx" })
            await a.ShotAsync(id, "update", Chest(them).X, Chest(them).Y);
        await a.HitAsync(them.pId, "firstshotxxxxxx");
        var moved = await a.UpdateAsync(u => u.u1!.pos != them.pos);
        // Half a second later the other client still shows the hero where it stood.
        s.Run(TimeSpan.FromSeconds(0.5));
        await a.HitAsync(them.pId, "secondshotxxxxx");
        var second = await a.UpdateAsync(u => u.u1!.hp < moved.u1!.hp);
        // That hit sent the hero back; long after, the place it left is empty, and a projectile there touches nobody.
        Assert.Equal(them.pos, second.u1!.pos);
        s.Run(TimeSpan.FromSeconds(HitCheck.GraceSeconds + 1));
        var left = Chest(moved.u1!);
        await a.ShotAsync("thirdshotxxxxxx", "update", left.X, left.Y);
        await a.HitAsync(them.pId, "thirdshotxxxxxx");
        int mark = await BattleRulesTests.LandAsync(s, a, "markershotxxxxx", them.pId);
        await a.WaitAsync("dmg_event", from: mark);

        Assert.Equal(3, a.All("dmg_event").Count);
        Assert.True(second.u1!.hp < moved.u1!.hp);
        var hits = Counted(s, 4);
        Assert.Equal((3, 1L), (hits.HitsAccepted, hits.HitsRefused[HitCheck.OutOfReach]));
    }

    /// <summary>The hit counters once they hold <paramref name="hits"/> verdicts: a hit is counted just after its answer goes out.</summary>
    private static BattleMetrics Counted(BattleServer s, int hits)
    {
        var metrics = (BattleMetrics)s.Server.Services.GetService(typeof(BattleMetrics))!;
        Assert.True(SpinWait.SpinUntil(() => metrics.HitsAccepted + metrics.HitsRefused.Values.Sum() >= hits, TimeSpan.FromSeconds(10)),
            $"{metrics.HitsAccepted} counted and {metrics.HitsRefused.Values.Sum()} refused, not {hits} in all");
        return metrics;
    }

    private static async Task StartAsync(BattleServer s, BattleClient shooter, string id)
    {
        var battle = RecordJson.Read<BattleModel>(shooter.All("battle_start").Last());
        var hand = HitCheck.Hand(battle.u0!.pos);
        await shooter.ShotAsync(id, "start", hand.X, hand.Y);
        await s.TickUntilAsync(shooter, info => info.b?.Any(p => p.id == id) == true);
    }
}
